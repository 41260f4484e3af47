using System.Numerics;
using Engine.Physics;
using Engine.Render;
using Engine.Rope;
using Engine.Runtime;
using Engine.UI;

namespace Desktop.Demo;

// The pieces the demo scenes are made of.
public static partial class DemoScenes
{
    internal static void AddCamera(Vector3 position)
    {
        var camera = new SceneObject("Main Camera");
        camera.Transform.Position = position;
        camera.AddComponent<Camera>();
    }

    internal static void AddFloor(Vector3 position, Vector3 size)
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = position;
        floor.AddComponent<BoxCollider>().Size = size;
        AddMesh(floor, MeshShape.Box, size, FloorColor);
    }

    /// <summary>A pinned hook: a small kinematic body that ropes hang from.</summary>
    internal static Rigidbody AddHook(string name, Vector3 position)
    {
        var hook = new SceneObject(name);
        hook.Transform.Position = position;
        hook.AddComponent<SphereCollider>().Radius = 0.2f;
        var body = hook.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        AddMesh(hook, MeshShape.Box, new Vector3(0.4f), HookColor);
        return body;
    }

    /// <summary>A rope from a hook to a load, drawn with the demo's rope look.</summary>
    internal static ParticleRope AddRope(string name, Rigidbody hook, Rigidbody load, float restLength)
    {
        var obj = new SceneObject(name);
        var rope = obj.AddComponent<ParticleRope>();
        rope.StartBody = hook;
        rope.EndBody = load;
        rope.SetRestLength(restLength);
        var line = obj.AddComponent<LineRenderer>();
        line.Width = 0.06f;
        line.Color = RopeColor;
        return rope;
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
        text.Color = Color.White;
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
        mesh.Material = new Material(obj.Name, color);
    }
}
