using System.Numerics;

namespace Engine.Runtime;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly struct Ray
{
    /// <summary>Makes a ray; the direction is normalised (a zero or non-finite direction becomes zero and meets nothing).</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // Scaled by its largest component first, so a very long or very short direction neither overflows nor
        // underflows its length.
        float largest = MathF.Max(MathF.Abs(direction.X), MathF.Max(MathF.Abs(direction.Y), MathF.Abs(direction.Z)));
        Direction = largest > 0f && float.IsFinite(largest) ? Vector3.Normalize(direction / largest) : Vector3.Zero;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    /// <summary>The point <paramref name="distance"/> along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Ray({Origin}, {Direction})";
}
