using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>A capsule collider: <see cref="Height"/> is the full length including both caps, along <see cref="Direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius
    {
        get => _radius;
        set { _radius = value; Rebuild(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; Rebuild(); }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set { _direction = value; Rebuild(); }
    }

    internal override RigidBodyShape CreateLocalShape(Vector3 scale)
    {
        // The radius follows the two axes across the capsule, the length the one along it.
        (float along, float across) = _direction switch
        {
            CapsuleDirection.X => (scale.X, MathF.Max(scale.Y, scale.Z)),
            CapsuleDirection.Z => (scale.Z, MathF.Max(scale.X, scale.Y)),
            _ => (scale.Y, MathF.Max(scale.X, scale.Z)),
        };
        float radius = MathF.Max(_radius * across, PhysicsSystem.MinimumExtent);
        float length = MathF.Max(0f, _height * along - 2f * radius);
        var capsule = new CapsuleShape(radius, length);
        if (_direction == CapsuleDirection.Y) return capsule;
        // The library's capsule lies along y; turn it onto the chosen axis.
        var turn = _direction == CapsuleDirection.X
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f)
            : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        return new TransformedShape(capsule, JVector.Zero, JMatrix.CreateFromQuaternion(turn.ToJ()));
    }
}
