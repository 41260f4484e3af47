/*
 * Gives the physics tests a world to step by hand, with builders for common objects. The
 * constructor sets up the host, adds the physics system, loads the empty scene and then creates
 * the runner; Steps moves time on through that runner. Box and Ball are static and create objects
 * in the live host, so a PhysicsWorld must exist before they are called.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Runtime;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests.Physics;

/// <summary>A headless host with a physics system and an empty scene; one frame is exactly one physics step.</summary>
internal sealed class PhysicsWorld : IDisposable
{
    public PhysicsWorld(PhysicsLayers? layers = null)
    {
        Clock = new FakeTimeProvider();
        Host = new EngineHost(new EngineOptions { Clock = Clock, Scenes = new BuildList().Add(new CodeScene("Physics", _ => { })) });
        Physics = Host.AddSystem(new PhysicsSystem(layers));
        Host.LoadSceneNow(0);
        // Uses the tick count of the fixed step itself, so no rounding can make a frame run zero
        // or two steps.
        Runner = new HeadlessRunner(Host, Clock, TimeSpan.FromTicks(GameTime.FixedStepTicks));
    }

    public FakeTimeProvider Clock { get; }
    public EngineHost Host { get; }
    public PhysicsSystem Physics { get; }
    public HeadlessRunner Runner { get; }

    public void Steps(int count) => Runner.RunFrames(count);

    /// <summary>
    /// Adds no Rigidbody, so the box is static unless the caller attaches one.
    /// </summary>
    public static SceneObject Box(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return obj;
    }

    public static Rigidbody Ball(string name, Vector3 position, float radius = 0.5f, float mass = 1f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>().Radius = radius;
        var rb = obj.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public void Dispose() => Host.Dispose();
}
