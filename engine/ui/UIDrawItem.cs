using System.Numerics;
using Engine.Render;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// One thing the renderer draws for a canvas, in order. Rectangles are screen pixels with the origin at the
/// bottom left and y up (a renderer with y down flips them with the screen height).
/// </summary>
public readonly struct UIDrawItem
{
    public UIDrawKind Kind { get; init; }
    public Canvas Canvas { get; init; }
    public SceneObject Object { get; init; }

    /// <summary>The image or text drawn; none for a stencil-only item.</summary>
    public Graphic? Graphic { get; init; }

    /// <summary>The element's rectangle on the screen, in pixels.</summary>
    public UIRect ScreenRect { get; init; }

    /// <summary>Pixels per canvas unit of the element on each axis (canvas scale times local scales).</summary>
    public Vector2 Scale { get; init; }

    public Color Color { get; init; }

    /// <summary>The material read from the graphic's rendering material getter for this draw.</summary>
    public Material? Material { get; init; }

    public UIStencil Stencil { get; init; }

    // Images.
    public Sprite? Sprite { get; init; }
    public ImageType ImageType { get; init; }
    public FillMethod FillMethod { get; init; }
    public int FillOrigin { get; init; }
    public bool FillClockwise { get; init; }
    /// <summary>0 to 1; 1 for a simple image.</summary>
    public float FillAmount { get; init; }

    // Texts.
    public string? Text { get; init; }
    /// <summary>Font size in pixels (the text's size in canvas units times the vertical scale).</summary>
    public float FontPixelSize { get; init; }
    public TextAlignment Alignment { get; init; }
    public string? Font { get; init; }

    public override string ToString() => $"{Kind} {Object?.Name} {ScreenRect}";
}
