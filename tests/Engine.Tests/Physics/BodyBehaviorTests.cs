/*
 * Runs bodies through the physics world and checks their motion, the switch to and from kinematic,
 * constraints, mass, fast collisions and when they enter or leave the world. Most tests create a
 * PhysicsWorld, place balls and boxes in it, set velocities or impulses and call Steps before
 * reading the body and its Transform. A step is 0.02 s, so 50 steps make one second. Gravity
 * belongs to the world, and tests that measure an impulse alone set it to zero first. Two tests
 * build their own EngineHost, to work without a physics system or to change scenes.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Runtime;

namespace Engine.Tests.Physics;

public sealed class BodyBehaviorTests
{
    [Fact]
    public void Body_DroppedOnBox_ComesToRestOnItsTop()
    {
        using var world = new PhysicsWorld();
        // Centred at -0.5 with a height of 1, so its top is at y = 0 and the ball of radius 0.5
        // should rest with its centre near 0.5.
        PhysicsWorld.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ball = PhysicsWorld.Ball("ball", new Vector3(0, 3, 0), radius: 0.5f);

        world.Steps(200);

        // The range reaches a little below 0.5 because a resting body may sink slightly into its
        // contact.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.52f);
        Assert.InRange(ball.Velocity.Length(), 0f, 0.05f);
        Assert.Equal(ball.Position, ball.Transform.Position);
    }

    [Fact]
    public void Body_Falling_FollowsGlobalGravity()
    {
        using var world = new PhysicsWorld();
        world.Physics.Gravity = new Vector3(0, -5f, 0);
        var ball = PhysicsWorld.Ball("ball", new Vector3(0, 10, 0));

        world.Steps(5);
        // Taken after a few steps, so only the gain over exactly 50 steps is compared: -5 * 50 *
        // 0.02 = -5.
        float before = ball.Velocity.Y;
        world.Steps(50); // 1 s

        Assert.Equal(-5f, ball.Velocity.Y - before, 0.01f);
        // The static PhysicsScene must report the gravity set on the world.
        Assert.Equal(new Vector3(0, -5f, 0), PhysicsScene.Gravity);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(4f)]
    public void AddImpulse_ChangesMomentumAtOnce(float mass)
    {
        using var world = new PhysicsWorld();
        world.Physics.Gravity = Vector3.Zero;
        var ball = PhysicsWorld.Ball("ball", Vector3.Zero, mass: mass);

        ball.AddImpulse(new Vector3(8, 0, 0));

        // Read before any step. The impulse of 8 gives 8 m/s at mass 1 and 2 m/s at mass 4.
        Assert.Equal(8f / mass, ball.Velocity.X, 1e-4f);
        world.Steps(50);
        // At constant velocity for one second, the distance covered equals the speed.
        Assert.Equal(8f / mass, ball.Transform.Position.X, 0.05f);
    }

    [Fact]
    public void KinematicBody_IgnoresGravityAndImpulses_AndFollowsItsTransform()
    {
        using var world = new PhysicsWorld();
        var ball = PhysicsWorld.Ball("ball", new Vector3(0, 5, 0));
        ball.IsKinematic = true;

        // The impulse is dropped, not stored, so the velocity is still zero after the steps.
        ball.AddImpulse(new Vector3(100, 100, 0));
        world.Steps(50);

        Assert.Equal(new Vector3(0, 5, 0), ball.Transform.Position);
        Assert.Equal(Vector3.Zero, ball.Velocity);

        ball.Transform.Position = new Vector3(3, 1, 0);
        // A Transform written by hand reaches the kinematic body with the next step.
        world.Steps(1);
        Assert.Equal(new Vector3(3, 1, 0), ball.Position);
    }

    [Fact]
    public void KinematicBody_MadeDynamicAgain_StartsFromRestAndFalls()
    {
        using var world = new PhysicsWorld();
        var ball = PhysicsWorld.Ball("ball", new Vector3(0, 5, 0));
        ball.IsKinematic = true;
        world.Steps(10);

        ball.IsKinematic = false;
        // Half a second of fall. The limits below are loose, and only require that gravity acts
        // again.
        world.Steps(25);

        Assert.True(ball.Transform.Position.Y < 4.5f);
        Assert.True(ball.Velocity.Y < -2f);
    }

    [Fact]
    public void BodyMadeKinematicMidFlight_StopsThere_AndMadeDynamicAgain_FallsFromRestWithTheMassSetMeanwhile()
    {
        using var world = new PhysicsWorld();
        var ball = PhysicsWorld.Ball("ball", new Vector3(0, 20, 0));
        // Gives the body a flight velocity, which must be gone when it becomes dynamic again.
        ball.Velocity = new Vector3(6, 8, 0);
        world.Steps(5);

        ball.IsKinematic = true;
        // Taken right after the switch, so any later drift of the held body shows up.
        var held = ball.Transform.Position;
        // Set while the body is kinematic. The value must be kept and take effect once the body is
        // dynamic.
        ball.Mass = 4f;
        world.Steps(10);
        Assert.Equal(held, ball.Transform.Position);

        ball.IsKinematic = false;
        // No step lies between the switch and this check, so the old flight velocity must not come
        // back even for a moment.
        Assert.Equal(Vector3.Zero, ball.Velocity);
        // A reference body at the same height, released at the same time and 5 units aside so that
        // the two do not touch. Comparing with it avoids working out the exact fall.
        var dropped = PhysicsWorld.Ball("dropped", held + new Vector3(-5, 0, 0));
        world.Steps(25);

        // Fallen from rest, exactly as a body dropped from rest at the same time.
        Assert.Equal(held.X, ball.Transform.Position.X, 1e-4f);
        Assert.Equal(dropped.Velocity.Y, ball.Velocity.Y, 1e-4f);
        Assert.Equal(dropped.Transform.Position.Y, ball.Transform.Position.Y, 1e-4f);
        Assert.True(ball.Velocity.Y < -4f);
        Assert.Equal(4f, ball.Mass);
        ball.AddImpulse(new Vector3(8, 0, 0));
        // 8 / 4 = 2 shows that the new mass is in use. At the first mass of 1 it would be 8.
        Assert.Equal(2f, ball.Velocity.X, 1e-3f);
    }

    [Fact]
    public void NonFiniteVelocity_IsRefused_TheBodyGoesOnAsBefore()
    {
        using var world = new PhysicsWorld();
        PhysicsWorld.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = PhysicsWorld.Ball("ball", new Vector3(0, 0.5f, 0));
        ball.Velocity = new Vector3(1, 0, 0);

        // Neither bad value throws. The assignment is ignored and the velocity of 1 along x stays
        // in force.
        ball.Velocity = new Vector3(float.NaN, 0, 0);
        ball.AngularVelocity = new Vector3(0, float.PositiveInfinity, 0);
        world.Steps(20);

        // 20 steps at 1 m/s are at most about 0.4 units. The lower limit of 0.1 leaves room for
        // friction while proving that the ball kept moving.
        Assert.True(float.IsFinite(ball.Transform.Position.X) && ball.Transform.Position.X > 0.1f);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(float.IsFinite(ball.AngularVelocity.Length()));
    }

    [Fact]
    public void BodiesAfterTheWorldIsDisposed_LeaveIt_AndKeepTheirLastState()
    {
        using var world = new PhysicsWorld();
        var ball = PhysicsWorld.Ball("ball", new Vector3(0, 5, 0));
        var floor = PhysicsWorld.Box("floor", new Vector3(0, -5, 0), new Vector3(10, 1, 10)).GetComponent<BoxCollider>()!;
        world.Steps(10);
        // Saved just before the world goes away, since both values must still be readable
        // afterwards.
        var velocity = ball.Velocity;
        var position = ball.Position;

        // Ends the physics system while its bodies still exist and the host goes on running.
        world.Physics.Dispose();

        Assert.False(ball.IsInWorld);
        Assert.False(floor.IsInWorld);
        Assert.Equal(velocity, ball.Velocity);
        Assert.Equal(position, ball.Position);
        // From here on the test passes if nothing throws: setters, an impulse, destruction and
        // further steps must all work on a body without a world.
        ball.Velocity = Vector3.One;
        ball.AddImpulse(Vector3.One);
        ball.Mass = 2f;
        ball.IsKinematic = true;
        ball.Object.Destroy();
        world.Steps(2);
    }

    [Fact]
    public void FrozenRotation_HoldsUnderAnOffAxisImpulse()
    {
        using var world = new PhysicsWorld();
        world.Physics.Gravity = Vector3.Zero;
        var obj = PhysicsWorld.Box("hook", Vector3.Zero, new Vector3(1, 0.2f, 0.2f));
        var rb = obj.AddComponent<Rigidbody>();
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        // A spin and a push through a corner would turn a free body.
        rb.AngularVelocity = new Vector3(1, 2, 3);
        rb.AddImpulse(new Vector3(0, 3, 2));
        world.Steps(50);

        Assert.Equal(Quaternion.Identity, obj.Transform.Rotation);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        // Only rotation is frozen, so the impulse must still carry the box upwards.
        Assert.True(obj.Transform.Position.Y > 2f);
    }

    [Fact]
    public void FrozenZ_HoldsUnderAnOffAxisImpulse_WhileRotationStaysFree()
    {
        using var world = new PhysicsWorld();
        var rb = PhysicsWorld.Ball("hook", new Vector3(0, 0, 0));
        rb.Constraints = RigidbodyConstraints.FreezePositionZ;

        rb.AddImpulse(new Vector3(2, 3, 5));
        rb.AngularVelocity = new Vector3(0, 0, 4);
        world.Steps(30);

        // Compared exactly: the z part of the impulse, 5, must leave no trace in position or
        // velocity.
        Assert.Equal(0f, rb.Transform.Position.Z);
        Assert.Equal(0f, rb.Velocity.Z);
        // 2 m/s for 30 steps of 0.02 s is 1.2 units, so the other axes are not held back.
        Assert.True(rb.Transform.Position.X > 1f);
        Assert.NotEqual(Quaternion.Identity, rb.Transform.Rotation);
    }

    [Fact]
    public void Constraints_ReplacedByNone_ThenZOnly_LetRotationGo()
    {
        using var world = new PhysicsWorld();
        world.Physics.Gravity = Vector3.Zero;
        var rb = PhysicsWorld.Ball("hook", Vector3.Zero);
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        rb.Constraints = RigidbodyConstraints.None;
        // Each assignment replaces the earlier constraints. If the rotation freeze lingered, the
        // spin set below would have no effect.
        rb.Constraints = RigidbodyConstraints.FreezePositionZ;

        rb.AngularVelocity = new Vector3(0, 0, 2);
        world.Steps(10);

        Assert.NotEqual(Quaternion.Identity, rb.Transform.Rotation);
    }

    [Fact]
    public void Body_WithoutPhysicsSystem_KeepsItsValuesUntilItJoinsAWorld()
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        // No PhysicsSystem is added to this host, so the body has no world to join.
        using var host = new EngineHost(new EngineOptions { Clock = clock, Scenes = new BuildList().Add(new CodeScene("Empty", _ => { })) });
        host.LoadSceneNow(0);
        var rb = new SceneObject("ball").AddComponent<Rigidbody>();
        rb.Mass = 2f;
        rb.AddImpulse(new Vector3(4, 0, 0));

        Assert.False(rb.IsInWorld);
        // The body works out the impulse itself: 4 / 2 = 2.
        Assert.Equal(new Vector3(2, 0, 0), rb.Velocity);
    }

    [Fact]
    public void Mass_ZeroOrNegative_IsRefused()
    {
        using var world = new PhysicsWorld();
        var rb = PhysicsWorld.Ball("ball", Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = -1f);
        // The refused values must leave the mass as it was.
        Assert.Equal(1f, rb.Mass);
    }

    [Fact]
    public void DestroyedBody_LeavesTheWorld()
    {
        using var world = new PhysicsWorld();
        var rb = PhysicsWorld.Ball("ball", Vector3.Zero);
        PhysicsWorld.Box("floor", new Vector3(0, -5, 0), new Vector3(10, 1, 10));
        // The box has no Rigidbody but still counts, because its collider is in the world as a
        // body too.
        Assert.Equal(2, world.Physics.BodyCount);

        rb.Object.Destroy();
        // The count is read after further steps, which give the destruction time to take effect.
        world.Steps(2);

        Assert.Equal(1, world.Physics.BodyCount);
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezeRotation, true)]
    [InlineData(RigidbodyConstraints.None, false)]
    public void FrozenRotation_HoldsWhenABodyLandsOnAnEdge(RigidbodyConstraints constraints, bool staysUpright)
    {
        using var world = new PhysicsWorld();
        PhysicsWorld.Box("ledge", new Vector3(-1, -0.5f, 0), new Vector3(2, 1, 2));
        // The ledge spans x from -2 to 0 and the crate from -0.2 to 0.8. Its centre is past the
        // edge, so a free crate lands on the corner and tips over, while a frozen one must stay
        // upright.
        var crate = PhysicsWorld.Box("crate", new Vector3(0.3f, 1, 0), new Vector3(1, 1, 1));
        var rb = crate.AddComponent<Rigidbody>();
        rb.Constraints = constraints;

        world.Steps(60);

        // The angle in degrees between the world's up and the crate's own up, 0 while it stands
        // straight.
        float turned = VectorMath.Angle(Vector3.UnitY, crate.Transform.Up);
        if (staysUpright) Assert.Equal(0f, turned, 1e-3f);
        else Assert.True(turned > 10f, $"turned {turned}");
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void FastBody_MeetsAThinWall_OnlyWithContinuousCollision(bool continuous, bool passesThrough)
    {
        using var world = new PhysicsWorld();
        world.Physics.Gravity = Vector3.Zero;
        // The wall takes up only x from 4.95 to 5.05. Steps of 4 units go from 4 to 8, so without
        // continuous collision the ball never overlaps it at the end of a step.
        PhysicsWorld.Box("wall", new Vector3(5, 0, 0), new Vector3(0.1f, 4, 4));
        var hook = PhysicsWorld.Ball("hook", Vector3.Zero, radius: 0.05f);
        hook.ContinuousCollision = continuous;
        hook.Velocity = new Vector3(200, 0, 0); // 4 m per step

        world.Steps(5);

        // Unhindered, five steps would bring the ball to about 20, well past the wall at 5.
        Assert.Equal(passesThrough, hook.Transform.Position.X > 5f);
    }

    [Fact]
    public void SceneUnload_TakesEveryBodyOutOfTheLibraryWorld_ButKeepsPersistentOnes()
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        var scenes = new BuildList()
            .Add(new CodeScene("Level", _ =>
            {
                PhysicsWorld.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
                PhysicsWorld.Box("zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
                PhysicsWorld.Ball("ball", new Vector3(0, 1, 0));
                var hidden = PhysicsWorld.Ball("hidden", new Vector3(3, 1, 0));
                // An inactive object is not in the world, so its body is left out of the count.
                hidden.Object.SetActive(false);
                PhysicsWorld.Ball("kept", new Vector3(-3, 1, 0)).Object.MarkPersistent();
            }))
            .Add(new CodeScene("Empty", _ => { }));
        using var host = new EngineHost(new EngineOptions { Clock = clock, Scenes = scenes });
        var physics = host.AddSystem(new PhysicsSystem());
        // The library's world may hold bodies of its own before a scene is loaded, so the later
        // count is compared with this one.
        int libraryBodiesAtStart = physics.World.RigidBodies.Count;
        host.LoadSceneNow(0);
        new HeadlessRunner(host, clock).RunFrames(10);
        // Floor, zone, ball and kept make four, with the trigger counted like the others.
        Assert.Equal(4, physics.BodyCount);

        host.LoadSceneNow(1);

        // Only "kept" was marked persistent, so it alone survives the change of scene.
        Assert.Equal(1, physics.BodyCount);
        // Checks the library's own list as well, so a body dropped from the engine's count but
        // left behind in the library would be noticed.
        Assert.Equal(libraryBodiesAtStart + 1, physics.World.RigidBodies.Count);
    }
}
