using BenchmarkDotNet.Attributes;
using Engine.Prefs;
using OrvaneSdk.Zumbrel;
using OrvaneSdk.Zumbrel.Data;

namespace Bench.Zumbrel;

/// <summary>One write of the pending-events map: the whole map to compact JSON, then into the preferences.</summary>
[MemoryDiagnoser]
public class QueueSaveBenchmark
{
    private Dictionary<string, EventData> _events = null!;
    private readonly PreferenceStore _prefs = PreferenceStore.InMemory();

    [Params(1_000, 10_000, 100_000)]
    public int Records { get; set; }

    [GlobalSetup]
    public void Setup() => _events = ZumbrelBenchSetup.Events(Records);

    [Benchmark]
    public void SaveEvents() =>
        _prefs.SetString("@ORVANE_SDK/" + ZumbrelStorage.kEventsDataStore, ZumbrelStorage.SerializeEvents(_events));
}
