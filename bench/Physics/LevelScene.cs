/*
 * Sets up a complete physics scene on a fake clock and exposes the runner, host and ropes through
 * which a benchmark steps and stirs it. The constructor creates the host, adds the physics system,
 * loads an empty scene and then lets Build fill it. Build makes the ropes last because they tie
 * their hooks to bodies created earlier.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rope;
using Engine.Runtime;
using Microsoft.Extensions.Time.Testing;

namespace Bench.Physics;

/// <summary>
/// A level-sized scene: a walled floor, 60 bodies of mixed shapes in the plane z = 0, 3 ropes hanging bodies from
/// pinned hooks, and 20 triggers, half of them wind zones that push whatever stays inside.
/// </summary>
internal sealed class LevelScene : IDisposable
{
    public const int BodyCount = 60;
    public const int RopeCount = 3;
    public const int TriggerCount = 20;

    public LevelScene(bool allowSleep, bool deterministic)
    {
        Log.ConsoleEnabled = false;
        Clock = new FakeTimeProvider();
        Host = new EngineHost(new EngineOptions { Clock = Clock, Scenes = new BuildList().Add(new CodeScene("Level", _ => { })) });
        Physics = Host.AddSystem(new PhysicsSystem());
        Physics.World.AllowDeactivation = allowSleep;
        Physics.Deterministic = deterministic;
        Host.LoadSceneNow(0);
        // A frame lasts exactly one fixed step, so each RunFrame carries one physics step.
        Runner = new HeadlessRunner(Host, Clock, TimeSpan.FromTicks(GameTime.FixedStepTicks));
        Build();
    }

    public FakeTimeProvider Clock { get; }
    public EngineHost Host { get; }
    public PhysicsSystem Physics { get; }
    public HeadlessRunner Runner { get; }
    public List<ParticleRope> Ropes { get; } = [];

    private static void Solid(string name, Vector3 position, Vector3 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = size;
    }

    private void Build()
    {
        // Centred at -0.5 with a height of 1, the floor has its top at y = 0, where the 20-high
        // walls centred at 10 begin.
        Solid("floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 4));
        Solid("left wall", new Vector3(-30, 10, 0), new Vector3(1, 20, 4));
        Solid("right wall", new Vector3(30, 10, 0), new Vector3(1, 20, 4));

        var bodies = new List<Rigidbody>();
        for (int i = 0; i < BodyCount; i++)
        {
            var obj = new SceneObject($"body {i}");
            // Remainder and integer quotient lay out twelve columns by five rows: body 59 is in
            // column 11, row 4, at x = 21.2, y = 12.
            obj.Transform.Position = new Vector3(-25 + (i % 12) * 4.2f, 2 + (i / 12) * 2.5f, 0);
            switch (i % 3)
            {
                case 0: obj.AddComponent<SphereCollider>().Radius = 0.5f; break;
                case 1: obj.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f); break;
                default: obj.AddComponent<CapsuleCollider>().Height = 1.4f; break;
            }
            var rb = obj.AddComponent<Rigidbody>();
            rb.Constraints = RigidbodyConstraints.FreezePositionZ;
            rb.Velocity = new Vector3((i % 5) - 2, 0, 0);
            bodies.Add(rb);
        }

        for (int i = 0; i < TriggerCount; i++)
        {
            var zone = new SceneObject($"zone {i}");
            // Zones are 2 wide and 2.8 apart, so neighbours leave a gap of 0.8; the last is
            // centred at x = 26.2, short of the right wall.
            zone.Transform.Position = new Vector3(-27 + i * 2.8f, 1.5f + (i % 4), 0);
            var box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(2, 2, 2);
            box.IsTrigger = true;
            if (i % 2 == 0) zone.AddComponent<Updraft>();
        }

        for (int i = 0; i < RopeCount; i++)
        {
            var hook = new SceneObject($"hook {i}");
            hook.Transform.Position = new Vector3(-12 + i * 12, 14, 0);
            hook.AddComponent<SphereCollider>().Radius = 0.2f;
            var hookBody = hook.AddComponent<Rigidbody>();
            hookBody.IsKinematic = true;
            var rope = new SceneObject($"rope {i}").AddComponent<ParticleRope>();
            rope.StartBody = hookBody;
            // Ropes 0, 1 and 2 take bodies 59, 54 and 49, all from the top row; a larger RopeCount
            // must keep this index from going negative.
            rope.EndBody = bodies[BodyCount - 1 - i * 5];
            rope.SetRestLength(6f);
            Ropes.Add(rope);
        }
    }

    /// <summary>A wind zone: pushes every body that stays inside upward, each physics step.</summary>
    private sealed class Updraft : Component, ITriggerStayHandler
    {
        /// <summary>
        /// Colliders without a rigidbody are skipped; the impulse is added on every call, so the
        /// push builds up while a body stays.
        /// </summary>
        public void OnTriggerStay(Collider other) => other.AttachedRigidbody?.AddImpulse(new Vector3(0.05f, 0.4f, 0));
    }

    public void Dispose() => Host.Dispose();
}
