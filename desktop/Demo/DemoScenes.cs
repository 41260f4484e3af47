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
public static partial class DemoScenes
{
    public const string SceneName = "Demo";

    public static readonly Color FloorColor = Color.FromBytes(96, 140, 88);
    public static readonly Color BodyColor = Color.FromBytes(230, 120, 40);
    public static readonly Color RopeColor = Color.FromBytes(240, 230, 200);
    public static readonly Color HookColor = Color.FromBytes(70, 70, 80);
    public static readonly Color BarBackColor = Color.FromBytes(40, 40, 50, 230);
    public static readonly Color BarFillColor = Color.FromBytes(80, 200, 255);
    public static readonly Color ShineColor = Color.FromBytes(255, 255, 255, 90);
    public static readonly Color TimerColor = Color.FromBytes(250, 210, 70);
    public static readonly Color PushColor = Color.FromBytes(200, 90, 60);

    public static BuildList BuildList() => new BuildList()
        .Add(new CodeScene(SceneName, Build))
        .Add(new CodeScene(LevelSizedScene.SceneName, LevelSizedScene.Build));

    public static readonly Vector3 HookPosition = new(0f, 5.5f, 0f);
    public const float RopeLength = 5f;
    public const float StartAngleDegrees = 40f;
    public const float BodyRadius = 0.45f;

    private static void Build(EngineHost host)
    {
        AddStartUpObjects();
        AddCamera(new Vector3(0f, 2f, -12f));
        AddFloor(new Vector3(0f, -1.75f, 0f), new Vector3(16f, 0.5f, 3f));
        var hookBody = AddHook("Hook", HookPosition);

        // Let go from the side, so it swings in the plane under the hook.
        var body = new SceneObject("Body");
        float angle = StartAngleDegrees * MathUtil.Deg2Rad;
        body.Transform.Position = HookPosition + new Vector3(MathF.Sin(angle), -MathF.Cos(angle), 0f) * RopeLength;
        body.AddComponent<SphereCollider>().Radius = BodyRadius;
        var rigidbody = body.AddComponent<Rigidbody>();
        rigidbody.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        AddMesh(body, MeshShape.Sphere, new Vector3(BodyRadius * 2f), BodyColor);

        var rope = AddRope("Rope", hookBody, rigidbody, RopeLength);
        rope.Capacity = 10f;
        var ropeObject = rope.Object;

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
        pushText.Color = Color.White;
        pushText.Alignment = TextAlignment.MiddleCenter;
        // The label must not take the press from the button beneath it.
        pushText.RaycastTarget = false;
    }
}
