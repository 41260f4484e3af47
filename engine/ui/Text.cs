using Engine.Render;

namespace Engine.UI;

/// <summary>A line (or lines) of text drawn in the element's rectangle.</summary>
public sealed class Text : Graphic
{
    public const int DefaultFontSize = 14;

    public Text() => Color = Color.Black;

    /// <summary>The text shown.</summary>
    public string Value { get; set; } = "";

    /// <summary>Font size in canvas units (the renderer multiplies it by the canvas scale).</summary>
    public int FontSize { get; set; } = DefaultFontSize;

    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>A font name for the renderer; empty for its default font.</summary>
    public string Font { get; set; } = "";

    public override string ToString() => Value;
}
