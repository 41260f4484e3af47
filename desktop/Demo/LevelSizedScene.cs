/*
 * Fills the scene with a fixed load, the same on every build, so that frame times can be compared
 * between runs. Build puts down the camera and floor first, then the loose bodies, the roped loads
 * and the trigger zones, and ends with the canvas, which gets no swing to report on. Bodies and
 * loads are placed at z = 0 and frozen along z, so they stay in one plane above the floor.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Render;
using Engine.Rope;
using Engine.Runtime;

namespace Desktop.Demo;

/// <summary>
/// A scene with the load of a level, for measuring the frame time: 60 bodies on a floor, 3 bodies on ropes and
/// 20 trigger zones, under the demo's canvas.
/// </summary>
internal static class LevelSizedScene
{
    public const string SceneName = "Level Load";
    public const int LooseBodies = 60;
    public const int Ropes = 3;
    public const int Triggers = 20;

    /// <summary>
    /// Loose bodies wrap around this list with a modulo, but the roped loads index it directly, so
    /// it needs at least as many entries as there are ropes.
    /// </summary>
    private static readonly Color[] s_palette =
    [
        Color.FromBytes(230, 120, 40), Color.FromBytes(90, 160, 230), Color.FromBytes(200, 80, 120),
        Color.FromBytes(240, 200, 80), Color.FromBytes(140, 200, 110),
    ];

    private static readonly Color TriggerColor = Color.FromBytes(120, 220, 255, 60);

    public static readonly Vector3 CameraPosition = new(0f, 4f, -24f);

    /// <summary>Where trigger zone <paramref name="index"/> sits: a rising staircase from the left.</summary>
    public static Vector3 ZonePosition(int index) => new(-19f + index * 2f, 3f + index % 4 * 1.5f, 0f);

    public static void Build(EngineHost host)
    {
        DemoScenes.AddCamera(CameraPosition);
        DemoScenes.AddFloor(new Vector3(0f, -4f, 0f), new Vector3(40f, 1f, 4f));

        // Three layers of twenty, dropped a little apart so they settle into rows.
        for (int i = 0; i < LooseBodies; i++)
        {
            // Body 47 gets column 7 and row 2, which places it at x = -5 and y = -0.1.
            int column = i % 20, row = i / 20;
            var obj = new SceneObject($"Body {i}");
            obj.Transform.Position = new Vector3(-19f + column * 2f, -2.5f + row * 1.2f, 0f);
            // A row holds an even number of bodies, so each column has one shape from bottom to
            // top.
            bool sphere = i % 2 == 0;
            var size = new Vector3(0.9f);
            if (sphere) obj.AddComponent<SphereCollider>().Radius = size.X / 2f;
            else obj.AddComponent<BoxCollider>().Size = size;
            obj.AddComponent<Rigidbody>().Constraints = RigidbodyConstraints.FreezePositionZ;
            DemoScenes.AddMesh(obj, sphere ? MeshShape.Sphere : MeshShape.Box, size, s_palette[i % s_palette.Length]);
        }

        for (int r = 0; r < Ropes; r++)
        {
            var anchor = new Vector3(-10f + r * 10f, 12f, 0f);
            var hookBody = DemoScenes.AddHook($"Hook {r}", anchor);

            var load = new SceneObject($"Load {r}");
            // The offset (3, -4) is exactly 5 long, the same number handed to AddRope below, and
            // it leaves the load to one side of its hook.
            load.Transform.Position = anchor + new Vector3(3f, -4f, 0f);
            load.AddComponent<CapsuleCollider>();
            var loadBody = load.AddComponent<Rigidbody>();
            loadBody.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
            DemoScenes.AddMesh(load, MeshShape.Capsule, new Vector3(1f, 2f, 1f), s_palette[r]);

            DemoScenes.AddRope($"Rope {r}", hookBody, loadBody, 5f);
        }

        for (int t = 0; t < Triggers; t++)
        {
            var zone = new SceneObject($"Zone {t}");
            // Zone 5 lands at x = -9 and y = 4.5; the height starts over after every fourth zone.
            zone.Transform.Position = ZonePosition(t);
            var size = new Vector3(1.5f, 1f, 1f);
            var box = zone.AddComponent<BoxCollider>();
            box.Size = size;
            box.IsTrigger = true;
            DemoScenes.AddMesh(zone, MeshShape.Box, size, TriggerColor);
        }

        DemoScenes.BuildHud(swing: null, SceneName);
    }
}
