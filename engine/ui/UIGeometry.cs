using System.Numerics;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>Conversions between screen points and UI elements.</summary>
/// <remarks>UI world space is screen pixels in both canvas modes (see <see cref="Canvas"/>), so the camera
/// argument, which the game passes for screen-space-camera canvases, does not change the result.</remarks>
public static class UIGeometry
{
    /// <summary>The screen point (pixels, origin bottom left, y up) of a position in UI world space.</summary>
    public static Vector2 WorldToScreenPoint(Component? camera, Vector3 worldPosition) => new(worldPosition.X, worldPosition.Y);

    /// <summary>A screen point in the units of <paramref name="rect"/>, relative to its pivot.</summary>
    /// <returns>False only when the element's frame is degenerate (a zero scale).</returns>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Component? camera, out Vector2 localPoint)
    {
        var frame = rect.Frame;
        localPoint = frame.ToLocal(screenPoint);
        return frame.Scale.X != 0 && frame.Scale.Y != 0;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Component? camera = null) =>
        rect.ContainsScreenPoint(screenPoint);
}
