using System.Numerics;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>One element of a laid-out canvas, in drawing order.</summary>
internal struct UINode
{
    public SceneObject Object;
    public RectTransform? Rect;
    public Canvas Canvas;
    public UIFrame Frame;
    public UIRect LocalRect;
    public UIRect ScreenRect;
    public Vector2 PivotInParent;
    public bool IsCanvasRoot;
    /// <summary>Active stencil masks on the strict ancestors.</summary>
    public int MaskDepth;
    /// <summary>This element carries an active stencil mask.</summary>
    public bool IsMask;
    /// <summary>Intersection of the ancestor masks' screen rectangles, when <see cref="MaskDepth"/> is above 0.</summary>
    public UIRect Clip;
    /// <summary>Index one past the last node of this element's subtree.</summary>
    public int SubtreeEnd;
}
