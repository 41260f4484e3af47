using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine.Runtime;
using Microsoft.Extensions.Time.Testing;

namespace Bench.Runtime;

/// <summary>The cost of one frame of the runtime, and of a minute of an empty scene run headless.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private sealed class Empty : Component
    {
        protected override void Update() { }
    }

    private sealed class Waiting : Component
    {
        protected override void Start() => StartRoutine(Loop());

        private static IEnumerator Loop()
        {
            var wait = new WaitSeconds(0.5f);
            while (true) yield return wait;
        }
    }

    private EngineHost _host = null!;
    private HeadlessRunner _runner = null!;

    [Params(1000)]
    public int Components;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        var clock = new FakeTimeProvider();
        var scenes = new BuildList().Add(new CodeScene("Bench", _ =>
        {
            for (int i = 0; i < Components; i++) new SceneObject($"o{i}").AddComponent<Empty>();
            for (int i = 0; i < 100; i++) new SceneObject($"r{i}").AddComponent<Waiting>();
        }));
        _host = new EngineHost(new EngineOptions { Clock = clock, Scenes = scenes });
        _host.LoadSceneNow(0);
        _runner = new HeadlessRunner(_host, clock);
        _runner.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One frame with 1,000 empty frame steps and 100 waiting routines.</summary>
    [Benchmark]
    public void Frame() => _runner.RunFrame();

    /// <summary>60 s of game time of an empty scene at 60 frames per second.</summary>
    [Benchmark]
    public void MinuteOfEmptyScene()
    {
        var clock = new FakeTimeProvider();
        using var host = new EngineHost(new EngineOptions { Clock = clock, Scenes = new BuildList().Add(new CodeScene("Empty", _ => { })) });
        host.LoadSceneNow(0);
        new HeadlessRunner(host, clock).RunSeconds(60);
    }
}
