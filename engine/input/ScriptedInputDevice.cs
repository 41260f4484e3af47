using System.Numerics;

namespace Engine.Input;

/// <summary>
/// A device driven by code: tests (and demos) press, move and release the mouse and fingers between frames.
/// What is set stays until it is changed, as with a real device.
/// </summary>
public sealed class ScriptedInputDevice : IInputDevice
{
    private readonly bool[] _buttons = new bool[InputDeviceState.MouseButtonCount];
    private readonly List<DeviceTouch> _touches = [];

    public int ScreenWidth { get; set; } = InputDeviceState.DefaultScreenWidth;
    public int ScreenHeight { get; set; } = InputDeviceState.DefaultScreenHeight;
    public bool IsMobilePlatform { get; set; }
    public Vector2 MousePosition { get; set; }

    public ScriptedInputDevice SetScreen(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        return this;
    }

    public void MoveMouse(Vector2 position) => MousePosition = position;

    public void PressMouse(Vector2 position, MouseButton button = MouseButton.Left)
    {
        MousePosition = position;
        _buttons[(int)button] = true;
    }

    public void ReleaseMouse(MouseButton button = MouseButton.Left) => _buttons[(int)button] = false;

    public void TouchDown(int id, Vector2 position)
    {
        _touches.RemoveAll(t => t.Id == id);
        _touches.Add(new DeviceTouch(id, position));
    }

    public void TouchMove(int id, Vector2 position)
    {
        int i = _touches.FindIndex(t => t.Id == id);
        if (i >= 0) _touches[i] = _touches[i] with { Position = position };
    }

    public void TouchUp(int id) => _touches.RemoveAll(t => t.Id == id);

    /// <summary>The contact is reported once as canceled, then forgotten.</summary>
    public void TouchCancel(int id)
    {
        int i = _touches.FindIndex(t => t.Id == id);
        if (i >= 0) _touches[i] = _touches[i] with { Canceled = true };
    }

    public void Read(InputDeviceState state)
    {
        state.ScreenWidth = ScreenWidth;
        state.ScreenHeight = ScreenHeight;
        state.IsMobilePlatform = IsMobilePlatform;
        state.MousePosition = MousePosition;
        _buttons.CopyTo(state.MouseButtons, 0);
        state.Touches.Clear();
        state.Touches.AddRange(_touches);
        _touches.RemoveAll(static t => t.Canceled);
    }
}
