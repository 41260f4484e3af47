using Engine.Render;

namespace Engine.UI;

/// <summary>
/// The stencil state of one draw item: draw only where the canvas's stencil value compares to
/// <see cref="Ref"/> as <see cref="Compare"/> says; where it does, write <see cref="Write"/> into the stencil
/// when it is 0 or more; write colour only when <see cref="ColorWrite"/> is set. The stencil is cleared to 0
/// at the start of each canvas.
/// </summary>
public readonly record struct UIStencil(int Ref, StencilCompare Compare, int Write, bool ColorWrite)
{
    /// <summary>Plain drawing: always passes, writes nothing to the stencil.</summary>
    public static readonly UIStencil None = new(0, StencilCompare.Always, -1, true);

    public bool WritesStencil => Write >= 0;
}
