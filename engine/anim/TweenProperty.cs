namespace Engine.Anim;

/// <summary>What a tween moves.</summary>
public enum TweenProperty
{
    /// <summary>The anchored position of a UI element (x, y), or the local position of any other object (x, y, z).</summary>
    Position = 0,
    /// <summary>The local scale (x, y, z).</summary>
    Scale = 1,
    /// <summary>The colour of the object's image or text (r, g, b, a).</summary>
    Color = 2,
}
