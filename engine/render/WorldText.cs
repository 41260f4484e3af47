using Engine.Runtime;

namespace Engine.Render;

/// <summary>A text label placed in the world at its object's position, facing the camera.</summary>
public sealed class WorldText : Component
{
    public string Text { get; set; } = "";

    /// <summary>Height of a line of text in world units.</summary>
    public float Size { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;
}
