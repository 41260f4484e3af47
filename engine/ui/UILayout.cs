using System.Numerics;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// Where UI elements sit: frames computed from the canvas down through the rect transforms. Used on demand by
/// single elements and top-down by the tree walk.
/// </summary>
internal static class UILayout
{
    /// <summary>Frame and rectangle (in its own units, relative to the pivot) of a root canvas.</summary>
    public static void CanvasSpace(Canvas canvas, Vector2 screen, out UIFrame frame, out UIRect rect)
    {
        float s = Canvas.ComputeScaleFactor(screen, canvas.ReferenceResolution, canvas.MatchWidthOrHeight);
        frame = new UIFrame(screen / 2f, new Vector2(s));
        var size = screen / s;
        rect = new UIRect(-size.X / 2f, -size.Y / 2f, size.X, size.Y);
    }

    /// <summary>Frame and rectangle of an element inside its parent's space.</summary>
    /// <remarks>An object without a rect transform passes its parent's space on (scaled by its own scale).</remarks>
    public static void ChildSpace(SceneObject obj, RectTransform? rt, in UIFrame parentFrame, in UIRect parentRect,
        out UIFrame frame, out UIRect rect, out Vector2 pivotInParent)
    {
        var scale = new Vector2(obj.Transform.LocalScale.X, obj.Transform.LocalScale.Y);
        if (rt is null)
        {
            frame = parentFrame with { Scale = parentFrame.Scale * scale };
            rect = UIRect.FromMinMax(Divide(parentRect.Min, scale), Divide(parentRect.Max, scale));
            pivotInParent = Vector2.Zero;
            return;
        }
        var pMin = parentRect.Min;
        var pSize = parentRect.Size;
        var anchorMin = pMin + rt.AnchorMin * pSize;
        var anchorMax = pMin + rt.AnchorMax * pSize;
        var anchorSpan = anchorMax - anchorMin;
        var size = anchorSpan + rt.SizeDelta;
        pivotInParent = anchorMin + rt.Pivot * anchorSpan + rt.AnchoredPosition;
        frame = new UIFrame(parentFrame.ToScreen(pivotInParent), parentFrame.Scale * scale);
        var min = -rt.Pivot * size;
        rect = new UIRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Resolves one element by walking up to its canvas (or to the screen when it has none).</summary>
    public static void Resolve(SceneObject obj, Vector2 screen, out UIFrame frame, out UIRect rect, out Canvas? root)
    {
        var canvas = obj.GetComponent<Canvas>();
        var parent = obj.Transform.Parent?.Object;
        if (canvas is not null && canvas.IsRootCanvas)
        {
            CanvasSpace(canvas, screen, out frame, out rect);
            root = canvas;
            return;
        }
        UIFrame pf;
        UIRect pr;
        if (parent is null)
        {
            // Not inside any canvas: lay it out on the bare screen, one unit per pixel.
            pf = new UIFrame(Vector2.Zero, Vector2.One);
            pr = new UIRect(0, 0, screen.X, screen.Y);
            root = null;
        }
        else Resolve(parent, screen, out pf, out pr, out root);
        ChildSpace(obj, obj.GetComponent<RectTransform>(), pf, pr, out frame, out rect, out _);
    }

    private static Vector2 Divide(Vector2 v, Vector2 s) => new(s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y);
}
