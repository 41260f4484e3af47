using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Input;
using Engine.Runtime;
using Engine.UI;
using Microsoft.Extensions.Time.Testing;

namespace Bench.UI;

/// <summary>
/// A HUD-sized canvas of 200 elements (10 panels of 20 buttons, each an image with a pointer handler):
/// one frame of the real loop with a dragging pointer, a press and release routed through the tree,
/// the topmost-element search and the renderer's draw list.
/// </summary>
[MemoryDiagnoser]
public class PointerRoutingBench
{
    private const int Panels = 10;
    private const int ButtonsPerPanel = 20;

    private EngineHost _host = null!;
    private FakeTimeProvider _clock = null!;
    private HeadlessRunner _runner = null!;
    private ScriptedInputDevice _device = null!;
    private UISystem _ui = null!;
    private readonly UIDrawList _drawList = new();
    private Vector2 _firstButton;
    private float _wiggle = 1f;

    private sealed class Handler : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public int Events;
        public void OnPointerDown(PointerEventData eventData) => Events++;
        public void OnDrag(PointerEventData eventData) => Events++;
        public void OnPointerUp(PointerEventData eventData) => Events++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _clock = new FakeTimeProvider();
        _host = new EngineHost(new EngineOptions { Clock = _clock, Scenes = new BuildList().Add(new CodeScene("Hud", Build)) });
        _device = new ScriptedInputDevice().SetScreen(1920, 1080);
        _host.AddSystem(new InputSystem(_device));
        _ui = _host.AddSystem(new UISystem());
        _runner = new HeadlessRunner(_host, _clock);
        _host.LoadSceneNow(0);
        _runner.RunFrame();
        // The first button of the first panel is drawn first: the search passes every other element before it.
        _firstButton = _host.FindFirst<Button>()!.GetComponent<RectTransform>()!.ScreenPoint;
        _device.PressMouse(_firstButton);
        _runner.RunFrame();
    }

    private static void Build(EngineHost host)
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        for (int p = 0; p < Panels; p++)
        {
            var panel = new SceneObject($"Panel {p}", canvas.Transform).AddComponent<RectTransform>();
            panel.Stretch();
            for (int b = 0; b < ButtonsPerPanel; b++)
            {
                var obj = new SceneObject($"Button {p}.{b}", panel.Transform);
                obj.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(40 + 60 * b, 40 + 60 * p), new Vector2(50, 50));
                obj.AddComponent<Image>();
                obj.AddComponent<Handler>();
                obj.AddComponent<Button>();
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One frame of the loop while the pointer drags the pressed element.</summary>
    [Benchmark]
    public void FrameWithDrag()
    {
        _wiggle = -_wiggle;
        _device.MoveMouse(_firstButton + new Vector2(_wiggle, 0));
        _runner.RunFrame();
    }

    /// <summary>A press and a release (with its click test) routed to the bottom-most element.</summary>
    [Benchmark]
    public void PressAndRelease()
    {
        _ui.PointerDown(42, _firstButton);
        _ui.PointerUp(42, _firstButton);
    }

    [Benchmark]
    public SceneObject? Raycast() => _ui.Raycast(_firstButton);

    [Benchmark]
    public int DrawList()
    {
        _drawList.Build(_host, new Vector2(1920, 1080));
        return _drawList.Items.Count;
    }
}
