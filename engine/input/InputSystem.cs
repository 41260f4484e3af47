using System.Numerics;
using Engine.Runtime;

namespace Engine.Input;

/// <summary>
/// The input state of one host, read from its device once per frame in the input phase (before the pointer
/// routing and the frame steps), so that every component sees the same touches and buttons in a frame.
/// </summary>
/// <remarks>
/// The device reports levels (buttons held, contacts present); the edges of a frame come from comparing two
/// readings: a button that went down and up between two readings is not seen.
/// </remarks>
public sealed class InputSystem : EngineSystem
{
    private readonly InputDeviceState _device = new();
    private readonly bool[] _held = new bool[InputDeviceState.MouseButtonCount];
    private readonly bool[] _down = new bool[InputDeviceState.MouseButtonCount];
    private readonly bool[] _up = new bool[InputDeviceState.MouseButtonCount];
    private readonly List<Touch> _touches = [];
    private readonly List<Touch> _previous = [];
    private readonly List<DeviceTouch> _contacts = [];
    private long _polledFrame = -1;

    /// <summary>Finger id of the touch that the mouse's primary button makes.</summary>
    public const int MouseTouchId = -1;

    public InputSystem(IInputDevice? device = null) => Device = device;

    /// <summary>
    /// Off a mobile platform, the held primary mouse button counts as one touch (finger <see cref="MouseTouchId"/>)
    /// while the device reports no contacts of its own, so the UI and touch readers work with the mouse.
    /// </summary>
    public bool MouseActsAsTouch { get; set; } = true;

    /// <summary>The device read each frame; none leaves the state as it is (no touches, no buttons).</summary>
    public IInputDevice? Device { get; set; }

    public int ScreenWidth => _device.ScreenWidth;
    public int ScreenHeight => _device.ScreenHeight;
    public Vector2 ScreenSize => new(_device.ScreenWidth, _device.ScreenHeight);

    /// <summary>True on a phone or tablet; false on the desktop.</summary>
    public bool IsMobilePlatform => _device.IsMobilePlatform;

    /// <summary>Mouse position in pixels, origin at the bottom left, y up.</summary>
    public Vector2 MousePosition => _device.MousePosition;

    /// <summary>Mouse movement since the previous frame, in pixels.</summary>
    public Vector2 MouseDelta { get; private set; }

    public int TouchCount => _touches.Count;

    /// <summary>The touches of this frame: contacts in the order they began, then those that ended.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    public Touch GetTouch(int index) => _touches[index];

    /// <summary>The button is held in this frame.</summary>
    public bool GetMouseButton(int button) => InRange(button) && _held[button];

    /// <summary>The button went down since the previous frame.</summary>
    public bool GetMouseButtonDown(int button) => InRange(button) && _down[button];

    /// <summary>The button went up since the previous frame.</summary>
    public bool GetMouseButtonUp(int button) => InRange(button) && _up[button];

    public bool GetMouseButton(MouseButton button) => GetMouseButton((int)button);
    public bool GetMouseButtonDown(MouseButton button) => GetMouseButtonDown((int)button);
    public bool GetMouseButtonUp(MouseButton button) => GetMouseButtonUp((int)button);

    public override void Input() => PollIfNeeded();

    /// <summary>Reads the device unless it was already read in this frame (the UI layer calls this too, so the
    /// order in which the two systems were added does not matter).</summary>
    public void PollIfNeeded()
    {
        long frame = Host is null ? _polledFrame + 1 : Host.Time.FrameCount;
        if (frame == _polledFrame) return;
        _polledFrame = frame;
        Poll();
    }

    private void Poll()
    {
        var oldMouse = _device.MousePosition;
        if (Device is not null)
        {
            try { Device.Read(_device); }
            catch (Exception e) { Log.Exception(e); }
        }
        MouseDelta = _device.MousePosition - oldMouse;

        for (int b = 0; b < _held.Length; b++)
        {
            bool now = _device.MouseButtons[b];
            _down[b] = now && !_held[b];
            _up[b] = !now && _held[b];
            _held[b] = now;
        }

        UpdateTouches();
    }

    private void UpdateTouches()
    {
        _previous.Clear();
        foreach (var t in _touches)
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) _previous.Add(t);
        _touches.Clear();

        _contacts.Clear();
        _contacts.AddRange(_device.Touches);
        // The mouse's touch begins only with a fresh press: a button still held when device contacts took its
        // place must not press again where the cursor happens to be once they lift.
        int left = (int)MouseButton.Left;
        if (_contacts.Count == 0 && MouseActsAsTouch && !_device.IsMobilePlatform && _held[left]
            && (_down[left] || ContainsFinger(_previous, MouseTouchId)))
            _contacts.Add(new DeviceTouch(MouseTouchId, _device.MousePosition));

        // Continuing contacts keep their place; a contact missing from the reading has ended.
        foreach (var old in _previous)
        {
            int i = IndexOf(_contacts, old.FingerId);
            if (i < 0)
            {
                // The mouse's touch taken away while its button is still held was not released: no click.
                var gone = old.FingerId == MouseTouchId && _held[(int)MouseButton.Left] ? TouchPhase.Canceled : TouchPhase.Ended;
                _touches.Add(old with { DeltaPosition = Vector2.Zero, Phase = gone });
                continue;
            }
            var now = _contacts[i];
            var delta = now.Position - old.Position;
            var phase = now.Canceled ? TouchPhase.Canceled
                : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            _touches.Add(new Touch(old.FingerId, now.Position, delta, phase));
        }

        foreach (var now in _contacts)
        {
            if (now.Canceled || ContainsFinger(_previous, now.Id)) continue;
            _touches.Add(new Touch(now.Id, now.Position, Vector2.Zero, TouchPhase.Began));
        }

        // The device may keep reporting a canceled contact; it is forgotten after its canceled frame.
        _device.Touches.RemoveAll(static t => t.Canceled);
    }

    private static int IndexOf(List<DeviceTouch> touches, int id)
    {
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Id == id) return i;
        return -1;
    }

    private static bool ContainsFinger(List<Touch> touches, int id)
    {
        foreach (var t in touches)
            if (t.FingerId == id) return true;
        return false;
    }

    private static bool InRange(int button) => (uint)button < InputDeviceState.MouseButtonCount;
}
