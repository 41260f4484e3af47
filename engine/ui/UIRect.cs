using System.Numerics;

namespace Engine.UI;

/// <summary>An axis-aligned rectangle given by its lower-left corner and size (y up).</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public static UIRect FromMinMax(Vector2 a, Vector2 b)
    {
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new UIRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>Edges included, so two abutting rectangles both take a point on their shared edge.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}
