/*
 * Checks the vector helpers for signed angles, axis rotations, smooth damping and random points in
 * a sphere. Expected values come from simple geometry or from the damping formula worked out
 * beside the call, with small tolerances for float rounding. SmoothDamp keeps its state in the
 * velocity passed by reference, so repeated steps must hand the same variable back in.
 */
using System.Numerics;
using Engine.Runtime;

namespace Engine.Tests.Math;

public sealed class VectorMathTests
{
    /// <summary>
    /// Turning from +x to +y about +z is positive, and opposite vectors give +180. Lengths do not
    /// matter, but zero or extremely short vectors give 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0, 90f)]
    [InlineData(0, 1, 0, 1, 0, 0, -90f)]
    [InlineData(1, 0, 0, -1, 0, 0, 180f)]
    [InlineData(1, 1, 0, 0, 1, 0, 45f)]
    [InlineData(2, 0, 0, 5, 0, 0, 0f)]
    [InlineData(0, 0, 0, 0, 1, 0, 0f)]
    [InlineData(1e-8, 0, 0, 0, 1e-8, 0, 0f)]
    public void SignedAngle_AboutForward(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        float angle = VectorMath.SignedAngle(new Vector3(ax, ay, az), new Vector3(bx, by, bz), Vector3.UnitZ);
        Assert.Equal(expected, angle, 1e-3f);
    }

    [Fact]
    public void SignedAngle_TurnedBack_PointsAnUprightUpAxisAlongTheVector()
    {
        var a = new Vector3(-3, 1, 0);
        float angle = VectorMath.SignedAngle(a, Vector3.UnitY, Vector3.UnitZ);

        // The angle from a to up is about -71.6 degrees, so turning up by its negative, +71.6,
        // brings it onto a.
        var up = Vector3.Transform(Vector3.UnitY, VectorMath.AngleAxis(-angle, Vector3.UnitZ));

        Assert.Equal(Vector3.Normalize(a).X, up.X, 1e-5f);
        Assert.Equal(Vector3.Normalize(a).Y, up.Y, 1e-5f);
    }

    [Fact]
    public void AngleAxis_IsRightHanded_AndAZeroAxisGivesIdentity()
    {
        // The axis has length 2, so the result is a clean quarter turn only if AngleAxis
        // normalises it.
        var turned = Vector3.Transform(Vector3.UnitX, VectorMath.AngleAxis(90f, new Vector3(0, 0, 2)));
        Assert.Equal(0f, turned.X, 1e-6f);
        Assert.Equal(1f, turned.Y, 1e-6f);
        Assert.Equal(Quaternion.Identity, VectorMath.AngleAxis(30f, Vector3.Zero));
    }

    [Fact]
    public void SmoothDamp_ApproachesWithoutOvershoot_AndArrives()
    {
        var position = Vector3.Zero;
        var target = new Vector3(10, -4, 0);
        var velocity = Vector3.Zero;
        float lastDistance = float.MaxValue;
        // 300 frames are 5 s, many times the smooth time of 0.3 s, so the position must have
        // settled by the end.
        for (int frame = 0; frame < 300; frame++)
        {
            position = VectorMath.SmoothDamp(position, target, ref velocity, 0.3f, 1f / 60f);
            float distance = Vector3.Distance(position, target);
            // The distance may not grow from one frame to the next beyond rounding, which rules
            // out swinging around the target.
            Assert.True(distance <= lastDistance + 1e-5f);
            Assert.True(position.X <= 10f + 1e-4f);
            lastDistance = distance;
        }
        Assert.True(lastDistance < 1e-3f);
        Assert.True(velocity.Length() < 1e-2f);
    }

    [Fact]
    public void SmoothDamp_MatchesTheCriticallyDampedFormula_ForOneStep()
    {
        var velocity = Vector3.Zero;
        var p = VectorMath.SmoothDamp(Vector3.Zero, new Vector3(1, 0, 0), ref velocity, 1f, 0.1f);

        // omega = 2, x = 0.2, decay = 1 / (1 + 0.2 + 0.0192 + 0.00188)
        double decay = 1.0 / (1 + 0.2 + 0.48 * 0.04 + 0.235 * 0.008);
        // change is current minus target, 0 - 1, and temp is (velocity + omega * change) * dt = (0
        // - 2) * 0.1 = -0.2.
        double change = -1, temp = 2 * change * 0.1;
        // 1 - 1.2 * 0.81895 is about 0.0173, and the velocity below is 0.4 * 0.81895, about 0.328.
        Assert.Equal(1 + (change + temp) * decay, p.X, 1e-5);
        Assert.Equal((0 - 2 * temp) * decay, velocity.X, 1e-5);
    }

    [Fact]
    public void SmoothDamp_ZeroTimeStep_StaysPut_AndZeroSmoothTimeDoesNotDivideByZero()
    {
        var velocity = new Vector3(1, 0, 0);
        // With no time passed, neither the velocity nor the distance to the target may move the
        // position.
        Assert.Equal(new Vector3(2, 0, 0), VectorMath.SmoothDamp(new Vector3(2, 0, 0), Vector3.Zero, ref velocity, 0.5f, 0f));

        var v2 = Vector3.Zero;
        var p = VectorMath.SmoothDamp(Vector3.Zero, Vector3.One, ref v2, 0f, 0.02f);
        // A smooth time of 0 would make omega = 2 / 0 infinite if it were used as given.
        Assert.True(float.IsFinite(p.X) && float.IsFinite(v2.X));
    }

    [Fact]
    public void RandomInsideUnitSphere_StaysInside_AndFillsIt()
    {
        // The fixed seed makes the sample the same on each run with the same runtime.
        var random = new Random(7);
        var points = Enumerable.Range(0, 2000).Select(_ => VectorMath.RandomInsideUnitSphere(random)).ToList();

        Assert.All(points, p => Assert.True(p.Length() <= 1f));
        // In an evenly filled sphere about 0.7 % of the volume lies above 0.9, so some 14 of 2000
        // points are expected there.
        Assert.Contains(points, p => p.Y > 0.9f);
        Assert.Contains(points, p => p.Y < -0.9f);
        Assert.InRange(points.Average(p => p.Y), -0.05, 0.05);
    }
}
