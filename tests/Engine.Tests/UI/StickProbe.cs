using System.Numerics;
using Engine.Runtime;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A stick the way the level HUD builds one: the input is the pointer's offset from the background's screen
/// point, in units of the background's half size; the handle follows it.
/// </summary>
public sealed class StickProbe : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public RectTransform Background { get; set; } = null!;
    public RectTransform Handle { get; set; } = null!;
    public Canvas? Canvas { get; private set; }
    public Vector2 Value { get; private set; }
    public List<Vector2> Values { get; } = [];
    public List<Vector2> LocalPoints { get; } = [];
    public List<Component?> Cameras { get; } = [];
    public bool Held { get; private set; }

    protected override void Start() => Canvas = Object.GetComponentInParent<Canvas>();

    public void OnPointerDown(PointerEventData eventData)
    {
        Held = true;
        OnDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        var canvas = Canvas!;
        var cam = canvas.RenderMode == CanvasRenderMode.ScreenSpaceCamera ? canvas.WorldCamera : null;
        Cameras.Add(cam);
        var centre = UIGeometry.WorldToScreenPoint(cam, Background.Transform.Position);
        var radius = Background.SizeDelta / 2f;
        var input = (eventData.Position - centre) / (radius * canvas.ScaleFactor);
        if (input.Length() > 1f) input = Vector2.Normalize(input);
        Value = input;
        Values.Add(input);
        UIGeometry.ScreenPointToLocalPointInRectangle(Background, eventData.Position, cam, out var local);
        LocalPoints.Add(local);
        Handle.AnchoredPosition = radius * input;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        Held = false;
        Value = Vector2.Zero;
        Handle.AnchoredPosition = Vector2.Zero;
    }
}

/// <summary>Stands in for the math layer's camera component.</summary>
public sealed class FakeCamera : Component;
