using Engine.Render;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// A UI element that draws something in its rectangle (an image or a text) and, when it is a raycast target,
/// catches the pointer.
/// </summary>
public abstract class Graphic : Component
{
    private Material? _material;
    private Material? _maskedCopy;
    private int _maskedCopyDepth;
    private Material? _maskedCopySource;

    /// <summary>The mask depth the draw walk already knows, so the getter need not climb the hierarchy; -1 outside it.</summary>
    internal int WalkMaskDepth = -1;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the element catches the pointer (and so blocks what lies beneath it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The element's own material; the shared default UI material unless the scene sets one.</summary>
    public Material Material
    {
        get => _material ?? Material.DefaultUI;
        set => _material = value;
    }

    /// <summary>
    /// The material the renderer draws this element with, read once per draw. The default is the element's own
    /// material, or, inside stencil masks, a copy that tests the stencil for equality with the mask depth.
    /// Override to change how the element is drawn (for example its stencil comparison, on a copy).
    /// </summary>
    public virtual Material RenderingMaterial
    {
        get
        {
            int depth = WalkMaskDepth >= 0 ? WalkMaskDepth : StencilMask.DepthAbove(Object);
            var source = Material;
            if (depth == 0) return source;
            if (_maskedCopy is null || _maskedCopyDepth != depth || !ReferenceEquals(_maskedCopySource, source))
            {
                _maskedCopy = new Material(source);
                _maskedCopy.SetInt(Material.StencilRefProperty, depth);
                _maskedCopy.SetInt(Material.StencilCompProperty, (int)StencilCompare.Equal);
                _maskedCopyDepth = depth;
                _maskedCopySource = source;
            }
            return _maskedCopy;
        }
    }

    public RectTransform? RectTransform => GetComponent<RectTransform>();
}
