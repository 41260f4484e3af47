/*
 * Drives a one-scene engine host without a window, so that UI tests can act as a mouse user. The
 * constructor wires clock, host, input and UI systems together and loads the scene that the
 * caller's build action fills. Press, Move and Release script the device and then run one frame,
 * in which the systems see the change. The static helpers create canvases and elements, and are
 * meant to be called from the build action.
 */
using System.Numerics;
using Engine.Input;
using Engine.Runtime;
using Engine.UI;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests.UI;

/// <summary>A headless host with the input layer on a scripted device and the UI system, running one scene.</summary>
internal sealed class UITestRig : IDisposable
{
    /// <summary>
    /// Both systems are added before the scene loads, input ahead of UI, and the closing frame lets
    /// the components start. A test therefore gets a scene that has already run once.
    /// </summary>
    public UITestRig(Action<EngineHost> build, int screenWidth = 1280, int screenHeight = 720)
    {
        Clock = new FakeTimeProvider();
        Host = new EngineHost(new EngineOptions { Clock = Clock, Scenes = new BuildList().Add(new CodeScene("UI", build)) });
        Device = new ScriptedInputDevice().SetScreen(screenWidth, screenHeight);
        Input = Host.AddSystem(new InputSystem(Device));
        UI = Host.AddSystem(new UISystem());
        Runner = new HeadlessRunner(Host, Clock);
        Host.LoadSceneNow(0);
        Runner.RunFrame();
    }

    public FakeTimeProvider Clock { get; }
    public EngineHost Host { get; }
    public ScriptedInputDevice Device { get; }
    public InputSystem Input { get; }
    public UISystem UI { get; }
    public HeadlessRunner Runner { get; }

    public void Press(Vector2 screen)
    {
        Device.PressMouse(screen);
        Runner.RunFrame();
    }

    public void Move(Vector2 screen)
    {
        Device.MoveMouse(screen);
        Runner.RunFrame();
    }

    public void Release()
    {
        Device.ReleaseMouse();
        Runner.RunFrame();
    }

    public void Click(Vector2 screen)
    {
        // Press and release fall in separate frames, so the down state is seen before the up
        // state.
        Press(screen);
        Release();
    }

    /// <summary>
    /// Takes the first live object of that name and looks no further: if it lacks the component
    /// this throws, even when a later namesake has it. An unknown name throws from First.
    /// </summary>
    public T Find<T>(string name) where T : class =>
        Host.Objects.First(o => o.Name == name && !o.IsDestroyed).GetComponent<T>()
        ?? throw new InvalidOperationException($"No {typeof(T).Name} on '{name}'.");

    public void Dispose() => Host.Dispose();

    /// <summary>A root canvas object with its scale settings.</summary>
    public static Canvas MakeCanvas(string name = "Canvas", int sortOrder = 0, Vector2? reference = null)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.ReferenceResolution = reference ?? new Vector2(1280, 720);
        return canvas;
    }

    /// <summary>A UI element anchored at one point of its parent, with its size in canvas units.</summary>
    public static RectTransform MakeElement(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var obj = new SceneObject(name, parent);
        // Minimum and maximum anchor are the same point, so the size does not depend on the
        // parent's size.
        return obj.AddComponent<RectTransform>().Set(anchor, anchor, pivot ?? new Vector2(0.5f), position, size);
    }

    public static Image MakeImage(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = MakeElement(name, parent, anchor, position, size);
        return rt.Object.AddComponent<Image>();
    }
}
