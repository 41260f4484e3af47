using System.Numerics;
using Engine.Runtime;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

public sealed partial class PhysicsSystem
{
    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.Link is not null) return;
        var link = CreateLink(rb.Object, rb);
        rb.Link = link;
        var body = link.Body;
        body.AffectedByGravity = rb.UseGravity;
        body.EnableCcd = rb.ContinuousCollision;
        body.AllowedMotion = ToMotionAxes(rb.Constraints);
        ApplyMotion(rb);
        if (!rb.IsKinematic)
        {
            body.Velocity = rb.StoredVelocity.ToJ();
            body.AngularVelocity = rb.StoredAngularVelocity.ToJ();
        }

        // Colliders of this object and its children that were static, or belonged to a body further up, move here.
        foreach (var collider in rb.Object.GetComponentsInChildren<Collider>())
        {
            if (collider.Shape is null || collider.Link == link) continue;
            if (LinkFor(collider) != link) continue;
            var previous = collider.Link!;
            Detach(collider);
            PruneStatic(previous);
            Attach(collider, link);
        }
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var link = rb.Link;
        if (link is null) return;
        rb.KeepState(link.Body.Velocity.ToNumerics(), link.Body.AngularVelocity.ToNumerics());
        var colliders = link.Colliders.ToArray();
        foreach (var collider in colliders) Detach(collider);
        rb.Link = null;
        RemoveLink(link);
        // Colliders left behind become static (or join a body further up).
        foreach (var collider in colliders)
            if (collider.IsActiveAndEnabled) AddCollider(collider);
    }

    internal void AddCollider(Collider collider)
    {
        if (collider.Shape is not null) return;
        Attach(collider, LinkFor(collider) ?? StaticLinkOf(collider.Object));
    }

    internal void RemoveCollider(Collider collider)
    {
        var link = collider.Link;
        if (link is null) return;
        Detach(collider);
        PruneStatic(link);
    }

    /// <summary>A static body goes with its last collider.</summary>
    private void PruneStatic(BodyLink link)
    {
        if (!link.IsStatic || link.Colliders.Count > 0 || link.Removed) return;
        _staticLinks.Remove(link.Owner);
        RemoveLink(link);
    }

    internal void RebuildCollider(Collider collider)
    {
        var link = collider.Link;
        if (link is null) return;
        Detach(collider);
        Attach(collider, link);
    }

    /// <summary>Switches a body between dynamic and kinematic; both start from rest.</summary>
    internal static void ApplyMotion(Rigidbody rb)
    {
        var body = rb.Link!.Body;
        if (rb.IsKinematic)
        {
            body.MotionType = MotionType.Kinematic;
            body.Velocity = Jitter2.LinearMath.JVector.Zero;
            body.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        }
        else
        {
            body.MotionType = MotionType.Dynamic;
            body.SetMassInertia(rb.Mass);
            body.Velocity = Jitter2.LinearMath.JVector.Zero;
            body.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
            body.SetActivationState(true);
        }
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints constraints)
    {
        var axes = MotionAxes.All;
        if (constraints.HasFlag(RigidbodyConstraints.FreezePositionX)) axes &= ~MotionAxes.LinearX;
        if (constraints.HasFlag(RigidbodyConstraints.FreezePositionY)) axes &= ~MotionAxes.LinearY;
        if (constraints.HasFlag(RigidbodyConstraints.FreezePositionZ)) axes &= ~MotionAxes.LinearZ;
        if (constraints.HasFlag(RigidbodyConstraints.FreezeRotationX)) axes &= ~MotionAxes.AngularX;
        if (constraints.HasFlag(RigidbodyConstraints.FreezeRotationY)) axes &= ~MotionAxes.AngularY;
        if (constraints.HasFlag(RigidbodyConstraints.FreezeRotationZ)) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    /// <summary>The body a collider belongs to: the nearest rigid body in the world on its object or a parent.</summary>
    private static BodyLink? LinkFor(Collider collider)
    {
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            var rb = t.Object.GetComponent<Rigidbody>();
            if (rb?.Link is not null) return rb.Link;
        }
        return null;
    }

    private BodyLink StaticLinkOf(SceneObject owner)
    {
        if (_staticLinks.TryGetValue(owner, out var link)) return link;
        link = CreateLink(owner, null);
        link.Body.MotionType = MotionType.Static;
        _staticLinks[owner] = link;
        return link;
    }

    private BodyLink CreateLink(SceneObject owner, Rigidbody? rb)
    {
        JBody body = _world.CreateRigidBody();
        var link = new BodyLink(body, owner, rb);
        body.Tag = link;
        var t = owner.Transform;
        link.SyncedPosition = t.Position;
        link.SyncedRotation = t.Rotation;
        body.Position = link.SyncedPosition.ToJ();
        body.Orientation = link.SyncedRotation.ToJ();
        // Velocity is lost only through contacts and drag the game asks for; a little angular damping keeps
        // spinning bodies from spinning for ever.
        body.Damping = (0f, AngularDamping);
        body.BeginCollide += OnBeginCollide;
        body.EndCollide += OnEndCollide;
        _links.Add(link);
        return link;
    }

    private void RemoveLink(BodyLink link)
    {
        link.Removed = true;
        _links.Remove(link);
        ForgetContacts(link);
        link.Body.BeginCollide -= OnBeginCollide;
        link.Body.EndCollide -= OnEndCollide;
        _world.Remove(link.Body);
    }

    private void Attach(Collider collider, BodyLink link)
    {
        var shape = collider.BuildShape(link.Owner.Transform);
        link.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        collider.Shape = shape;
        collider.Link = link;
        link.Colliders.Add(collider);
        _shapeOwners[shape] = collider;
        _colliders.Add(collider);
        collider.Object.LayerChanged += OnLayerChanged;
        if (link.Rigidbody is { IsKinematic: false } rb) link.Body.SetMassInertia(rb.Mass);
    }

    private void Detach(Collider collider)
    {
        var link = collider.Link;
        var shape = collider.Shape;
        if (link is null || shape is null) return;
        link.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        link.Colliders.Remove(collider);
        _shapeOwners.Remove(shape);
        _colliders.Remove(collider);
        collider.Object.LayerChanged -= OnLayerChanged;
        ForgetTriggers(collider);
        collider.Shape = null;
        collider.Link = null;
        if (link.Rigidbody is { IsKinematic: false } rb) link.Body.SetMassInertia(rb.Mass);
    }

    private void OnLayerChanged(SceneObject obj)
    {
        // Every collider of the object in the world: the first one may be switched off.
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i].Object == obj) WakeAround(_colliders[i]);
    }

    /// <summary>
    /// A change that alters which pairs meet (layer, trigger switch) must reach sleeping bodies too: the collider's
    /// own body wakes and its cached contacts go, and a static collider wakes every body, since any may rest on it.
    /// </summary>
    internal void WakeAround(Collider collider)
    {
        var link = collider.Link;
        if (link is null) return;
        ResetContacts(link);
        if (!link.IsStatic)
        {
            link.Body.SetActivationState(true);
            return;
        }
        foreach (var other in _links)
            if (!other.IsStatic) other.Body.SetActivationState(true);
    }

    /// <summary>Angular damping per step (fraction of the angular velocity lost).</summary>
    public const float AngularDamping = 0.005f;
}
