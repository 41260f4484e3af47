using System.Numerics;
using Engine.Audio;
using Engine.Physics;
using Engine.Render;
using Engine.Rope;
using Engine.Runtime;
using Engine.UI;

namespace Desktop.Demo;

/// <summary>
/// The build list the desktop runs until the game's scenes exist: at index 0 a box floor, a body hanging on a
/// rope under a hook, and a canvas with a bar and a label; at index 1 a scene with a level's load of bodies,
/// ropes and triggers, for measuring.
/// </summary>
public static class DemoScenes
{
    public const string SceneName = "Demo";

    public static readonly Color FloorColor = Color.FromBytes(96, 140, 88);
    public static readonly Color BodyColor = Color.FromBytes(230, 120, 40);
    public static readonly Color RopeColor = Color.FromBytes(240, 230, 200);
    public static readonly Color HookColor = Color.FromBytes(70, 70, 80);
    public static readonly Rgba BarBackColor = Rgba.FromBytes(40, 40, 50, 230);
    public static readonly Rgba BarFillColor = Rgba.FromBytes(80, 200, 255);
    public static readonly Rgba ShineColor = Rgba.FromBytes(255, 255, 255, 90);
    public static readonly Rgba TimerColor = Rgba.FromBytes(250, 210, 70);
    public static readonly Rgba PushColor = Rgba.FromBytes(200, 90, 60);

    public static BuildList BuildList() => new BuildList()
        .Add(new CodeScene(SceneName, Build))
        .Add(new CodeScene(LevelSizedScene.SceneName, LevelSizedScene.Build));

    public static readonly Vector3 HookPosition = new(0f, 5.5f, 0f);
    public const float RopeLength = 5f;
    public const float StartAngleDegrees = 40f;
    public const float BodyRadius = 0.45f;

    private static void Build(EngineHost host)
    {
        var camera = new SceneObject("Main Camera");
        camera.Transform.Position = new Vector3(0f, 2f, -12f);
        camera.AddComponent<Camera>();

        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -1.75f, 0f);
        var floorSize = new Vector3(16f, 0.5f, 3f);
        floor.AddComponent<BoxCollider>().Size = floorSize;
        AddMesh(floor, MeshShape.Box, floorSize, FloorColor);

        var hook = new SceneObject("Hook");
        hook.Transform.Position = HookPosition;
        hook.AddComponent<SphereCollider>().Radius = 0.2f;
        var hookBody = hook.AddComponent<Rigidbody>();
        hookBody.IsKinematic = true;
        AddMesh(hook, MeshShape.Box, new Vector3(0.4f, 0.4f, 0.4f), HookColor);

        // Let go from the side, so it swings in the plane under the hook.
        var body = new SceneObject("Body");
        float angle = StartAngleDegrees * MathUtil.Deg2Rad;
        body.Transform.Position = HookPosition + new Vector3(MathF.Sin(angle), -MathF.Cos(angle), 0f) * RopeLength;
        body.AddComponent<SphereCollider>().Radius = BodyRadius;
        var rigidbody = body.AddComponent<Rigidbody>();
        rigidbody.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        AddMesh(body, MeshShape.Sphere, new Vector3(BodyRadius * 2f), BodyColor);

        var ropeObject = new SceneObject("Rope");
        var rope = ropeObject.AddComponent<ParticleRope>();
        rope.StartBody = hookBody;
        rope.EndBody = rigidbody;
        rope.Capacity = 10f;
        rope.SetRestLength(RopeLength);
        var line = ropeObject.AddComponent<LineRenderer>();
        line.Width = 0.06f;
        line.Color = RopeColor;

        var swing = ropeObject.AddComponent<DemoSwing>();
        swing.Body = rigidbody;
        swing.Rope = rope;
        var label = new SceneObject("Rope Label");
        label.Transform.Position = HookPosition + new Vector3(0f, 0.7f, 0f);
        swing.LengthLabel = label.AddComponent<WorldText>();
        swing.LengthLabel.Size = 0.45f;
        swing.LengthLabel.Color = RopeColor;
        swing.TurnSound = AudioClip.Tone("swing", 660f, 520f, 0.08f, volume: 0.25f);
        ropeObject.AddComponent<AudioSource>();

        var hud = BuildHud(swing, "");
        var push = Element("Push", hud, new Vector2(0f, 0f), new Vector2(40f, 40f), new Vector2(160f, 56f));
        push.Object.AddComponent<Image>().Color = PushColor;
        push.Object.AddComponent<DemoPush>().Body = rigidbody;
        var pushLabel = RectTransform.Of(new SceneObject("Push Label", push.Transform)).Stretch();
        var pushText = pushLabel.Object.AddComponent<Text>();
        pushText.Value = "Push";
        pushText.FontSize = 28;
        pushText.Color = Rgba.White;
        pushText.Alignment = TextAlignment.MiddleCenter;
        // The label must not take the press from the button beneath it.
        pushText.RaycastTarget = false;
    }

    /// <summary>The bar, timer and label over a scene; the label counts the swing's turns, or shows <paramref name="title"/>.</summary>
    internal static SceneObject BuildHud(DemoSwing? swing, string title)
    {
        var canvasObject = new SceneObject("HUD");
        canvasObject.AddComponent<Canvas>();

        var bar = Element("Bar", canvasObject, new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(400f, 36f));
        bar.Object.AddComponent<Image>().Color = BarBackColor;
        bar.Object.AddComponent<StencilMask>();

        var fill = RectTransform.Of(new SceneObject("Bar Fill", bar.Transform)).Stretch();
        var fillImage = fill.Object.AddComponent<Image>();
        fillImage.Color = BarFillColor;
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;

        // Taller than the bar and sweeping past its ends: the bar's mask shows only the part inside it.
        var shine = RectTransform.Of(new SceneObject("Bar Shine", bar.Transform))
            .Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40f, 120f));
        shine.Object.AddComponent<Image>().Color = ShineColor;

        var timer = Element("Timer", canvasObject, new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(56f, 56f));
        var timerImage = timer.Object.AddComponent<Image>();
        timerImage.Color = TimerColor;
        timerImage.Type = ImageType.Filled;
        timerImage.FillMethod = FillMethod.Radial360;
        timerImage.FillOrigin = 2;

        var label = Element("Label", canvasObject, new Vector2(1f, 1f), new Vector2(-120f, -40f), new Vector2(360f, 56f));
        var text = label.Object.AddComponent<Text>();
        text.Color = Rgba.White;
        text.FontSize = 36;
        text.Alignment = TextAlignment.MiddleRight;
        text.Value = title;

        var hud = canvasObject.AddComponent<DemoHud>();
        hud.BarFill = fillImage;
        hud.Shine = shine;
        hud.Timer = timerImage;
        hud.Label = text;
        hud.Swing = swing;
        return canvasObject;
    }

    /// <summary>An element pinned to a corner of its parent (anchor and pivot at that corner).</summary>
    private static RectTransform Element(string name, SceneObject parent, Vector2 corner, Vector2 offset, Vector2 size) =>
        RectTransform.Of(new SceneObject(name, parent.Transform)).Set(corner, corner, corner, offset, size);

    internal static void AddMesh(SceneObject obj, MeshShape shape, Vector3 size, Color color)
    {
        var mesh = obj.AddComponent<MeshRenderer>();
        mesh.Shape = shape;
        mesh.Size = size;
        mesh.Material = new Engine.Render.Material(obj.Name, color);
    }
}
