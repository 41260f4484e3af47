using BenchmarkDotNet.Attributes;
using Engine.Prefs;
using Engine.Runtime;
using Engine.Web;
using OrvaneSdk.Core.UserProperties;

namespace Bench.Sdk;

/// <summary>
/// The SDK core's hot paths: writing the event-counter map (a large map must serialise well inside a frame)
/// and counting one tracked event (the save itself is deferred by the debounce).
/// </summary>
[MemoryDiagnoser]
public class SdkCoreBenchmarks
{
    private const int CounterEntries = 10_000;
    private const int TrackCalls = 200_000;

    private OrderedDictionary<string, int> _counters = null!;
    private EngineHost _host = null!;
    private UserProps _userProps = null!;
    private string[] _eventNames = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _counters = new OrderedDictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < CounterEntries; i++) _counters[$"event_name_{i:D5}"] = i * 7;

        // The game's own set-up: the wall clock, with saves resumed on the main thread.
        _host = new EngineHost(new EngineOptions { Clock = TimeProvider.System, Prefs = PreferenceStore.InMemory() });
        _userProps = new UserProps();
        _userProps.Initialize();
        _eventNames = ["session_start", "level_started", "level_completed", "level_failed", "level_restart",
                       "inter_started", "inter_completed", "tutorial_step_completed"];
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "Serialise a 10,000-entry event-counter map")]
    public string SerializeCounters() => JsonText.Serialize(_counters);

    [IterationCleanup(Target = nameof(TrackEvent))]
    public void RunDeferredSaves()
    {
        // Let the debounced saves of the iteration come due and run, so waits do not pile up across iterations.
        Thread.Sleep(UserPropsStorage.SaveDelayMs + 50);
        _host.MainThread.Pump();
    }

    [Benchmark(Description = "UserProps.TrackEvent", OperationsPerInvoke = TrackCalls)]
    [InvocationCount(1)]
    public void TrackEvent()
    {
        for (int i = 0; i < TrackCalls; i++) _userProps.TrackEvent(_eventNames[_next++ & 7]);
    }
}
