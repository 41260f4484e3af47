namespace Engine.Render;

/// <summary>The primitive a <see cref="MeshRenderer"/> draws.</summary>
public enum MeshShape
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
}
