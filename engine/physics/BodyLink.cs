using System.Numerics;
using Engine.Runtime;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// One body of the physics world and what it stands for: a <see cref="Physics.Rigidbody"/>, or the static colliders
/// of an object without one.
/// </summary>
internal sealed class BodyLink(JBody body, SceneObject owner, Rigidbody? rigidbody)
{
    public JBody Body { get; } = body;
    public SceneObject Owner { get; } = owner;
    public Rigidbody? Rigidbody { get; } = rigidbody;
    public List<Collider> Colliders { get; } = [];
    public bool Removed { get; set; }

    /// <summary>The pose last exchanged with the transform; a transform that differs was moved by the game.</summary>
    public Vector3 SyncedPosition;
    public Quaternion SyncedRotation;

    /// <summary>Where the body was when the last step began; a fast body's path through a trigger is tested from it.</summary>
    public Vector3 PositionBeforeStep;

    public bool IsStatic => Rigidbody is null;

    /// <summary>Dynamic bodies are the ones whose pose the simulation writes back.</summary>
    public bool IsDynamic => Rigidbody is { IsKinematic: false };

    /// <summary>The first solid collider, which collision callbacks name as "the other collider".</summary>
    public Collider? FirstSolidCollider()
    {
        foreach (var c in Colliders)
            if (!c.IsTrigger) return c;
        return Colliders.Count > 0 ? Colliders[0] : null;
    }
}
