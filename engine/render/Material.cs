namespace Engine.Render;

/// <summary>
/// How a surface looks: a name, a colour and named integer properties, of which the renderers read the stencil
/// reference and comparison. Mesh renderers and UI graphics both draw with one.
/// </summary>
/// <remarks>A material is a reference: changing one changes every renderer or graphic that holds it, which is
/// what swapping between a few shared materials (grey and green attach points) relies on. A copy made with the
/// copy constructor is independent of its source, so a renderer that changes its look alone copies first.
/// A new material draws without a stencil test (comparison <see cref="StencilCompare.Always"/>, reference 0).</remarks>
public sealed class Material
{
    /// <summary>Stencil comparison function (a <see cref="Render.StencilCompare"/> number).</summary>
    public const string StencilCompProperty = "_StencilComp";

    /// <summary>Stencil reference value the comparison tests against.</summary>
    public const string StencilRefProperty = "_Stencil";

    private readonly Dictionary<string, int> _ints;

    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
        _ints = new Dictionary<string, int>(StringComparer.Ordinal)
        {
            [StencilCompProperty] = (int)Render.StencilCompare.Always,
            [StencilRefProperty] = 0,
        };
    }

    /// <summary>A copy with the source's name, colour and property values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Color = source.Color;
        _ints = new Dictionary<string, int>(source._ints, StringComparer.Ordinal);
    }

    /// <summary>The material every UI graphic uses unless the scene gives it one. Treat it as read-only.</summary>
    public static Material DefaultUI { get; } = new("Default UI Material", Color.White);

    public string Name { get; set; }
    public Color Color { get; set; }

    public bool HasProperty(string name) => _ints.ContainsKey(name);

    /// <summary>The property's value, 0 when the material has no such property.</summary>
    public int GetInt(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    public void SetInt(string name, int value) => _ints[name] = value;

    public StencilCompare StencilCompare => (StencilCompare)GetInt(StencilCompProperty);
    public int StencilRef => GetInt(StencilRefProperty);

    public override string ToString() => Name;
}
