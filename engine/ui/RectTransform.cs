using System.Numerics;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle: anchors (fractions of the parent's size),
/// a pivot (fraction of its own size), the pivot's offset from the anchors and the size beyond the anchors'
/// span, all in canvas units. The object's own transform scale scales it about the pivot.
/// </summary>
/// <remarks>
/// Every query computes the layout from the canvas down, so it is always current. The UI system also writes
/// each element's pivot position into its transform once per frame (see <see cref="Canvas"/>); the rect
/// transform is the truth, so a transform position set by hand is overwritten there.
/// </remarks>
public sealed class RectTransform : Component
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    public Vector2 AnchorMin { get; set; } = Half;
    public Vector2 AnchorMax { get; set; } = Half;
    public Vector2 Pivot { get; set; } = Half;

    /// <summary>The pivot's offset from the anchor point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size beyond the span of the anchors; with both anchors at one point it is the size itself.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The element's size in canvas units (its own units, before its scale).</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>The element's rectangle in its own units, relative to its pivot.</summary>
    public UIRect Rect
    {
        get
        {
            Resolve(out _, out var rect, out _);
            return rect;
        }
    }

    /// <summary>The element's coordinate frame on the screen.</summary>
    public UIFrame Frame
    {
        get
        {
            Resolve(out var frame, out _, out _);
            return frame;
        }
    }

    /// <summary>The element's rectangle on the screen, in pixels (origin bottom left, y up).</summary>
    public UIRect ScreenRect
    {
        get
        {
            Resolve(out var frame, out var rect, out _);
            return frame.ToScreen(rect);
        }
    }

    /// <summary>The screen point of the element: its pivot, in pixels.</summary>
    public Vector2 ScreenPoint => Frame.Origin;

    /// <summary>The pivot in UI world space (screen pixels), with the transform's z.</summary>
    public Vector3 Position
    {
        get
        {
            var p = ScreenPoint;
            return new Vector3(p, Transform.Position.Z);
        }
    }

    /// <summary>The root canvas this element is laid out in, or none.</summary>
    public Canvas? Canvas
    {
        get
        {
            Resolve(out _, out _, out var root);
            return root;
        }
    }

    /// <summary>A screen point (pixels) in this element's own units, relative to its pivot.</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint) => Frame.ToLocal(screenPoint);

    /// <summary>A point in this element's own units (relative to its pivot) on the screen, in pixels.</summary>
    public Vector2 LocalToScreen(Vector2 localPoint) => Frame.ToScreen(localPoint);

    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary>Sets all four layout values at once (scene set-up and tests).</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = sizeDelta;
        return this;
    }

    /// <summary>Anchors spread over the parent's whole rectangle with no offset: the element fills its parent.</summary>
    public RectTransform Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
        return this;
    }

    /// <summary>The rect transform of an object, added when it has none.</summary>
    public static RectTransform Of(SceneObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    private void Resolve(out UIFrame frame, out UIRect rect, out Canvas? root) =>
        UILayout.Resolve(Object, Canvas.ScreenSize, out frame, out rect, out root);
}
