using Engine.Runtime;

namespace Engine.Rope;

/// <summary>The handle that sets a rope's rest length (clamped to the rope's capacity).</summary>
public sealed class RopeCursor : Component
{
    public ParticleRope? Rope { get; set; }

    /// <summary>Sets the rope's rest length to <paramref name="length"/>, clamped to [0, capacity].</summary>
    public void SetLength(float length) => Rope?.SetRestLength(length);

    /// <summary>The rope's current rest length (0 without a rope).</summary>
    public float Length => Rope?.RestLength ?? 0f;
}
