using System.Numerics;
using Engine.Runtime;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A collision shape on an object. It belongs to the nearest <see cref="Rigidbody"/> on the object or its parents;
/// without one it is a static collider. Disabling the component (or its object) takes the shape out of the world.
/// </summary>
/// <remarks>
/// A trigger never pushes anything: the world never makes contacts for it. Instead the physics system tests its
/// overlaps after every step and reports enter, stay and exit. Size, centre and the object's scale are read when
/// the shape is built (on enable and when <see cref="Center"/> or a size changes).
/// </remarks>
public abstract class Collider : Component
{
    private static int s_nextId;
    private Vector3 _center;
    private bool _isTrigger;

    internal readonly int Id = Interlocked.Increment(ref s_nextId);
    internal BodyLink? Link;
    internal RigidBodyShape? Shape;

    /// <summary>A trigger reports overlaps instead of colliding. May be switched at any time.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (Shape is not null) PhysicsSystem.Of(Object)?.WakeAround(this);
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; Rebuild(); }
    }

    /// <summary>The rigid body this collider belongs to; none for a static collider or one not in the world.</summary>
    public Rigidbody? AttachedRigidbody => Link?.Rigidbody;

    /// <summary>True while the shape is part of the physics world.</summary>
    public bool IsInWorld => Shape is not null;

    /// <summary>The shape's world-space bounds (an empty box at the object's position when it is not in the world).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Shape is null) return (Transform.Position, Transform.Position);
            var box = Shape.WorldBoundingBox;
            return (box.Min.ToNumerics(), box.Max.ToNumerics());
        }
    }

    /// <summary>Makes the shape centred at the origin of the collider's own axes, with the object's scale applied.</summary>
    internal abstract RigidBodyShape CreateLocalShape(Vector3 scale);

    /// <summary>The shape placed in the body's space.</summary>
    internal RigidBodyShape BuildShape(Transform bodyTransform)
    {
        var scale = Vector3.Abs(Transform.LossyScale);
        var local = CreateLocalShape(scale);
        var inverse = Quaternion.Inverse(bodyTransform.Rotation);
        var offset = Vector3.Transform(Transform.TransformPoint(_center) - bodyTransform.Position, inverse);
        var rotation = Quaternion.Normalize(inverse * Transform.Rotation);
        bool turned = MathF.Abs(MathF.Abs(rotation.W) - 1f) > 1e-6f;
        if (offset.LengthSquared() < 1e-12f && !turned) return local;
        return new TransformedShape(local, offset.ToJ(), JMatrix.CreateFromQuaternion(rotation.ToJ()));
    }

    /// <summary>Builds the shape again after a change of its set-up.</summary>
    protected void Rebuild()
    {
        if (Shape is not null) PhysicsSystem.Of(Object)?.RebuildCollider(this);
    }

    protected override void OnEnable() => PhysicsSystem.Of(Object)?.AddCollider(this);

    protected override void OnDisable() => PhysicsSystem.Of(Object)?.RemoveCollider(this);
}
