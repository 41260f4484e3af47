/*
 * Logs pointer events for tests to compare after driving the pointer. The handlers share Record,
 * which extends both lists together, so one index describes one event.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Records the pointer events an element receives, in order.</summary>
public sealed class PointerProbe : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public List<string> Events { get; } = [];
    public List<Vector2> Positions { get; } = [];
    public PointerEventData? Last { get; private set; }

    public void OnPointerDown(PointerEventData eventData) => Record("down", eventData);
    public void OnDrag(PointerEventData eventData) => Record("drag", eventData);
    public void OnPointerUp(PointerEventData eventData) => Record("up", eventData);

    private void Record(string kind, PointerEventData data)
    {
        Events.Add(kind);
        Positions.Add(data.Position);
        // Keeps a reference, so later changes to the object would show here, unlike in the copied
        // position.
        Last = data;
    }
}
