/*
 * Checks solid contact between bodies and colliders, and the layer table that decides which of
 * them meet. A test builds a PhysicsWorld, places boxes and balls in it, advances it by a number
 * of steps and then compares final positions with the callbacks noted by a ContactRecorder or
 * CollisionProbe. The world has to exist before the objects, because the static builders take no
 * world argument. Recorders are attached before stepping so that the first contact is heard.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Runtime;

namespace Engine.Tests.Physics;

public sealed class CollisionTests
{
    [Fact]
    public void Collision_BounceOffAndAway_ReportsEnterThenExit_OnBothBodies()
    {
        using var world = new PhysicsWorld();
        world.Physics.Gravity = Vector3.Zero;
        var wall = PhysicsWorld.Box("wall", new Vector3(3, 0, 0), new Vector3(1, 4, 4));
        var onWall = wall.AddComponent<ContactRecorder>();
        var ball = PhysicsWorld.Ball("ball", Vector3.Zero, radius: 0.5f);
        var onBall = ball.Object.AddComponent<ContactRecorder>();

        // The wall's near face is at x = 2.5 and the ball's radius is 0.5, so they touch at x = 2.
        // At 5 units per second and 0.02 s per step that takes about 20 of the 30 steps.
        ball.Velocity = new Vector3(5, 0, 0);
        world.Steps(30);
        Assert.Equal(["CollisionEnter"], onBall.Calls.Select(c => c.Kind));
        Assert.Equal("wall", onBall.Calls[0].Other);
        Assert.Equal(["CollisionEnter"], onWall.Calls.Select(c => c.Kind));
        Assert.Equal("ball", onWall.Calls[0].Other);

        // Thirty steps at this speed cover 3 units, from about x = 2 to x = -1, which ends the
        // contact and satisfies the final position check.
        ball.Velocity = new Vector3(-5, 0, 0);
        world.Steps(30);
        Assert.Equal(["CollisionEnter", "CollisionExit"], onBall.Calls.Select(c => c.Kind));
        Assert.Equal(["CollisionEnter", "CollisionExit"], onWall.Calls.Select(c => c.Kind));
        Assert.True(ball.Transform.Position.X < 0f);
    }

    [Fact]
    public void CollisionCallback_NamesTheOtherSidesColliderAndBody()
    {
        using var world = new PhysicsWorld();
        PhysicsWorld.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10)).Tag = "Rings";
        var ball = PhysicsWorld.Ball("ball", new Vector3(0, 1, 0));
        var seen = ball.Object.AddComponent<CollisionProbe>();

        world.Steps(60);

        var c = Assert.Single(seen.Entered);
        Assert.Equal("Rings", c.Object.Tag);
        Assert.IsType<BoxCollider>(c.Collider);
        // The floor has a collider but no Rigidbody, so the collision carries null there. Handlers
        // must expect this for static objects.
        Assert.Null(c.Rigidbody);
    }

    [Fact]
    public void LayersThatDoNotMeet_PassThroughEachOther_AndReportNothing()
    {
        var layers = new PhysicsLayers().SetName(8, "hook").SetName(9, "wall").SetMeet(8, 9, false);
        using var world = new PhysicsWorld(layers);
        var floor = PhysicsWorld.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        floor.Layer = 9;
        var zone = PhysicsWorld.Box("zone", new Vector3(0, -3, 0), new Vector3(4, 2, 4), trigger: true);
        zone.Layer = 9;
        var onZone = zone.AddComponent<ContactRecorder>();
        var ball = PhysicsWorld.Ball("ball", new Vector3(0, 1, 0));
        ball.Object.Layer = 8;
        var onBall = ball.Object.AddComponent<ContactRecorder>();

        world.Steps(60);

        // The zone spans y = -4 to -2, so a centre below -3 proves that the ball crossed the floor
        // and got inside the zone. The empty call lists therefore mean filtered pairs, not a ball
        // that missed.
        Assert.True(ball.Transform.Position.Y < -3f);
        Assert.Empty(onBall.Calls);
        Assert.Empty(onZone.Calls);
    }

    [Fact]
    public void LayerChangedAtRunTime_TakesEffectOnTheNextStep()
    {
        var layers = new PhysicsLayers().SetMeet(8, 9, false);
        using var world = new PhysicsWorld(layers);
        var floor = PhysicsWorld.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        floor.Layer = 9;
        var ball = PhysicsWorld.Ball("ball", new Vector3(0, 0.5f, 0));
        var onBall = ball.Object.AddComponent<ContactRecorder>();
        // The ball is still on its default layer here, which meets layer 9, so it rests with its
        // centre one radius above the floor's top at y = 0.
        world.Steps(100);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);

        ball.Object.Layer = 8;
        world.Steps(30);

        Assert.True(ball.Transform.Position.Y < 0f);
        // Filtering out a touching pair ends it with a normal CollisionExit; the contact is not
        // dropped silently.
        Assert.Equal(["CollisionEnter", "CollisionExit"], onBall.Calls.Select(c => c.Kind));
    }

    [Fact]
    public void LayerChangedAtRunTime_OnAFloorWhoseFirstColliderIsOff_DropsTheBodyResting()
    {
        var layers = new PhysicsLayers().SetMeet(8, 9, false);
        using var world = new PhysicsWorld(layers);
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        // The disabled collider comes first on purpose: the layer change must reach the second
        // one, which is what carries the ball.
        floor.AddComponent<BoxCollider>().Enabled = false;
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var ball = PhysicsWorld.Ball("ball", new Vector3(0, 0.5f, 0));
        ball.Object.Layer = 8;
        world.Steps(200);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);

        floor.Layer = 9;
        world.Steps(30);

        Assert.True(ball.Transform.Position.Y < 0f);
    }

    [Fact]
    public void Layers_AreLookedUpByName()
    {
        var layers = new PhysicsLayers().SetName(6, "attach").SetName(11, "wall");
        using var world = new PhysicsWorld(layers);

        // The static lookup takes no world and answers from the layer table given to the live
        // PhysicsWorld.
        Assert.Equal(11, PhysicsScene.NameToLayer("wall"));
        Assert.Equal(6, layers.NameToLayer("attach"));
        Assert.Equal(0, layers.NameToLayer(PhysicsLayers.DefaultLayerName));
        // Names are matched with case, and an unknown name gives -1 instead of throwing.
        Assert.Equal(-1, layers.NameToLayer("Wall"));
        Assert.Equal(-1, layers.NameToLayer(""));
        Assert.Equal("wall", PhysicsScene.LayerToName(11));
        Assert.Throws<ArgumentOutOfRangeException>(() => layers.SetName(32, "x"));
    }

    public sealed class CollisionProbe : Component, ICollisionEnterHandler
    {
        /// <summary>
        /// Keeps the Collision objects themselves, so a test can inspect their collider and body
        /// after the steps have run.
        /// </summary>
        public List<Collision> Entered { get; } = [];
        public void OnCollisionEnter(Collision collision) => Entered.Add(collision);
    }
}
