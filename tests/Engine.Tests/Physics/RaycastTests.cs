/*
 * Checks what a ray reports: which colliders it meets, at what distance, and which it leaves out.
 * Most tests share the row of boxes built by Lane and cast along the x axis from the origin. Hits
 * are sorted by name before comparison, so these tests do not depend on the order in which
 * RaycastAll returns them.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Runtime;

namespace Engine.Tests.Physics;

public sealed class RaycastTests
{
    /// <summary>
    /// Needs a live PhysicsWorld. Along the x axis the near faces are at 2.5, 5.5 and 8.5, while
    /// the box named aside starts at y = 3.5 and stays off the ray.
    /// </summary>
    private static void Lane()
    {
        PhysicsWorld.Box("near zone", new Vector3(3, 0, 0), new Vector3(1, 1, 1), trigger: true);
        PhysicsWorld.Box("far zone", new Vector3(6, 0, 0), new Vector3(1, 1, 1), trigger: true);
        PhysicsWorld.Box("block", new Vector3(9, 0, 0), new Vector3(1, 1, 1));
        PhysicsWorld.Box("aside", new Vector3(5, 4, 0), new Vector3(1, 1, 1));
    }

    [Fact]
    public void Ray_ThroughTwoTriggersAndABox_ReturnsAllThree()
    {
        using var world = new PhysicsWorld();
        Lane();

        var hits = world.Physics.RaycastAll(Vector3.Zero, new Vector3(1, 0, 0), 1000f);

        Assert.Equal(["block", "far zone", "near zone"], hits.Select(h => h.Object.Name).Order());
        var near = hits.Single(h => h.Object.Name == "near zone");
        Assert.Equal(2.5f, near.Distance, 1e-3f);
        Assert.Equal(new Vector3(2.5f, 0, 0), near.Point, new ToleranceComparer(1e-3f));
        // The normal points out of the face, back towards the ray's start.
        Assert.Equal(-1f, near.Normal.X, 1e-3f);
    }

    /// <summary>
    /// The extreme values guard the normalising: the square of 1e30 overflows a float and that of
    /// 1e-30 underflows to zero, so dividing by a plainly computed length would fail.
    /// </summary>
    [Theory]
    [InlineData(0.001f, 0, 0)]
    [InlineData(250f, 0, 0)]
    [InlineData(1e30f, 0, 0)]
    [InlineData(1e-30f, 0, 0)]
    public void Ray_DirectionIsNormalised_SoTheLengthIsTheGivenOne(float x, float y, float z)
    {
        using var world = new PhysicsWorld();
        Lane();

        var hits = world.Physics.RaycastAll(Vector3.Zero, new Vector3(x, y, z), 7f);

        // A length of 7 reaches the far zone's face at 5.5 but not the block at 8.5. An unscaled
        // direction of 250 would reach everything, one of 0.001 nothing.
        Assert.Equal(["far zone", "near zone"], hits.Select(h => h.Object.Name).Order());
    }

    [Fact]
    public void Ray_WithZeroDirection_HitsNothing()
    {
        using var world = new PhysicsWorld();
        Lane();
        PhysicsWorld.Box("around", Vector3.Zero, new Vector3(3, 3, 3));

        Assert.Empty(world.Physics.RaycastAll(new Vector3(3, 0, 0), Vector3.Zero, 1000f));
        // A NaN direction is treated like a zero one, here through the static entry point: an
        // empty result, no exception.
        Assert.Empty(PhysicsScene.RaycastAll(new Vector3(3, 0, 0), new Vector3(float.NaN, 0, 0), 1000f));
    }

    [Fact]
    public void Ray_SeesBodiesWhereTheGameMovedThemThisFrame()
    {
        using var world = new PhysicsWorld();
        var rb = PhysicsWorld.Ball("ball", new Vector3(0, 10, 0));
        rb.IsKinematic = true;
        world.Steps(1);

        // No step follows this move, so the query itself has to pick up the new transform. The
        // sphere's surface is then at 5 - 0.5 = 4.5.
        rb.Transform.Position = new Vector3(5, 0, 0);

        var hit = Assert.Single(world.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, 100f));
        Assert.Equal(4.5f, hit.Distance, 1e-3f);
        Assert.Same(rb, hit.Rigidbody);
    }

    [Fact]
    public void Ray_LayerMask_LeavesOtherLayersOut()
    {
        using var world = new PhysicsWorld();
        Lane();
        // Relies on Lane creating the near zone first; reordering Lane would put another box on
        // layer 6.
        Component.FindFirst<BoxCollider>()!.Object.Layer = 6; // the near zone

        // Bit n of the mask stands for layer n, so this lets through layer 6 alone.
        var hits = world.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, 1000f, 1 << 6);

        Assert.Equal("near zone", Assert.Single(hits).Object.Name);
    }

    [Fact]
    public void Ray_StartingInsideACollider_DoesNotReportIt()
    {
        using var world = new PhysicsWorld();
        Lane();

        // Starts at the centre of the near zone.
        var hits = world.Physics.RaycastAll(new Vector3(3, 0, 0), Vector3.UnitX, 1000f);

        Assert.Equal(["block", "far zone"], hits.Select(h => h.Object.Name).Order());
    }

    [Theory]
    [InlineData(typeof(SphereCollider), 4.5f)]
    [InlineData(typeof(CapsuleCollider), 4.5f)]
    [InlineData(typeof(MeshCollider), 4.5f)]
    public void Ray_MeetsEveryKindOfShape(Type kind, float distance)
    {
        using var world = new PhysicsWorld();
        var obj = new SceneObject("shape");
        obj.Transform.Position = new Vector3(5, 0, 0);
        var collider = (Collider)obj.AddComponent(kind);
        // A mesh needs vertices. This tetrahedron has a flat face at x = -0.5 towards the ray,
        // giving the same 4.5 as the sphere and capsule with their default sizes.
        if (collider is MeshCollider mesh)
            mesh.Vertices = [new(-0.5f, -1, -1), new(-0.5f, 1, -1), new(-0.5f, 0, 1), new(0.5f, 0, 0)];

        var hit = Assert.Single(world.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, 100f));
        Assert.Equal(distance, hit.Distance, 1e-2f);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Closeness within a tolerance is not transitive, so a constant is the hash that agrees
        /// with Equals for all vectors.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
