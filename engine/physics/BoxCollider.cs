using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A box collider; <see cref="Size"/> is the full extent along the object's local axes before scaling.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; Rebuild(); }
    }

    internal override RigidBodyShape CreateLocalShape(Vector3 scale)
    {
        var size = Vector3.Max(_size * scale, new Vector3(PhysicsSystem.MinimumExtent));
        return new BoxShape(size.X, size.Y, size.Z);
    }
}
