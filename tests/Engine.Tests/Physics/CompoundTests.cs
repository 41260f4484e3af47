/*
 * Checks how colliders, child objects and rigidbodies combine into bodies of the physics system,
 * and what becomes of those bodies when a component is destroyed or a scene is loaded. The tests
 * read BodyCount, AttachedRigidbody and ray hits, which show the state of the system directly, and
 * use ContactRecorder where callbacks matter. Several query without stepping first, so changes to
 * objects must be visible to the system at once.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Runtime;

namespace Engine.Tests.Physics;

public sealed class CompoundTests
{
    [Fact]
    public void ColliderOnAChild_BelongsToTheParentsBody_AndMovesWithIt()
    {
        using var world = new PhysicsWorld();
        world.Physics.Gravity = Vector3.Zero;
        var parent = new SceneObject("player");
        var rb = parent.AddComponent<Rigidbody>();
        var child = new SceneObject("hand", parent.Transform);
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        var collider = child.AddComponent<SphereCollider>();

        rb.Velocity = new Vector3(0, 1, 0);
        world.Steps(50);

        Assert.Same(rb, collider.AttachedRigidbody);
        // The child's collider joins the parent's body and adds none of its own.
        Assert.Equal(1, world.Physics.BodyCount);
        // After 50 steps of 0.02 s the body is at y = 1, the height of this ray. A sphere left at
        // y = 0 would reach up to 0.5 and be missed. The distance is 7 from x = -5 to the centre
        // at x = 2, less the radius 0.5.
        var hit = Assert.Single(world.Physics.RaycastAll(new Vector3(-5, 1, 0), Vector3.UnitX, 20f));
        Assert.Equal(6.5f, hit.Distance, 0.02f);
        Assert.Same(collider, hit.Collider);
    }

    [Fact]
    public void TriggerCallbacks_ReachTheChildsObject_AndTheBodysObject()
    {
        using var world = new PhysicsWorld();
        world.Physics.Gravity = Vector3.Zero;
        PhysicsWorld.Box("zone", new Vector3(2, 0, 0), Vector3.One, trigger: true);
        var parent = new SceneObject("player");
        var onParent = parent.AddComponent<ContactRecorder>();
        parent.AddComponent<Rigidbody>();
        var child = new SceneObject("hand", parent.Transform);
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        child.AddComponent<SphereCollider>().Radius = 0.2f;
        var onChild = child.AddComponent<ContactRecorder>();

        world.Steps(1);

        Assert.Equal([("TriggerEnter", "zone")], onChild.Calls.Select(c => (c.Kind, c.Other)));
        // The parent has no collider of its own; it hears the event because it holds the Rigidbody
        // that the child's collider belongs to.
        Assert.Equal([("TriggerEnter", "zone")], onParent.Calls.Select(c => (c.Kind, c.Other)));
    }

    [Fact]
    public void RemovedRigidbody_LeavesItsCollidersStatic()
    {
        using var world = new PhysicsWorld();
        var ball = PhysicsWorld.Ball("ball", new Vector3(0, 5, 0));
        world.Steps(10);
        float y = ball.Transform.Position.Y;

        // Destroys the Rigidbody component alone; the object and its SphereCollider stay.
        Component.Destroy(ball);
        world.Steps(20);

        // Compared without tolerance, since the former ball must not move in any of the 20 steps.
        Assert.Equal(y, ball.Object.Transform.Position.Y);
        Assert.Null(ball.Object.GetComponent<SphereCollider>()!.AttachedRigidbody);
        Assert.Single(world.Physics.RaycastAll(new Vector3(0, y + 3, 0), -Vector3.UnitY, 10f));
        // A static collider still counts as one body.
        Assert.Equal(1, world.Physics.BodyCount);
    }

    [Fact]
    public void SceneLoad_TakesTheOldScenesBodiesOut_AndKeepsPersistentOnes()
    {
        using var world = new PhysicsWorld();
        PhysicsWorld.Ball("level ball", Vector3.Zero);
        var kept = PhysicsWorld.Ball("kept ball", new Vector3(5, 0, 0));
        kept.Object.MarkPersistent();
        Assert.Equal(2, world.Physics.BodyCount);

        // Loads the world's one empty scene again. The count is checked with no step in between,
        // so bodies must leave during the load itself.
        world.Host.LoadSceneNow(0);

        Assert.Equal(1, world.Physics.BodyCount);
        Assert.True(kept.IsInWorld);
    }

    [Fact]
    public void FlatMesh_StandsInAsItsBounds()
    {
        using var world = new PhysicsWorld();
        var quad = new SceneObject("quad");
        quad.Transform.Position = new Vector3(0, 0, 5);
        quad.AddComponent<MeshCollider>().Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)];

        var hit = Assert.Single(world.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 10f));
        Assert.Equal(5f, hit.Distance, 0.01f);
    }
}
