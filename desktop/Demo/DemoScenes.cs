using System.Numerics;
using Engine.Audio;
using Engine.Render;
using Engine.Runtime;

namespace Desktop.Demo;

/// <summary>
/// The build list the desktop runs until the game's scenes exist: one scene with a box floor, a body hanging
/// on a rope, a bar and a label.
/// </summary>
public static class DemoScenes
{
    public const string SceneName = "Demo";

    public static readonly Color FloorColor = Color.FromBytes(96, 140, 88);
    public static readonly Color BodyColor = Color.FromBytes(230, 120, 40);
    public static readonly Color RopeColor = Color.FromBytes(240, 230, 200);
    public static readonly Color HookColor = Color.FromBytes(70, 70, 80);
    public static readonly Color BarBackColor = Color.FromBytes(40, 40, 50);
    public static readonly Color BarFillColor = Color.FromBytes(80, 200, 255);

    public static BuildList BuildList() => new BuildList().Add(new CodeScene(SceneName, Build));

    private static void Build(EngineHost host)
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -1.75f, 0f);
        AddMesh(floor, MeshShape.Box, new Vector3(16f, 0.5f, 3f), FloorColor);

        var hook = new SceneObject("Hook");
        hook.Transform.Position = new Vector3(0f, 5.5f, 0f);
        AddMesh(hook, MeshShape.Box, new Vector3(0.4f, 0.4f, 0.4f), HookColor);

        var body = new SceneObject("Body");
        AddMesh(body, MeshShape.Capsule, new Vector3(0.7f, 1.3f, 0.7f), BodyColor);

        var rope = new SceneObject("Rope");
        var line = rope.AddComponent<LineRenderer>();
        line.Width = 0.06f;
        line.Color = RopeColor;

        var swing = rope.AddComponent<DemoSwing>();
        swing.Hook = hook.Transform;
        swing.Body = body.Transform;
        swing.Rope = line;
        swing.TurnSound = AudioClip.Tone("swing", 660f, 520f, 0.08f, volume: 0.25f);
        rope.AddComponent<AudioSource>();

        var bar = new SceneObject("Bar");
        bar.Transform.Position = new Vector3(-5f, 7.2f, 0f);
        AddMesh(bar, MeshShape.Box, new Vector3(DemoHud.BarWidth, 0.35f, 0.05f), BarBackColor);
        var fill = new SceneObject("Bar Fill", bar.Transform);
        AddMesh(fill, MeshShape.Box, new Vector3(1f, 0.25f, 0.05f), BarFillColor);

        var label = new SceneObject("Label");
        label.Transform.Position = new Vector3(4.5f, 7.2f, 0f);
        var text = label.AddComponent<WorldText>();
        text.Size = 0.6f;
        text.Color = Color.White;

        var hud = label.AddComponent<DemoHud>();
        hud.BarFill = fill.Transform;
        hud.Label = text;
        hud.Swing = swing;
    }

    private static void AddMesh(SceneObject obj, MeshShape shape, Vector3 size, Color color)
    {
        var mesh = obj.AddComponent<MeshRenderer>();
        mesh.Shape = shape;
        mesh.Size = size;
        mesh.Material = new Material(obj.Name, color);
    }
}
