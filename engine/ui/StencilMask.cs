using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// Marks the rectangle of its element in the stencil, so that the graphics beneath it in the hierarchy are
/// drawn (and catch the pointer) only inside it. Masks nest: each one raises the stencil value by one.
/// </summary>
public sealed class StencilMask : Component
{
    /// <summary>Whether the element's own graphic is drawn as well as written to the stencil.</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    /// <summary>Number of active masks on the strict ancestors of an object: the stencil value its graphics test.</summary>
    public static int DepthAbove(SceneObject obj)
    {
        int depth = 0;
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent)
            if (IsActiveMask(t.Object)) depth++;
        return depth;
    }

    internal static bool IsActiveMask(SceneObject obj)
    {
        var mask = obj.GetComponent<StencilMask>();
        return mask is not null && mask.Enabled && !mask.IsDestroyed;
    }
}
