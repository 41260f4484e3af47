using BenchmarkDotNet.Attributes;

namespace Bench.Physics;

/// <summary>
/// One simulated frame of 0.02 s (one physics step with its callbacks, rope steps and the rest of the frame) in a
/// level-sized scene. Target: under 0.5 ms.
/// </summary>
[MemoryDiagnoser]
public class LevelSceneBenchmark
{
    private LevelScene _scene = null!;

    /// <summary>False keeps every body awake, the worst case; true lets bodies at rest sleep as in play.</summary>
    [Params(false, true)]
    public bool AllowSleep { get; set; }

    /// <summary>The library's repeatable solve order, which makes a replay bit-identical across processes.</summary>
    [Params(false, true)]
    public bool Deterministic { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new LevelScene(AllowSleep, Deterministic);
        // Let the scene fall into its working state first: bodies landed, ropes taut, zones busy.
        _scene.Runner.RunFrames(100);
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public void SimulateFrame()
    {
        _scene.Runner.RunFrame();
        // Stir the scene now and then so it never settles into an empty loop.
        if (_scene.Host.Time.FrameCount % 200 == 0)
            foreach (var rope in _scene.Ropes) rope.SetRestLength(rope.RestLength > 5f ? 4f : 6f);
    }
}
