using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The coordinate frame of a UI element: its pivot's screen position and the pixels per local unit on each
/// axis (the canvas scale factor times the local scales down the chain).
/// </summary>
public readonly record struct UIFrame(Vector2 Origin, Vector2 Scale)
{
    public Vector2 ToScreen(Vector2 local) => Origin + Scale * local;

    public Vector2 ToLocal(Vector2 screen) => new(
        Scale.X == 0 ? 0 : (screen.X - Origin.X) / Scale.X,
        Scale.Y == 0 ? 0 : (screen.Y - Origin.Y) / Scale.Y);

    public UIRect ToScreen(UIRect local) => UIRect.FromMinMax(ToScreen(local.Min), ToScreen(local.Max));
}
