using System.Numerics;
using Engine.Runtime;

namespace Engine.Input;

/// <summary>
/// The input of the current host as components read it: touches, mouse buttons and position, the screen size
/// and whether the game runs on a mobile platform. Without an <see cref="InputSystem"/> on the host it reports
/// no touches, no buttons and the default screen size.
/// </summary>
public static class GameInput
{
    // The last host and its input system, so reads in frame steps do not search the host's systems each time.
    private static EngineHost? s_host;
    private static InputSystem? s_system;

    private static InputSystem? System
    {
        get
        {
            if (!EngineHost.HasCurrent) return null;
            var host = EngineHost.Current;
            if (!ReferenceEquals(host, s_host) || s_system is null)
            {
                s_host = host;
                s_system = host.GetSystem<InputSystem>();
            }
            return s_system;
        }
    }

    public static int TouchCount => System?.TouchCount ?? 0;

    public static Touch GetTouch(int index) =>
        System is { } s ? s.GetTouch(index) : throw new ArgumentOutOfRangeException(nameof(index), index, "There are no touches.");

    public static Vector2 MousePosition => System?.MousePosition ?? Vector2.Zero;

    public static bool GetMouseButton(int button) => System?.GetMouseButton(button) ?? false;
    public static bool GetMouseButtonDown(int button) => System?.GetMouseButtonDown(button) ?? false;
    public static bool GetMouseButtonUp(int button) => System?.GetMouseButtonUp(button) ?? false;

    /// <summary>False on the desktop.</summary>
    public static bool IsMobilePlatform => System?.IsMobilePlatform ?? false;

    public static int ScreenWidth => System?.ScreenWidth ?? InputDeviceState.DefaultScreenWidth;
    public static int ScreenHeight => System?.ScreenHeight ?? InputDeviceState.DefaultScreenHeight;

    public static Vector2 ScreenSize => new(ScreenWidth, ScreenHeight);
}
