namespace Engine.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole rectangle.</summary>
    Simple = 0,
    /// <summary>The part of the rectangle that the fill amount gives.</summary>
    Filled = 1,
}
