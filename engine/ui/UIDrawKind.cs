namespace Engine.UI;

/// <summary>What a draw item draws.</summary>
public enum UIDrawKind
{
    /// <summary>An image: a sprite or a plain colour, possibly filled in part.</summary>
    Image = 0,
    /// <summary>A text.</summary>
    Text = 1,
    /// <summary>No colour: only the stencil of the rectangle is written (a mask without a graphic, or the end of a mask).</summary>
    Stencil = 2,
}
