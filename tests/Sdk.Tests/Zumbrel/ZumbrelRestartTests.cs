using Sdk.Tests.Collector;
using Client = OrvaneSdk.Zumbrel.Zumbrel;
using OrvaneSdk.Zumbrel;

namespace Sdk.Tests.Zumbrel;

/// <summary>
/// Restarts: each run is a new host over the same preference file, with the SDK's state reset as a new
/// process starts it.
/// </summary>
public sealed class ZumbrelRestartTests
{
    private static readonly Dictionary<string, object?> NoParams = [];

    private static bool QueueEmpty => ZumbrelStorage.Events!.Count == 0 && ZumbrelStorage.UserProps!.Count == 0;

    [Fact]
    public void CleanExitWithTheCollectorDown_NextRunSendsEveryQueuedRecordExactlyOnce()
    {
        using var folder = new TempFolder();
        var prefs = folder.File("prefs.json");
        var down = TestCollector.Start();
        down.Stop();
        int port = down.Port;
        long firstSession, secondSession;
        var tracked = new List<(string, long)>();

        using (var run = new ZumbrelRun(down.BaseUrl, prefs))
        {
            run.InitializeSdk();
            firstSession = run.NowMs;
            Client.Initialize();
            Client.TrackEvent("session_start", NoParams);
            tracked.Add(("session_start", run.NowMs));
            run.RunUntil(() => Client.CollectingErrorsCounter == 2, what: "two refused cycles");
            Client.TrackEvent("level_started", new Dictionary<string, object?> { ["level_id"] = 1 });
            tracked.Add(("level_started", run.NowMs));
            run.RunSeconds(0.1);
            // Tracked right before the exit: only the quit hook can save it.
            Client.TrackEvent("level_completed", new Dictionary<string, object?> { ["level_id"] = 1 });
            tracked.Add(("level_completed", run.NowMs));
        }

        using var collector = TestCollector.Start(port: port);
        using (var run = new ZumbrelRun(collector.BaseUrl, prefs, ZumbrelRun.NewClock(ZumbrelRun.DefaultStart.AddHours(1))))
        {
            run.InitializeSdk();
            secondSession = run.NowMs;
            Client.Initialize();
            Assert.Equal(tracked.Count, ZumbrelStorage.Events!.Count);
            Assert.Equal(2, ZumbrelStorage.UserProps!.Count);
            run.RunUntil(() => QueueEmpty, what: "the queue sent");
            run.RunSeconds(10);
        }

        Assert.Equal(tracked, collector.Server.AcceptedEvents());
        // Both runs' "__last_session__" records go in one upload, where the later one's value wins.
        Assert.True(secondSession > firstSession);
        Assert.Equal([secondSession], collector.Server.AcceptedUserProperties().Select(p => (long)p["__last_session__"]!));
        Assert.Single(collector.Server.UserProps());
    }

    [Fact]
    public void RecordRemovedAfterAnAcceptedUpload_IsNeverSentAgainAfterARestart()
    {
        using var folder = new TempFolder();
        var prefs = folder.File("prefs.json");
        using var collector = TestCollector.Start();

        using (var run = new ZumbrelRun(collector.BaseUrl, prefs))
        {
            run.Start();
            Client.TrackEvent("level_started", NoParams);
            run.RunUntil(() => QueueEmpty && collector.Server.Events().Count == 1, what: "the accepted upload");
            // The exit follows at once, inside the half second before the removal would be written.
        }

        using (var run = new ZumbrelRun(collector.BaseUrl, prefs, ZumbrelRun.NewClock(ZumbrelRun.DefaultStart.AddHours(1))))
        {
            run.Start();
            Client.TrackEvent("session_start", NoParams);
            run.RunUntil(() => collector.Server.Events().Count == 2 && QueueEmpty, what: "the second run's uploads");
            run.RunSeconds(10);
        }

        Assert.Equal(["level_started", "session_start"], collector.Server.AcceptedEvents().Select(e => e.Name));
        Assert.Equal(2, collector.Server.UserProps().Count);
    }

    [Fact]
    public void CleanExit_RightAfterTracking_KeepsTheEventAndItsCount()
    {
        using var folder = new TempFolder();
        var prefs = folder.File("prefs.json");
        using var collector = TestCollector.Start();
        collector.Stop();

        using (var run = new ZumbrelRun(collector.BaseUrl, prefs))
        {
            run.Start();
            Client.TrackEvent("level_failed", new Dictionary<string, object?> { ["level_id"] = 4 });
        }

        var stored = Engine.Prefs.PreferenceStore.Open(prefs);
        Assert.Contains("\"Name\":\"level_failed\",\"Params\":{\"level_id\":4}", stored.GetString("@ORVANE_SDK/ZUMBREL/ED"));
        Assert.Equal("""{"level_failed":1}""", stored.GetString("@ORVANE_SDK/EVENT_COUNTERS"));
        Assert.StartsWith("""{"__last_session__":""", stored.GetString("@ORVANE_SDK/USER_PROPERTIES"));
    }

    [Fact]
    public void UnreadableQueueText_DoesNotStopTheClient_AndIsReplacedByTheNextSave()
    {
        using var folder = new TempFolder();
        var prefs = folder.File("prefs.json");
        using var collector = TestCollector.Start();
        using (var broken = new ZumbrelRun(null, prefs))
            broken.Prefs.SetString("@ORVANE_SDK/" + ZumbrelStorage.kEventsDataStore, "{\"1\":oops");

        using var run = new ZumbrelRun(collector.BaseUrl, prefs);
        using var log = new Engine.Runtime.LogCapture();
        run.Start();
        Client.TrackEvent("session_start", NoParams);
        run.RunUntil(() => collector.Server.Events().Count == 1 && QueueEmpty, what: "the upload");
        run.RunSeconds(0.6);

        Assert.Contains(log.Warnings, w => w.Contains("\"ZUMBREL/ED\""));
        Assert.Equal(["session_start"], collector.Server.AcceptedEvents().Select(e => e.Name));
        Assert.Equal("{}", run.Stored(ZumbrelStorage.kEventsDataStore));
    }
}
