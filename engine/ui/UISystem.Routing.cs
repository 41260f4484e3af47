using System.Numerics;
using Engine.Runtime;

namespace Engine.UI;

public sealed partial class UISystem
{
    /// <summary>A pointer went down at a screen point (pixels, origin bottom left, y up).</summary>
    public void PointerDown(int pointerId, Vector2 screenPoint)
    {
        if (_pointers.ContainsKey(pointerId)) PointerUp(pointerId, screenPoint, canceled: true);
        EnsureLayout(force: false);
        var hit = _tree.Raycast(screenPoint, out var canvas);
        var data = new PointerEventData(pointerId)
        {
            Position = screenPoint,
            PressPosition = screenPoint,
            HitObject = hit,
            EventCamera = canvas?.EventCamera,
            IsPressed = true,
        };
        _pointers[pointerId] = data;
        if (hit is null) return;

        var down = FindHandler<IPointerDownHandler>(hit);
        data.PressedObject = down ?? FindHandler<IPointerClickHandler>(hit) ?? FindHandler<IPointerUpHandler>(hit);
        data.DragObject = FindHandler<IDragHandler>(hit);
        _clickObjects[pointerId] = FindHandler<IPointerClickHandler>(hit);
        if (down is not null)
            Dispatch<IPointerDownHandler, PointerEventData>(down, data, static (h, d) => h.OnPointerDown(d));
    }

    /// <summary>A held pointer is now at a screen point; its drag element gets a drag when it moved.</summary>
    public void PointerMove(int pointerId, Vector2 screenPoint)
    {
        if (!_pointers.TryGetValue(pointerId, out var data)) return;
        var delta = screenPoint - data.Position;
        if (delta == Vector2.Zero) return;
        data.Delta = delta;
        data.Position = screenPoint;
        data.Dragged = true;
        if (data.DragObject is { } drag && SceneObject.IsAlive(drag))
            Dispatch<IDragHandler, PointerEventData>(drag, data, static (h, d) => h.OnDrag(d));
    }

    /// <summary>A held pointer was released (or canceled, which sends the up but no click).</summary>
    public void PointerUp(int pointerId, Vector2 screenPoint, bool canceled = false)
    {
        if (!_pointers.Remove(pointerId, out var data)) return;
        _clickObjects.Remove(pointerId, out var click);
        data.Delta = screenPoint - data.Position;
        data.Position = screenPoint;
        data.IsPressed = false;
        if (data.PressedObject is { } pressed && SceneObject.IsAlive(pressed))
            Dispatch<IPointerUpHandler, PointerEventData>(pressed, data, static (h, d) => h.OnPointerUp(d));
        if (canceled || click is null || !SceneObject.IsAlive(click)) return;

        // The handlers above may have changed the layout (a panel hidden): look again.
        EnsureLayout(force: true);
        var hit = _tree.Raycast(screenPoint, out _);
        data.HitObject = hit;
        if (hit is not null && FindHandler<IPointerClickHandler>(hit) == click)
            Dispatch<IPointerClickHandler, PointerEventData>(click, data, static (h, d) => h.OnPointerClick(d));
    }

    /// <summary>The element itself or its nearest parent with a live, enabled handler of the kind.</summary>
    private static SceneObject? FindHandler<THandler>(SceneObject from) where THandler : class
    {
        for (var t = from.Transform; t is not null; t = t.Parent)
        {
            var components = t.Object.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is THandler && components[i].IsActiveAndEnabled) return t.Object;
        }
        return null;
    }
}
