using Engine.Prefs;
using Engine.Runtime;
using Microsoft.Extensions.Time.Testing;
using OrvaneSdk.Core;
using OrvaneSdk.Zumbrel;
using OrvaneSdk.Zumbrel.Data;

namespace Bench.Zumbrel;

/// <summary>Hosts and queues for the tracking-client benchmarks.</summary>
internal static class ZumbrelBenchSetup
{
    public const string Token = "BenchTokenOfThirtyTwoLettersAnd0";
    public static readonly DateTimeOffset Start = new(2026, 3, 1, 10, 0, 0, TimeSpan.Zero);

    private static readonly string[] Names = ["level_started", "level_completed", "level_failed", "session_start", "inter_started"];

    /// <summary>Queued events as the game makes them: one per millisecond, each with a "level_id".</summary>
    public static Dictionary<string, EventData> Events(int count)
    {
        var map = new Dictionary<string, EventData>(count, StringComparer.Ordinal);
        long t = Start.ToUnixTimeMilliseconds();
        for (int i = 0; i < count; i++)
        {
            long at = t + i;
            map[at.ToString(System.Globalization.CultureInfo.InvariantCulture)] =
                new EventData(Names[i % Names.Length], new Dictionary<string, object?> { ["level_id"] = i % 15 + 1 }, at);
        }
        return map;
    }

    /// <summary>
    /// A fresh host whose preferences hold <paramref name="queued"/> events, with the SDK initialised (no
    /// geolocation endpoint: that lookup fails at once) and the client started without a collecting loop.
    /// </summary>
    public static EngineHost StartedClient(TimeProvider clock, int queued)
    {
        Log.ConsoleEnabled = false;
        OrvaneSettings.GeolocationEndpoint = "";
        OrvaneSdk.Zumbrel.Zumbrel.ResetForTests();
        Orvane.ResetForTests();
        ZumbrelApi.ApiBaseUrl = "";
        var prefs = PreferenceStore.InMemory();
        prefs.SetString("@ORVANE_SDK/" + ZumbrelStorage.kEventsDataStore, ZumbrelStorage.SerializeEvents(Events(queued)));
        var host = new EngineHost(new EngineOptions { Clock = clock, Prefs = prefs });
        var init = Orvane.Initialize(Token);
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!init.IsCompleted)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("The SDK did not initialise.");
            if (clock is FakeTimeProvider fake) fake.Advance(TimeSpan.FromMilliseconds(16));
            host.RunFrame(TimeSpan.FromMilliseconds(16));
            Thread.Sleep(1);
        }
        init.GetAwaiter().GetResult();
        OrvaneSdk.Zumbrel.Zumbrel.Initialize();
        return host;
    }
}
