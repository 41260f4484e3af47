/*
 * Flattens the active root canvases into one list of laid-out nodes, parents before children,
 * which serves both drawing order and hit testing. Build refills the list by sorting the canvases
 * and recursing through Add, which takes each child's frame and rectangle from its parent's
 * through UILayout. SyncTransforms and Raycast only read that list, so they reflect the scene as
 * of the last Build, and UISystem calls Build and then SyncTransforms before it casts.
 */
using System.Numerics;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// The laid-out elements of every active root canvas of a host: canvases in rising sort order (then creation
/// order), each canvas's elements depth first in hierarchy order, which is drawing order (later on top).
/// </summary>
internal sealed class UITree
{
    private readonly List<UINode> _nodes = [];
    private readonly List<Canvas> _canvases = [];

    /// <summary>
    /// The live list, not a copy: the next Build clears and refills it.
    /// </summary>
    public List<UINode> Nodes => _nodes;

    public Vector2 ScreenSize { get; private set; }

    public void Build(EngineHost host, Vector2 screen)
    {
        ScreenSize = screen;
        _nodes.Clear();
        _canvases.Clear();
        foreach (var canvas in Canvas.EnabledIn(host))
            if (canvas.IsActiveAndEnabled && canvas.IsRootCanvas) _canvases.Add(canvas);
        // List.Sort is not stable, so the tie on Order is what keeps canvases of equal SortOrder
        // in a fixed sequence.
        _canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Object.Order.CompareTo(b.Object.Order));

        foreach (var canvas in _canvases)
        {
            UILayout.CanvasSpace(canvas, screen, out var frame, out var rect);
            Add(canvas.Object, canvas, frame, rect, Vector2.Zero, isRoot: true, maskDepth: 0, clip: default);
        }
    }

    private void Add(SceneObject obj, Canvas canvas, in UIFrame frame, in UIRect rect, Vector2 pivotInParent, bool isRoot, int maskDepth, UIRect clip)
    {
        int index = _nodes.Count;
        var screenRect = frame.ToScreen(rect);
        bool isMask = StencilMask.IsActiveMask(obj);
        _nodes.Add(new UINode
        {
            Object = obj,
            Rect = obj.GetComponent<RectTransform>(),
            Canvas = canvas,
            Frame = frame,
            LocalRect = rect,
            ScreenRect = screenRect,
            PivotInParent = pivotInParent,
            IsCanvasRoot = isRoot,
            MaskDepth = maskDepth,
            IsMask = isMask,
            Clip = clip,
        });

        int childDepth = maskDepth;
        var childClip = clip;
        if (isMask)
        {
            // The outermost mask takes its own rectangle because clip is still the empty default,
            // and intersecting with that would lose the mask's area.
            childClip = maskDepth == 0 ? screenRect : Intersect(clip, screenRect);
            childDepth++;
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            // Skipping a child drops its whole subtree, since only the recursive call visits its
            // descendants.
            if (child.IsDestroyed || !child.ActiveSelf) continue;
            var rt = child.GetComponent<RectTransform>();
            UILayout.ChildSpace(child, rt, frame, rect, out var childFrame, out var childRect, out var pivot);
            Add(child, canvas, childFrame, childRect, pivot, isRoot: false, childDepth, childClip);
        }

        // UINode is a struct and the indexer returns a copy, so it must be stored back. A root
        // with two leaf children gets SubtreeEnd 3, and the leaves 2 and 3.
        var node = _nodes[index];
        node.SubtreeEnd = _nodes.Count;
        _nodes[index] = node;
    }

    /// <summary>Writes each element's pivot into its transform, so transform positions read as screen pixels.</summary>
    public void SyncTransforms()
    {
        foreach (ref readonly var node in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_nodes))
        {
            var t = node.Object.Transform;
            if (node.IsCanvasRoot)
            {
                float z = t.Position.Z;
                var world = new Vector3(node.Frame.Origin, z);
                if (t.Position != world) t.Position = world;
                var parentScale = t.Parent?.LossyScale ?? Vector3.One;
                // Dividing by the parent's scale makes the overall scale match the frame: frame
                // scale 2 under parent scale 4 gives a local scale of 0.5.
                var scale = new Vector3(Div(node.Frame.Scale.X, parentScale.X), Div(node.Frame.Scale.Y, parentScale.Y), t.LocalScale.Z);
                if (t.LocalScale != scale) t.LocalScale = scale;
                continue;
            }
            // Only the position is written here; LocalScale is an input to ChildSpace, so writing
            // a computed scale back would compound on the next Build.
            var local = new Vector3(node.PivotInParent, t.LocalPosition.Z);
            if (t.LocalPosition != local) t.LocalPosition = local;
        }
    }

    /// <summary>The topmost element under a screen point that has a raycast target graphic, or none.</summary>
    public SceneObject? Raycast(Vector2 screenPoint, out Canvas? canvas)
    {
        // Walking backward meets the last drawn element first, so the first match is the topmost.
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            var node = _nodes[i];
            if (!node.ScreenRect.Contains(screenPoint)) continue;
            if (node.MaskDepth > 0 && !node.Clip.Contains(screenPoint)) continue;
            if (!HasRaycastTarget(node.Object)) continue;
            canvas = node.Canvas;
            return node.Object;
        }
        canvas = null;
        return null;
    }

    private static bool HasRaycastTarget(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic { RaycastTarget: true } g && g.IsActiveAndEnabled) return true;
        return false;
    }

    private static UIRect Intersect(UIRect a, UIRect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        // Raising max to at least min gives disjoint rectangles zero size: spans 0 to 10 and 20 to
        // 30 yield 20 to 20, not a negative width.
        var max = Vector2.Max(Vector2.Min(a.Max, b.Max), min);
        return new UIRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>
    /// A zero parent scale leaves the value undivided, which keeps infinities and NaN out of the
    /// transform.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;
}
