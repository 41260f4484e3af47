using System.Numerics;

namespace Engine.Input;

/// <summary>
/// What a device reports each frame: the screen size, the mouse, the buttons held and the contacts on the screen.
/// The input layer derives the per-frame edges (button went down, touch began or ended) from two readings.
/// </summary>
public sealed class InputDeviceState
{
    /// <summary>Screen size used until a device reports one (the desktop window's first size).</summary>
    public const int DefaultScreenWidth = 1280;
    public const int DefaultScreenHeight = 720;

    /// <summary>Number of mouse buttons tracked (primary, secondary, middle).</summary>
    public const int MouseButtonCount = 3;

    public int ScreenWidth { get; set; } = DefaultScreenWidth;
    public int ScreenHeight { get; set; } = DefaultScreenHeight;

    /// <summary>Mouse position in pixels, origin at the bottom left, y up.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Which mouse buttons are held, by <see cref="MouseButton"/> number.</summary>
    public bool[] MouseButtons { get; } = new bool[MouseButtonCount];

    /// <summary>Contacts on the screen now, in the device's order.</summary>
    public List<DeviceTouch> Touches { get; } = [];

    /// <summary>True on a phone or tablet; the desktop reports false.</summary>
    public bool IsMobilePlatform { get; set; }

    /// <summary>Turns a window position (origin top left, y down) into the game's convention.</summary>
    public static Vector2 FromTopLeft(float x, float y, int screenHeight) => new(x, screenHeight - y);
}
