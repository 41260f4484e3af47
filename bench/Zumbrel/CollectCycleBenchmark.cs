using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine.Runtime;
using Microsoft.Extensions.Time.Testing;
using OrvaneSdk.Zumbrel;
using OrvaneSdk.Zumbrel.Data;

namespace Bench.Zumbrel;

/// <summary>
/// One events upload of 10,000 queued records to a loopback peer: the snapshot, the body built and
/// serialised, the POST, and the reply seen on the main thread.
/// </summary>
/// <remarks>The client polls its transfer every 100 ms of game time; here each frame moves the fake clock by
/// one millisecond, so that poll costs a hundred cheap frames, not a tenth of a second.</remarks>
[MemoryDiagnoser]
public class CollectCycleBenchmark
{
    private const int Queued = 10_000;

    private SinkServer _server = null!;
    private FakeTimeProvider _clock = null!;
    private EngineHost _host = null!;
    private ZumbrelApi _api = null!;
    private long _mainThreadTicks;
    private long _cycles;

    [GlobalSetup]
    public void Setup()
    {
        _server = new SinkServer();
        _clock = new FakeTimeProvider(ZumbrelBenchSetup.Start.AddDays(1));
        _host = ZumbrelBenchSetup.StartedClient(_clock, Queued);
        ZumbrelApi.ApiBaseUrl = _server.BaseUrl;
        _api = new ZumbrelApi(ZumbrelBenchSetup.Token);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// main-thread part of a cycle: {Stopwatch.GetElapsedTime(0, _mainThreadTicks).TotalMilliseconds / Math.Max(1, _cycles):0.00} ms on average over {_cycles} cycles");
        _host.Dispose();
        _server.Dispose();
        ZumbrelApi.ApiBaseUrl = "";
    }

    [Benchmark]
    public void CycleOf10000Events()
    {
        var events = ZumbrelStorage.Events!;
        var keys = events.Keys.ToArray();
        var records = new EventData[keys.Length];
        for (int i = 0; i < keys.Length; i++) records[i] = events[keys[i]];
        long begun = Stopwatch.GetTimestamp();
        var upload = _api.TryCollectEvents(records);
        // Up to here the main thread was held: snapshot, body, serialisation, hand-over to the HTTP client.
        _mainThreadTicks += Stopwatch.GetTimestamp() - begun;
        _cycles++;
        while (!upload.IsCompleted)
        {
            _clock.Advance(TimeSpan.FromMilliseconds(1));
            _host.RunFrame(TimeSpan.FromMilliseconds(1));
        }
        upload.GetAwaiter().GetResult();
    }
}
