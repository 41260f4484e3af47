namespace Engine.Physics;

/// <summary>Axis of a capsule in the object's local space.</summary>
public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }
