using System.Numerics;
using Engine.Input;
using Engine.Render;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// What the canvases of a host look like this frame, flattened for a renderer: one batch per active root
/// canvas in drawing order (rising sort order, then creation order), and in each batch the items of its
/// elements in hierarchy order, later items on top.
/// </summary>
/// <remarks>
/// Keep one instance and call <see cref="Build"/> once per drawn frame (after the frame ran): the lists are
/// reused. A stencil mask turns into its graphic drawn with a stencil write (or a stencil-only item when it has
/// no graphic), the items of its subtree testing the raised value, and a stencil-only item after them that
/// lowers the value again.
/// </remarks>
public sealed class UIDrawList
{
    private readonly UITree _tree = new();
    private readonly List<UIDrawItem> _items = [];
    private readonly List<UICanvasBatch> _batches = [];
    private readonly Stack<(int End, UINode Node)> _openMasks = new();

    public IReadOnlyList<UIDrawItem> Items => _items;
    public IReadOnlyList<UICanvasBatch> Batches => _batches;

    /// <summary>Lays the canvases out on the given screen (default: the input layer's screen size) and fills the lists.</summary>
    public void Build(EngineHost host, Vector2? screenSize = null)
    {
        _items.Clear();
        _batches.Clear();
        _tree.Build(host, screenSize ?? GameInput.ScreenSize);
        var nodes = _tree.Nodes;
        int batchStart = 0;
        Canvas? current = null;
        for (int i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            if (node.IsCanvasRoot)
            {
                CloseMasks(i, force: true);
                if (current is not null) _batches.Add(new UICanvasBatch(current, batchStart, _items.Count - batchStart));
                current = node.Canvas;
                batchStart = _items.Count;
            }
            CloseMasks(i, force: false);
            AddNode(node);
        }
        CloseMasks(nodes.Count, force: true);
        if (current is not null) _batches.Add(new UICanvasBatch(current, batchStart, _items.Count - batchStart));
    }

    private void AddNode(in UINode node)
    {
        bool maskDrawn = false;
        var components = node.Object.Components;
        for (int c = 0; c < components.Count; c++)
        {
            if (components[c] is not Graphic g || !g.IsActiveAndEnabled) continue;
            g.WalkMaskDepth = node.MaskDepth;
            Material material;
            try { material = g.RenderingMaterial; }
            catch (Exception e)
            {
                // An overridden getter that fails must not stop the whole canvas from drawing.
                Log.Exception(e);
                material = g.Material;
            }
            finally { g.WalkMaskDepth = -1; }
            var stencil = StencilOf(material);
            if (node.IsMask && !maskDrawn)
            {
                // The mask's graphic draws where its parents' masks allow and raises the value there.
                var mask = node.Object.GetComponent<StencilMask>()!;
                stencil = stencil with { Write = node.MaskDepth + 1, ColorWrite = mask.ShowMaskGraphic };
                maskDrawn = true;
            }
            _items.Add(Describe(node, g, material, stencil));
        }
        if (node.IsMask)
        {
            if (!maskDrawn) _items.Add(StencilItem(node, node.MaskDepth, node.MaskDepth + 1));
            _openMasks.Push((node.SubtreeEnd, node));
        }
    }

    private void CloseMasks(int index, bool force)
    {
        while (_openMasks.Count > 0 && (force || _openMasks.Peek().End <= index))
        {
            var (_, node) = _openMasks.Pop();
            _items.Add(StencilItem(node, node.MaskDepth + 1, node.MaskDepth));
        }
    }

    private static UIStencil StencilOf(Material material)
    {
        var compare = material.HasProperty(Material.StencilCompProperty) ? material.StencilCompare : StencilCompare.Always;
        return new UIStencil(material.StencilRef, compare, -1, true);
    }

    private static UIDrawItem StencilItem(in UINode node, int testRef, int write) => new()
    {
        Kind = UIDrawKind.Stencil,
        Canvas = node.Canvas,
        Object = node.Object,
        ScreenRect = node.ScreenRect,
        Scale = node.Frame.Scale,
        Color = Color.Clear,
        Stencil = new UIStencil(testRef, testRef == 0 ? StencilCompare.Always : StencilCompare.Equal, write, false),
    };

    private static UIDrawItem Describe(in UINode node, Graphic g, Material material, UIStencil stencil)
    {
        var item = new UIDrawItem
        {
            Kind = UIDrawKind.Image,
            Canvas = node.Canvas,
            Object = node.Object,
            Graphic = g,
            ScreenRect = node.ScreenRect,
            Scale = node.Frame.Scale,
            Color = g.Color,
            Material = material,
            Stencil = stencil,
            FillAmount = 1f,
            FillClockwise = true,
        };
        return g switch
        {
            Text text => item with
            {
                Kind = UIDrawKind.Text,
                Text = text.Value,
                FontPixelSize = text.FontSize * MathF.Abs(node.Frame.Scale.Y),
                Alignment = text.Alignment,
                Font = text.Font,
            },
            Image image => item with
            {
                Sprite = image.Sprite,
                ImageType = image.Type,
                FillMethod = image.FillMethod,
                FillOrigin = image.FillOrigin,
                FillClockwise = image.FillClockwise,
                FillAmount = image.Type == ImageType.Filled ? image.FillAmount : 1f,
            },
            _ => item,
        };
    }
}
