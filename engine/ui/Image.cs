namespace Engine.UI;

/// <summary>A sprite, or a plain colour when it has none, drawn in the element's rectangle and tinted by its colour.</summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Which edge (or, radially, which side) the fill starts from; see <see cref="UI.FillMethod"/>.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills turn clockwise when set.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>How much of a filled image shows, from 0 (none) to 1 (all); values outside are clamped.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
