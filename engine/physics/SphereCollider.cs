using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A sphere collider; the radius is scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; Rebuild(); }
    }

    internal override RigidBodyShape CreateLocalShape(Vector3 scale)
    {
        float s = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return new SphereShape(MathF.Max(_radius * s, PhysicsSystem.MinimumExtent));
    }
}
