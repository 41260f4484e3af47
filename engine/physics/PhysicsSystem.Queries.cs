using System.Numerics;
using Engine.Runtime;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>
    /// Every collider a ray meets within <paramref name="maxDistance"/>, triggers included, in no promised order.
    /// The direction is normalised; a zero (or non-finite) direction gives no hits. A collider that contains the
    /// origin is not reported.
    /// </summary>
    /// <remarks>Transforms moved since the last step are handed to their bodies first, so the query sees the scene
    /// as the game left it.</remarks>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask = PhysicsLayers.AllLayers)
    {
        if (!VectorMath.TryNormalize(direction, out var dir) || !(maxDistance > 0f) || _disposed) return [];
        PushTransforms();

        var hits = new List<RaycastHit>();
        var jOrigin = origin.ToJ();
        var jDir = dir.ToJ();
        foreach (var collider in _colliders)
        {
            if ((layerMask & (1 << collider.Object.Layer)) == 0) continue;
            var shape = collider.Shape!;
            if (!RayMeetsBox(origin, dir, maxDistance, shape.WorldBoundingBox)) continue;
            var body = collider.Link!.Body;
            if (!NarrowPhase.RayCast(shape, body.Orientation, body.Position, jOrigin, jDir, out float lambda, out JVector normal)) continue;
            if (!(lambda > 0f) || lambda > maxDistance) continue;
            hits.Add(new RaycastHit(collider, origin + dir * lambda, normal.ToNumerics(), lambda));
        }
        return hits.ToArray();
    }

    /// <summary>Slab test of a ray segment against an axis-aligned box.</summary>
    private static bool RayMeetsBox(Vector3 origin, Vector3 dir, float length, in JBoundingBox box)
    {
        float tMin = 0f, tMax = length;
        return Slab(origin.X, dir.X, box.Min.X, box.Max.X, ref tMin, ref tMax)
            && Slab(origin.Y, dir.Y, box.Min.Y, box.Max.Y, ref tMin, ref tMax)
            && Slab(origin.Z, dir.Z, box.Min.Z, box.Max.Z, ref tMin, ref tMax);

        static bool Slab(float o, float d, float min, float max, ref float tMin, ref float tMax)
        {
            if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
            float inv = 1f / d;
            float t1 = (min - o) * inv, t2 = (max - o) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            return tMin <= tMax;
        }
    }
}
