using BenchmarkDotNet.Attributes;
using Engine.Runtime;

namespace Bench.Zumbrel;

/// <summary>What one tracked event costs the main thread with a thousand records already queued.</summary>
[MemoryDiagnoser]
public class TrackEventBenchmark
{
    private const int Queued = 1000;
    private static readonly IReadOnlyDictionary<string, object?> Params = new Dictionary<string, object?> { ["level_id"] = 3 };

    private BenchClock _clock = null!;
    private EngineHost? _host;

    // Each iteration starts again from 1,000 queued records; its 1,000 calls take the queue to 2,000.
    [IterationSetup]
    public void Setup()
    {
        _host?.Dispose();
        _clock = new BenchClock(ZumbrelBenchSetup.Start.AddDays(1));
        _host = ZumbrelBenchSetup.StartedClient(_clock, Queued);
    }

    [IterationCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _host = null;
    }

    [Benchmark(OperationsPerInvoke = 1)]
    [InvocationCount(1000)]
    public void TrackEvent()
    {
        _clock.Advance(TimeSpan.FromMilliseconds(1));
        OrvaneSdk.Zumbrel.Zumbrel.TrackEvent("level_started", Params);
    }
}
