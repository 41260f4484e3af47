using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Input;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// The root of a tree of UI elements. Its children are laid out in canvas units: the reference resolution
/// in units maps onto the screen through <see cref="ScaleFactor"/>, so a layout made for the reference screen
/// keeps its proportions on any screen.
/// </summary>
/// <remarks>
/// UI world space is screen pixels in both render modes: after each layout pass the transform of an element
/// holds its pivot's screen position (origin bottom left, y up) and the canvas object's scale holds the scale
/// factor. A screen-space-camera canvas fills its camera's view like an overlay; the camera is kept for the
/// game's mode test and for the renderer. A canvas inside another canvas is laid out as an ordinary element.
/// </remarks>
public sealed class Canvas : Component
{
    // Enabled canvases per host, so the layout pass never scans every object of the scene.
    private static readonly ConditionalWeakTable<EngineHost, List<Canvas>> s_enabled = [];

    public static readonly Vector2 DefaultReferenceResolution = new(InputDeviceState.DefaultScreenWidth, InputDeviceState.DefaultScreenHeight);

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a screen-space-camera canvas (the math layer's camera component), or none.</summary>
    public Component? WorldCamera { get; set; }

    /// <summary>Screen size the layout was made for, in canvas units. A zero component means one unit per pixel.</summary>
    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    /// <summary>0 scales with the screen width, 1 with its height; between them a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Canvases draw in rising sort order (then creation order); higher ones are on top and take the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>The screen this canvas is laid out on, in pixels (the input layer's screen size).</summary>
    public static Vector2 ScreenSize => GameInput.ScreenSize;

    /// <summary>Pixels per canvas unit on the current screen.</summary>
    public float ScaleFactor => ComputeScaleFactor(ScreenSize, ReferenceResolution, MatchWidthOrHeight);

    /// <summary>Size of the canvas in canvas units on the current screen.</summary>
    public Vector2 Size => ScreenSize / ScaleFactor;

    /// <summary>The camera that screen conversions for this canvas use: the world camera in screen-space-camera
    /// mode, otherwise none.</summary>
    public Component? EventCamera => RenderMode == CanvasRenderMode.ScreenSpaceCamera ? WorldCamera : null;

    /// <summary>True when no canvas sits among this canvas's parents.</summary>
    public bool IsRootCanvas => Transform.Parent?.Object.GetComponentInParent<Canvas>() is null;

    protected override void OnEnable() => s_enabled.GetOrCreateValue(Object.Host).Add(this);

    protected override void OnDisable()
    {
        if (s_enabled.TryGetValue(Object.Host, out var list)) list.Remove(this);
    }

    /// <summary>The enabled canvases of a host, in the order they were enabled.</summary>
    internal static List<Canvas> EnabledIn(EngineHost host) => s_enabled.GetOrCreateValue(host);

    /// <summary>Pixels per canvas unit for a screen and a reference resolution.</summary>
    public static float ComputeScaleFactor(Vector2 screen, Vector2 reference, float matchWidthOrHeight)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        // Blending in log space keeps a 2x wider and 2x shorter screen at scale 1 for a match of 0.5.
        float logW = MathF.Log2(screen.X / reference.X);
        float logH = MathF.Log2(screen.Y / reference.Y);
        float match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }
}
