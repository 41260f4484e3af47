namespace Engine.UI;

/// <summary>
/// How a graphic is drawn: a shader name and integer properties, of which the renderer reads the stencil
/// reference and comparison. A copy made with the copy constructor is independent of its source.
/// </summary>
public sealed class Material
{
    /// <summary>Stencil comparison function (a <see cref="UI.StencilCompare"/> number).</summary>
    public const string StencilCompProperty = "_StencilComp";

    /// <summary>Stencil reference value the comparison tests against.</summary>
    public const string StencilRefProperty = "_Stencil";

    public const string DefaultShader = "UI/Default";

    private readonly Dictionary<string, int> _ints;

    public Material(string shader = DefaultShader)
    {
        Shader = shader;
        _ints = new Dictionary<string, int>(StringComparer.Ordinal)
        {
            [StencilCompProperty] = (int)UI.StencilCompare.Always,
            [StencilRefProperty] = 0,
        };
    }

    /// <summary>A new material with the source's shader and property values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        _ints = new Dictionary<string, int>(source._ints, StringComparer.Ordinal);
    }

    /// <summary>The material every graphic uses unless the scene gives it one. Treat it as read-only.</summary>
    public static Material DefaultUI { get; } = new() { Name = "Default UI Material" };

    public string Shader { get; }
    public string Name { get; set; } = "";

    public bool HasProperty(string name) => _ints.ContainsKey(name);

    public int GetInt(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    public void SetInt(string name, int value) => _ints[name] = value;

    public StencilCompare StencilCompare => (StencilCompare)GetInt(StencilCompProperty);
    public int StencilRef => GetInt(StencilRefProperty);

    public override string ToString() => string.IsNullOrEmpty(Name) ? Shader : Name;
}
