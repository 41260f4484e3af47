using System.Numerics;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// One pointer (the mouse, or one finger) as the UI handlers see it. The same object is handed to the down,
/// drag and up handlers of one press.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The pointer id of the mouse; fingers use their touch ids.</summary>
    public const int MousePointerId = -1;

    public PointerEventData(int pointerId) => PointerId = pointerId;

    public int PointerId { get; }

    /// <summary>Screen position in pixels, origin at the bottom left, y up.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this pointer, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The element that took the press (it gets the up), or none.</summary>
    public SceneObject? PressedObject { get; internal set; }

    /// <summary>The element that gets the drags of this press, or none.</summary>
    public SceneObject? DragObject { get; internal set; }

    /// <summary>The topmost raycast target under the pointer at the last event.</summary>
    public SceneObject? HitObject { get; internal set; }

    /// <summary>The camera of the pressed element's canvas in screen-space-camera mode, otherwise none.</summary>
    public Component? EventCamera { get; internal set; }

    /// <summary>The pointer is held down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The pointer moved while it was held.</summary>
    public bool Dragged { get; internal set; }

    public override string ToString() => $"pointer {PointerId} at {Position}";
}
