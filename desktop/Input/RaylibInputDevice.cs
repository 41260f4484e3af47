using Engine.Input;
using static Raylib_cs.Raylib;
using RlMouseButton = Raylib_cs.MouseButton;

namespace Desktop.Input;

/// <summary>The window's mouse and size as the input layer reads them. The desktop reports no touches of its own:
/// the input layer turns the held primary button into the one touch.</summary>
internal sealed class RaylibInputDevice : IInputDevice
{
    public void Read(InputDeviceState state)
    {
        int width = GetScreenWidth();
        int height = GetScreenHeight();
        state.ScreenWidth = width;
        state.ScreenHeight = height;
        var mouse = GetMousePosition();
        state.MousePosition = InputDeviceState.FromTopLeft(mouse.X, mouse.Y, height);
        state.MouseButtons[(int)MouseButton.Left] = IsMouseButtonDown(RlMouseButton.Left);
        state.MouseButtons[(int)MouseButton.Right] = IsMouseButtonDown(RlMouseButton.Right);
        state.MouseButtons[(int)MouseButton.Middle] = IsMouseButtonDown(RlMouseButton.Middle);
        state.Touches.Clear();
        state.IsMobilePlatform = false;
    }
}
