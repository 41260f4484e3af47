using System.Runtime.InteropServices;
using Engine.Render;
using Engine.UI;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The few stencil calls the canvas needs, straight from the GL library (raylib has no stencil functions).
/// Every call first draws what raylib has batched, so the state applies only to what follows.
/// </summary>
internal static partial class GlStencil
{
    private const string Library = "libGL.so.1";

    private const uint StencilTest = 0x0B90;
    private const uint StencilBufferBit = 0x0400;
    private const uint Keep = 0x1E00;
    private const uint Replace = 0x1E01;
    private const uint Increment = 0x1E02;
    private const uint Decrement = 0x1E03;
    private const uint Never = 0x0200;

    [LibraryImport(Library, EntryPoint = "glEnable")] private static partial void Enable(uint cap);
    [LibraryImport(Library, EntryPoint = "glDisable")] private static partial void Disable(uint cap);
    [LibraryImport(Library, EntryPoint = "glStencilFunc")] private static partial void StencilFunc(uint func, int reference, uint mask);
    [LibraryImport(Library, EntryPoint = "glStencilOp")] private static partial void StencilOp(uint fail, uint depthFail, uint pass);
    [LibraryImport(Library, EntryPoint = "glStencilMask")] private static partial void StencilMask(uint mask);
    [LibraryImport(Library, EntryPoint = "glColorMask")] private static partial void ColorMask(byte r, byte g, byte b, byte a);
    [LibraryImport(Library, EntryPoint = "glClearStencil")] private static partial void ClearStencil(int value);
    [LibraryImport(Library, EntryPoint = "glClear")] private static partial void Clear(uint mask);

    private static UIStencil s_current = UIStencil.None;
    private static bool s_enabled;

    /// <summary>Starts a canvas: stencil cleared to 0, plain drawing.</summary>
    public static void BeginCanvas()
    {
        Rlgl.DrawRenderBatchActive();
        StencilMask(0xFF);
        ClearStencil(0);
        Clear(StencilBufferBit);
        Apply(UIStencil.None, force: true);
    }

    /// <summary>Back to plain drawing at the end of the canvases.</summary>
    public static void End() => Use(UIStencil.None);

    /// <summary>Makes the following draws test and write the stencil as <paramref name="stencil"/> says.</summary>
    public static void Use(UIStencil stencil)
    {
        if (stencil == s_current) return;
        Rlgl.DrawRenderBatchActive();
        Apply(stencil, force: false);
    }

    private static void Apply(UIStencil stencil, bool force)
    {
        s_current = stencil;
        bool needed = stencil.WritesStencil || stencil.Compare is not (StencilCompare.Always or StencilCompare.Disabled);
        if (needed != s_enabled || force)
        {
            if (needed) Enable(StencilTest); else Disable(StencilTest);
            s_enabled = needed;
        }
        byte color = stencil.ColorWrite ? (byte)1 : (byte)0;
        ColorMask(color, color, color, color);
        if (!needed) return;

        // The test compares the reference with the stored value; a write that steps the value by one from the
        // reference is an increment or decrement, so the reference stays free for the test.
        uint op = !stencil.WritesStencil ? Keep
            : stencil.Write == stencil.Ref + 1 ? Increment
            : stencil.Write == stencil.Ref - 1 ? Decrement
            : Replace;
        int reference = op == Replace && stencil.WritesStencil ? stencil.Write : stencil.Ref;
        StencilMask(stencil.WritesStencil ? 0xFFu : 0u);
        StencilFunc(Function(stencil.Compare), reference, 0xFF);
        StencilOp(Keep, Keep, op);
    }

    // The comparison numbers follow the graphics APIs' order, which GL's constants keep from Never on.
    private static uint Function(StencilCompare compare) => compare switch
    {
        StencilCompare.Disabled => Never + 7,
        _ => Never + (uint)compare - 1,
    };
}
