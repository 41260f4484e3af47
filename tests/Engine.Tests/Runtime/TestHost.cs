/*
 * Gives tests a host whose time moves only through a fake clock, and a component that records its
 * lifecycle calls. TestHost shares one clock between host and runner, so that advancing frames
 * also advances what the host reads as time, and disposing it disposes the host.
 */
using Engine.Runtime;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests.Runtime;

/// <summary>A host over a fake clock with a headless runner; scenes are written in code.</summary>
internal sealed class TestHost : IDisposable
{
    public TestHost(params (string Name, Action<EngineHost> Build)[] scenes)
    {
        Clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        var list = new BuildList();
        foreach (var (name, build) in scenes) list.Add(new CodeScene(name, build));
        Host = new EngineHost(new EngineOptions { Clock = Clock, Scenes = list });
        Runner = new HeadlessRunner(Host, Clock);
        // The position in the argument list is the build index, so the first scene is built before
        // the constructor returns. With no scenes given, nothing is loaded.
        if (list.Count > 0) Host.LoadSceneNow(0);
    }

    public FakeTimeProvider Clock { get; }
    public EngineHost Host { get; }
    public HeadlessRunner Runner { get; }

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes each entry point it receives to a shared journal, as "name:entry".</summary>
internal class Journaled : Component
{
    /// <summary>
    /// Static, so entries of all instances stand in one list in the order of the calls, and they
    /// stay there until a test clears them.
    /// </summary>
    public static readonly List<string> Journal = [];
    public string Label = "";

    private void Note(string entry) => Journal.Add($"{Label}:{entry}");

    protected override void Awake() => Note("awake");
    protected override void OnEnable() => Note("enable");
    protected override void Start() => Note("start");
    protected override void Update() => Note("update");
    protected override void LateUpdate() => Note("late");
    protected override void FixedUpdate() => Note("fixed");
    protected override void OnDisable() => Note("disable");
    protected override void OnDestroy() => Note("destroy");
}
