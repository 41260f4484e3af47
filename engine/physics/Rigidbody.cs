using System.Numerics;
using Engine.Runtime;

namespace Engine.Physics;

/// <summary>
/// Makes its object a simulated body: dynamic (moved by gravity, impulses and contacts, its transform written after
/// every physics step) or kinematic (it follows its transform and nothing pushes it). The colliders on the object
/// and its children belong to it.
/// </summary>
/// <remarks>Values set while the body is not in a world (no physics system, object inactive) are kept and applied
/// when it joins one.</remarks>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private bool _continuous;
    private RigidbodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal BodyLink? Link;

    /// <summary>Mass in kilograms; must be above 0.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A mass must be above 0.");
            _mass = value;
            if (Link is not null) Link.Body.SetMassInertia(value);
        }
    }

    /// <summary>Kinematic bodies ignore gravity, impulses and contacts and follow their transform.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            _velocity = Vector3.Zero;
            _angularVelocity = Vector3.Zero;
            if (Link is not null) PhysicsSystem.ApplyMotion(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Link is not null) Link.Body.AffectedByGravity = value;
        }
    }

    /// <summary>
    /// Continuous collision detection: a fast body (a thrown hook) cannot pass through thin solids between two
    /// steps. It costs extra work, so it is off unless asked for.
    /// </summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Link is not null) Link.Body.EnableCcd = value;
        }
    }

    /// <summary>World axes the body may not move along or turn about. Setting it replaces the previous set.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Link is not null) Link.Body.AllowedMotion = PhysicsSystem.ToMotionAxes(value);
        }
    }

    /// <summary>Linear velocity in world units per second (always zero for a kinematic body).</summary>
    /// <remarks>A non-finite value is ignored: it would spread through the body's contacts into the world.</remarks>
    public Vector3 Velocity
    {
        get => Link is null ? _velocity : Link.Body.Velocity.ToNumerics();
        set
        {
            if (_isKinematic || !IsFinite(value)) return;
            _velocity = value;
            if (Link is null) return;
            Link.Body.Velocity = value.ToJ();
            Link.Body.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second about world axes; a non-finite value is ignored.</summary>
    public Vector3 AngularVelocity
    {
        get => Link is null ? _angularVelocity : Link.Body.AngularVelocity.ToNumerics();
        set
        {
            if (_isKinematic || !IsFinite(value)) return;
            _angularVelocity = value;
            if (Link is null) return;
            Link.Body.AngularVelocity = value.ToJ();
            Link.Body.SetActivationState(true);
        }
    }

    /// <summary>The body's position in the world (its transform's position between steps).</summary>
    public Vector3 Position => Link is null ? Transform.Position : Link.Body.Position.ToNumerics();

    public Quaternion Rotation => Link is null ? Transform.Rotation : Link.Body.Orientation.ToNumerics();

    /// <summary>The world centre of mass. Bodies turn about their object's origin, which is where their mass counts.</summary>
    public Vector3 WorldCenterOfMass => Position;

    /// <summary>True while the body is simulated in a physics world.</summary>
    public bool IsInWorld => Link is not null;

    /// <summary>
    /// An instant change of momentum: the velocity changes at once by <paramref name="impulse"/> / <see cref="Mass"/>,
    /// less any frozen axes. Kinematic bodies ignore it.
    /// </summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (_isKinematic || !IsFinite(impulse)) return;
        if (Link is null)
        {
            _velocity += impulse / _mass;
            return;
        }
        Link.Body.ApplyImpulse(impulse.ToJ());
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal void KeepState(Vector3 velocity, Vector3 angularVelocity)
    {
        _velocity = velocity;
        _angularVelocity = angularVelocity;
    }

    protected override void OnEnable() => PhysicsSystem.Of(Object)?.AddRigidbody(this);

    protected override void OnDisable() => PhysicsSystem.Of(Object)?.RemoveRigidbody(this);
}
