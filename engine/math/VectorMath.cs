using System.Numerics;

namespace Engine.Runtime;

/// <summary>Smoothing, angles, rotations and random points in 3D, as the game's camera and hooks use them.</summary>
public static class VectorMath
{
    /// <summary>Shortest smoothing time; a smaller one (or zero) would divide by zero.</summary>
    public const float MinimumSmoothTime = 1e-4f;

    /// <summary>Below this product of lengths two vectors count as having no angle between them.</summary>
    public const double AngleEpsilon = 1e-15;

    /// <summary>
    /// Moves <paramref name="current"/> toward <paramref name="target"/> as a critically damped spring that takes
    /// about <paramref name="smoothTime"/> seconds, with no speed limit. <paramref name="velocity"/> is the spring's
    /// state: keep it between calls.
    /// </summary>
    /// <remarks>The usual polynomial approximation of the exponential decay; a step that would carry the position
    /// past the target stops on it with zero velocity.</remarks>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(MinimumSmoothTime, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        var output = target + (change + temp) * decay;

        if (Vector3.Dot(target - current, output - target) > 0f)
        {
            output = target;
            velocity = Vector3.Zero;
        }
        return output;
    }

    /// <summary>The unsigned angle between two vectors in degrees, 0 when either has no length.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        double denominator = Math.Sqrt((double)from.LengthSquared() * to.LengthSquared());
        if (denominator < AngleEpsilon) return 0f;
        double cos = Math.Clamp(Vector3.Dot(from, to) / denominator, -1.0, 1.0);
        return (float)(Math.Acos(cos) * (180.0 / Math.PI));
    }

    /// <summary>
    /// The angle from <paramref name="from"/> to <paramref name="to"/> in degrees, positive when
    /// (from × to) · axis is zero or more, negative otherwise.
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        return Vector3.Dot(Vector3.Cross(from, to), axis) >= 0f ? angle : -angle;
    }

    /// <summary>A rotation by <paramref name="degrees"/> about <paramref name="axis"/> (right-handed); identity for a zero axis.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        float length = axis.Length();
        if (!(length > 0f)) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(axis / length, degrees * MathUtil.Deg2Rad);
    }

    /// <summary>A random point inside the sphere of radius 1 (uniform in volume).</summary>
    public static Vector3 RandomInsideUnitSphere(Random? random = null)
    {
        random ??= Random.Shared;
        while (true)
        {
            var p = new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f);
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    /// <summary>
    /// The unit vector along <paramref name="v"/>, scaled by its largest component first so that a very long or
    /// very short vector neither overflows nor underflows its length; false (and zero) for a zero or non-finite one.
    /// </summary>
    internal static bool TryNormalize(Vector3 v, out Vector3 unit)
    {
        float largest = MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
        if (!(largest > 0f) || !float.IsFinite(largest))
        {
            unit = Vector3.Zero;
            return false;
        }
        unit = Vector3.Normalize(v / largest);
        return true;
    }
}
