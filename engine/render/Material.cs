namespace Engine.Render;

/// <summary>How a surface looks: a named colour. Renderers share a material until one is swapped in.</summary>
/// <remarks>A material is a reference: changing the colour of one changes every renderer that holds it,
/// which is what swapping between a few shared materials (grey and green attach points) relies on.</remarks>
public sealed class Material
{
    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    /// <summary>A copy under the same name, for a renderer that changes its look alone.</summary>
    public Material(Material source) : this(source.Name, source.Color) { }

    public string Name { get; set; }
    public Color Color { get; set; }

    public override string ToString() => Name;
}
