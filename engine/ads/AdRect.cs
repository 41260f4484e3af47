namespace Engine.Ads;

/// <summary>A rectangle in window coordinates normalised to 0..1, origin at the bottom left, y up.</summary>
public readonly record struct AdRect(float X, float Y, float Width, float Height)
{
    public bool Contains(float x, float y) => x >= X && x <= X + Width && y >= Y && y <= Y + Height;
}
