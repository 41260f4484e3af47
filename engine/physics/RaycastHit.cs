/*
 * Stores a hit's collider and geometry; object, transform and rigidbody are read through the
 * collider on each access, so a default hit throws there.
 */
using System.Numerics;
using Engine.Runtime;

namespace Engine.Physics;

/// <summary>One hit of a ray query.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject Object => Collider.Object;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
