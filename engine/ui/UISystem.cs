using System.Numerics;
using Engine.Input;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// Routes pointers to UI elements. In the input phase of each frame it reads the touches of the
/// <see cref="InputSystem"/> (the mouse counts as one touch on the desktop), lays the canvases out, writes
/// the elements' pivots into their transforms, and delivers pointer down, drag, up and click events; after the
/// late frame steps it lays out again so that the frame is drawn as the components left it.
/// </summary>
/// <remarks>
/// A press goes to the topmost element under the pointer that has a raycast target graphic; from there the
/// down, drag, up and click handlers are each looked for on that element and then up its parents, so a
/// handle image inside a stick reaches the stick. Drags and the up go to the elements found at the press,
/// wherever the pointer is then; a click needs the up over the element that took the press.
/// </remarks>
public sealed partial class UISystem : EngineSystem
{
    private readonly UITree _tree = new();
    private readonly Dictionary<int, PointerEventData> _pointers = [];
    private readonly Dictionary<int, SceneObject?> _clickObjects = [];
    private long _treeFrame = -1;

    private InputSystem? _input;

    /// <summary>The input layer read each frame; found on the host when not given.</summary>
    public InputSystem? InputSource
    {
        get => _input ??= Host?.GetSystem<InputSystem>();
        set => _input = value;
    }

    /// <summary>Pointers held down now, by pointer id.</summary>
    public IReadOnlyDictionary<int, PointerEventData> PressedPointers => _pointers;

    public override void Input()
    {
        var input = InputSource;
        // The screen size of this frame comes with the reading, so read before laying out.
        input?.PollIfNeeded();
        EnsureLayout(force: true);
        if (input is null) return;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    PointerDown(touch.FingerId, touch.Position);
                    break;
                case TouchPhase.Moved:
                    PointerMove(touch.FingerId, touch.Position);
                    break;
                case TouchPhase.Ended:
                    PointerMove(touch.FingerId, touch.Position);
                    PointerUp(touch.FingerId, touch.Position);
                    break;
                case TouchPhase.Canceled:
                    PointerUp(touch.FingerId, touch.Position, canceled: true);
                    break;
            }
        }
    }

    public override void EndFrame() => EnsureLayout(force: true);

    public override void SceneChanging()
    {
        _pointers.Clear();
        _clickObjects.Clear();
    }

    /// <summary>The topmost element with a raycast target graphic under a screen point, or none.</summary>
    public SceneObject? Raycast(Vector2 screenPoint)
    {
        EnsureLayout(force: false);
        return _tree.Raycast(screenPoint, out _);
    }

    private void EnsureLayout(bool force)
    {
        long frame = Host.Time.FrameCount;
        if (!force && frame == _treeFrame) return;
        _treeFrame = frame;
        _tree.Build(Host, InputSource?.ScreenSize ?? GameInput.ScreenSize);
        _tree.SyncTransforms();
    }
}
