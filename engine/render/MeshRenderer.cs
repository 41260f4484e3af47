using System.Numerics;
using Engine.Runtime;

namespace Engine.Render;

/// <summary>Draws a primitive shape at its object's transform with a swappable <see cref="Material"/>.</summary>
/// <remarks>
/// <see cref="Size"/> is the extent of the shape's bounding box before the transform's scale: a box of that
/// size; a sphere, capsule or cylinder whose diameter is the x extent and whose height is the y extent
/// (the z extent gives the depth). The renderer holds no state of its own beyond these values; the desktop
/// reads them each frame.
/// </remarks>
public sealed class MeshRenderer : Component
{
    private static readonly Material s_defaultMaterial = new("Default", Color.White);

    private Material _material = s_defaultMaterial;

    public MeshShape Shape { get; set; } = MeshShape.Box;

    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>The material drawn; assigning one swaps the look at once. Never null.</summary>
    public Material Material
    {
        get => _material;
        set => _material = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Colour of the current material. Setting it gives this renderer its own copy first, so a shared
    /// material is not changed behind other renderers' backs.</summary>
    public Color Color
    {
        get => _material.Color;
        set
        {
            if (_material.Color == value) return;
            _material = new Material(_material) { Color = value };
        }
    }
}
