using System.Numerics;
using Engine.Runtime;

namespace Engine.Physics;

/// <summary>What a collision callback learns about the other body.</summary>
public sealed class Collision
{
    internal Collision(SceneObject other, Collider? collider, Rigidbody? rigidbody, Vector3 relativeVelocity)
    {
        Object = other;
        Collider = collider;
        Rigidbody = rigidbody;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The object that owns the other body.</summary>
    public SceneObject Object { get; }

    /// <summary>A solid collider of the other body (the first one it carries), if it still has one.</summary>
    public Collider? Collider { get; }

    /// <summary>The other body's rigid body; none for static colliders.</summary>
    public Rigidbody? Rigidbody { get; }

    /// <summary>The other body's velocity relative to this one when the event was raised.</summary>
    public Vector3 RelativeVelocity { get; }

    public Transform Transform => Object.Transform;
}
