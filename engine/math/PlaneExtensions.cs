using System.Numerics;

namespace Engine.Runtime;

/// <summary>Ray tests on <see cref="Plane"/> (normal · p + D = 0).</summary>
public static class PlaneExtensions
{
    /// <summary>
    /// Meets a ray with the plane. True only for a hit ahead of the ray's origin; <paramref name="distance"/> is the
    /// distance along the ray (negative for a hit behind, 0 for a ray parallel to the plane).
    /// </summary>
    public static bool Raycast(this Plane plane, Ray ray, out float distance)
    {
        float denominator = Vector3.Dot(plane.Normal, ray.Direction);
        if (MathF.Abs(denominator) < 1e-9f)
        {
            distance = 0f;
            return false;
        }
        distance = -(Vector3.Dot(plane.Normal, ray.Origin) + plane.D) / denominator;
        return distance > 0f;
    }

    /// <summary>Signed distance of a point from the plane, positive on the side its normal points to.</summary>
    public static float GetDistanceToPoint(this Plane plane, Vector3 point) =>
        (Vector3.Dot(plane.Normal, point) + plane.D) / plane.Normal.Length();
}
