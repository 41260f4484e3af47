namespace Engine.Device;

/// <summary>The screen's size in pixels and its dots per inch.</summary>
public readonly record struct ScreenInfo(int Width, int Height, float Dpi)
{
    /// <summary>What a run without a window reports: the desktop window's first size at a common desktop dpi.</summary>
    public static readonly ScreenInfo Headless = new(1280, 720, 96f);
}
