namespace Engine.UI;

/// <summary>A picture for an image, known by name; the renderer finds (or draws) the art behind the name.</summary>
public sealed record Sprite(string Name)
{
    public override string ToString() => Name;
}
