/*
 * Checks ParticleRope in a small physics world: how far it stretches under load, how it reacts to
 * a changed rest length, and when it must not pull. Most tests build the same hook, rope and
 * player with Hang, advance the world by fixed steps, then compare Stretch, Tension and the body
 * positions with bounds. The world has to exist before Hang is called, because the bodies and the
 * rope are created in it. Bounds are loose where the solver decides the exact figure and tight
 * where geometry does.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rope;
using Engine.Runtime;
using Engine.Tests.Physics;

namespace Engine.Tests.Rope;

public sealed class RopeTests
{
    /// <summary>Steps in the 0.3 s between two winding steps.</summary>
    private const int StepsPerWinding = 15;

    /// <summary>A pinned hook at (0, 10, 0) and a player body hanging 5 m below it on a 5 m rope.</summary>
    private static (ParticleRope Rope, Rigidbody Hook, Rigidbody Player) Hang(float mass = 1f, float restLength = 5f)
    {
        var hook = PhysicsWorld.Ball("hook", new Vector3(0, 10, 0), radius: 0.2f);
        hook.IsKinematic = true;
        // The player is placed exactly one rest length below the hook, so the rope starts straight
        // with no stretch and no slack.
        var player = PhysicsWorld.Ball("player", new Vector3(0, 10 - restLength, 0), radius: 0.3f, mass: mass);
        var rope = new SceneObject("rope").AddComponent<ParticleRope>();
        rope.StartBody = hook;
        rope.EndBody = player;
        // Set before the rest length, which is clamped to the capacity.
        rope.Capacity = 20f;
        rope.SetRestLength(restLength);
        return (rope, hook, player);
    }

    [Fact]
    public void BodyHangingOnA5mRope_SettlesWithAStretchOfAFewCentimetres()
    {
        using var world = new PhysicsWorld();
        var (rope, _, player) = Hang();

        // At 0.02 s a step, 150 steps give the body 3 s to come to rest.
        world.Steps(150);

        Assert.InRange(rope.Stretch, 0.01f, 0.08f);
        // What is left of the velocity is the last substep's gravity, which the next pull takes back.
        Assert.InRange(player.Velocity.Length(), 0f, 0.1f);
        // The hook is fixed at y = 10, so the player's depth below it must equal the rest length
        // plus the reported stretch.
        Assert.Equal(5f + rope.Stretch, 10f - player.Transform.Position.Y, 0.01f);
        Assert.True(rope.Tension > 0f);
    }

    [Fact]
    public void Stretch_GrowsWithTheLoad()
    {
        // Runs each mass in a world of its own, disposed before the next one is made, so the two
        // loads can't affect each other.
        float Settled(float mass)
        {
            using var world = new PhysicsWorld();
            var (rope, _, _) = Hang(mass);
            world.Steps(150);
            return rope.Stretch;
        }

        float light = Settled(1f), heavy = Settled(3f);

        // A stretch proportional to the load would be three times as large; asking for twice
        // leaves room for solver error.
        Assert.True(heavy > 2f * light, $"1 kg stretches {light}, 3 kg {heavy}");
    }

    [Fact]
    public void ReelingIn_1mEvery0_3s_LiftsTheBody_AndStaysStable()
    {
        using var world = new PhysicsWorld();
        var (rope, _, player) = Hang();
        world.Steps(100);
        float settled = rope.Stretch;

        float worstStretch = 0f, worstSpeed = 0f;
        for (int winding = 0; winding < 3; winding++)
        {
            // Takes 1 m off at once and then runs 15 steps, so three windings bring the rest
            // length from 5 m to 2 m.
            rope.SetRestLength(rope.RestLength - 1f);
            for (int i = 0; i < StepsPerWinding; i++)
            {
                world.Steps(1);
                worstStretch = MathF.Max(worstStretch, rope.Stretch);
                worstSpeed = MathF.Max(worstSpeed, player.Velocity.Length());
            }
        }
        world.Steps(100);

        Assert.Equal(2f, rope.RestLength);
        // With 2 m of rope the body hangs at 10 - 2 = 8, less the stretch it had settled at
        // before.
        Assert.Equal(8f - settled, player.Transform.Position.Y, 0.05f);
        Assert.InRange(rope.Stretch, 0.01f, 0.08f);
        // One winding adds 1 m to a stretch of a few centimetres. A higher peak would mean that
        // the body had not caught up before the next winding.
        Assert.InRange(worstStretch, 0f, 1.05f);
        Assert.InRange(worstSpeed, 0f, 15f);
        // Everything lies on the vertical axis, so sideways drift would come from the solver.
        Assert.InRange(MathF.Abs(player.Transform.Position.X), 0f, 1e-3f);
    }

    [Fact]
    public void SuddenShortening_By2m_RaisesTheStretchWellAboveTheHangingOne()
    {
        using var world = new PhysicsWorld();
        var (rope, _, _) = Hang();
        world.Steps(100);
        float hanging = rope.Stretch;

        // Going from 5 m to 3 m adds 2 m of stretch at once; more than 1.5 m must still be there
        // after one step.
        rope.SetRestLength(3f);
        world.Steps(1);

        Assert.True(rope.Stretch > 1.5f, $"stretch {rope.Stretch}");
        Assert.True(rope.Stretch > 20f * hanging);
    }

    [Fact]
    public void SlackRope_DoesNotPull()
    {
        using var world = new PhysicsWorld();
        var (rope, _, player) = Hang(restLength: 8f);
        player.Transform.Position = new Vector3(0, 8, 0); // 2 m below the hook, 6 m of slack
        // A reference ball at the same height, 5 m to the side and with no rope: if the slack rope
        // exerts no force, both fall alike.
        var free = PhysicsWorld.Ball("free", new Vector3(5, 8, 0), radius: 0.3f);

        world.Steps(20);

        Assert.Equal(free.Transform.Position.Y, player.Transform.Position.Y, 1e-4f);
        Assert.Equal(0f, rope.Tension);
        Assert.True(rope.Stretch <= 0f);
    }

    /// <summary>
    /// Negative requests end at 0 and those above the 20 m capacity, infinity included, at 20;
    /// values in between pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(7.5f, 7.5f)]
    [InlineData(20f, 20f)]
    [InlineData(25f, 20f)]
    [InlineData(float.PositiveInfinity, 20f)]
    public void SetRestLength_ClampsToZeroAndTheCapacity(float requested, float expected)
    {
        using var world = new PhysicsWorld();
        var (rope, _, _) = Hang();
        // The length is set through the cursor and read from both objects, which shows that the
        // cursor passes it on to the rope.
        var cursor = rope.Object.AddComponent<RopeCursor>();
        cursor.Rope = rope;

        cursor.SetLength(requested);

        Assert.Equal(expected, rope.RestLength);
        Assert.Equal(expected, cursor.Length);
    }

    [Fact]
    public void TautRope_MeasuresTheDistanceBetweenItsBodies_AndDrawsThroughThem()
    {
        using var world = new PhysicsWorld();
        var (rope, hook, player) = Hang();
        rope.ParticleCount = 12;
        world.Steps(60);

        float distance = Vector3.Distance(hook.Position, player.Position);
        Assert.Equal(distance, rope.MeasuredLength, 0.01f);
        var points = rope.Points;
        Assert.Equal(12, points.Count);
        // The end points must match the bodies exactly, with the other ten of the twelve drawn
        // between them.
        Assert.Equal(hook.Position, points[0]);
        Assert.Equal(player.Position, points[^1]);
        Assert.All(points, p => Assert.InRange(p.X, -0.01f, 0.01f));
    }

    [Fact]
    public void Rope_PullsAFreeHookAndThePlayerTogether()
    {
        using var world = new PhysicsWorld();
        // Without gravity the rope is the only thing meant to move the bodies, so their midpoint
        // should stay at (10 + 5) / 2 = 7.5.
        world.Physics.Gravity = Vector3.Zero;
        var (rope, hook, player) = Hang();
        hook.IsKinematic = false;
        rope.SetRestLength(0f);

        world.Steps(100);

        // The radii add up to 0.5 m, so the bound holds even if the balls rest against each other.
        Assert.InRange(Vector3.Distance(hook.Position, player.Position), 0f, 0.6f);
        // Equal masses meet in the middle.
        Assert.Equal(7.5f, (hook.Position.Y + player.Position.Y) / 2f, 0.05f);
    }

    [Fact]
    public void BodyHiddenWhileHanging_IsNotPulled_AndComesBackWithoutALeap()
    {
        using var world = new PhysicsWorld();
        var (rope, _, player) = Hang();
        world.Steps(100);

        player.Object.SetActive(false);
        world.Steps(100);
        Assert.Equal(0f, rope.Tension);
        // It comes back with the velocity it had when it was hidden: hanging still.
        player.Object.SetActive(true);
        Assert.InRange(player.Velocity.Length(), 0f, 0.1f);
        // Had gravity built up speed during the 100 hidden steps, the body would drop on its
        // return and overstretch the rope.
        world.Steps(50);
        Assert.InRange(rope.Stretch, 0.01f, 0.08f);
    }

    [Fact]
    public void RopeWhoseEndBodyIsDestroyed_StopsPulling_AndMeasuresNothing()
    {
        using var world = new PhysicsWorld();
        var (rope, hook, player) = Hang();
        hook.IsKinematic = false;
        // With gravity off, the rope is what sets the hook moving, so a constant velocity
        // afterwards shows that the pull has ended.
        hook.UseGravity = false;
        world.Steps(50);

        player.Object.Destroy();
        var coasting = hook.Velocity;
        world.Steps(20);

        Assert.Equal(0f, rope.Tension);
        Assert.Equal(0f, rope.MeasuredLength);
        Assert.Empty(rope.Points);
        // Nothing pulls the hook any more: it coasts on.
        Assert.InRange((hook.Velocity - coasting).Length(), 0f, 1e-3f);
    }
}
