using Collector;
using Engine.Runtime;
using OrvaneSdk.Zumbrel;
using Sdk.Tests.Collector;
using Sdk.Tests.Support;
using static Sdk.Tests.Zumbrel.CollectorUploads;
using Client = OrvaneSdk.Zumbrel.Zumbrel;

namespace Sdk.Tests.Zumbrel;

public sealed class ZumbrelClientTests
{
    private const string EventsKey = "@ORVANE_SDK/ZUMBREL/ED";
    private const string UserPropsKey = "@ORVANE_SDK/ZUMBREL/UP";
    private const string LeftoverEvent = """{"1772300000000":{"Name":"level_completed","Params":{"level_id":3},"Timestamp":1772300000000}}""";

    private static readonly Dictionary<string, object?> NoParams = [];

    private static bool QueueEmpty => ZumbrelStorage.Events!.Count == 0 && ZumbrelStorage.UserProps!.Count == 0;

    [Fact]
    public void FirstCycle_CarriesOnlyTheLeftoversAndLastSession_SessionStartGoesWithTheSecond()
    {
        using var collector = TestCollector.Start();
        using var run = new ZumbrelRun(collector.BaseUrl);
        run.Prefs.SetString(EventsKey, LeftoverEvent);
        run.InitializeSdk();
        long startedAt = run.NowMs;

        Client.Initialize();
        Client.TrackEvent("session_start", NoParams);
        run.RunUntil(() => collector.Server.Events().Count == 2, what: "the second events upload");
        run.RunUntil(() => QueueEmpty, what: "the removal of the second cycle's records");

        var events = collector.Server.Events();
        Assert.Equal(["level_completed"], events[0].EventNames());
        Assert.Equal(["session_start"], events[1].EventNames());
        var userProps = Assert.Single(collector.Server.UserProps());
        Assert.Equal("__last_session__", userProps.PropertyNames()[0]);
        Assert.Equal(startedAt, (long)userProps.Json()["user_properties"]!["__last_session__"]!);
        Assert.Equal(200, events[1].AnsweredStatus);
    }

    [Fact]
    public void Initialize_ReturnsWithTheFirstCyclesUploadsAlreadyHandedToTheHttpClient()
    {
        using var collector = TestCollector.Start();
        using var run = new ZumbrelRun(collector.BaseUrl);
        run.Prefs.SetString(EventsKey, LeftoverEvent);
        run.InitializeSdk();

        Client.Initialize();

        // No frame runs from here on: both requests go out on their own.
        Assert.True(SpinWait.SpinUntil(() => collector.Server.RequestCount == 2, TimeSpan.FromSeconds(10)));
        Assert.Single(collector.Server.Events());
        Assert.Single(collector.Server.UserProps());
    }

    [Fact]
    public void EventsUpload_HasTheExactBody()
    {
        using var collector = TestCollector.Start();
        using var run = new ZumbrelRun(collector.BaseUrl);
        run.Start();
        run.RunUntil(() => QueueEmpty, what: "the first cycle");
        long t = run.NowMs;

        Client.TrackEvent("level_started", new Dictionary<string, object?> { ["level_id"] = 2 });
        run.RunUntil(() => collector.Server.Events().Count == 1, what: "the events upload");

        var props = OrvaneSdk.Core.Orvane.DeviceProps;
        var request = collector.Server.Events()[0];
        Assert.Equal(
            "{" + DefaultArgs() + $",\"app_version\":{J(props.GetAppVersion())},\"os_version\":{J(props.GetOSVersion())}," +
            $"\"events\":[{{\"event_name\":\"level_started\",\"event_params\":{{\"level_id\":2}},\"event_time_ms\":{t}}}]}}",
            request.BodyText);
        Assert.Equal("Bearer " + TestCollector.Token, request.Header("Authorization"));
        Assert.Equal("application/json", request.Header("Content-Type"));
        Assert.Equal("application/json", request.Header("Accept"));
    }

    [Fact]
    public void UserPropsUpload_OfLastSession_HasNineMembersInOrder()
    {
        using var collector = TestCollector.Start();
        using var run = new ZumbrelRun(collector.BaseUrl);
        run.InitializeSdk();
        long t = run.NowMs;

        Client.Initialize();
        run.RunUntil(() => collector.Server.UserProps().Count == 1, what: "the user-properties upload");

        var request = collector.Server.UserProps()[0];
        Assert.Equal("{" + DefaultArgs() + $",\"user_properties\":{{\"__last_session__\":{t}," + ReservedProperties() + "}}",
            request.BodyText);
        Assert.Equal(9, request.PropertyNames().Count);
        Assert.Contains($"\"__geo_city__\":\"{ZumbrelRun.GeoCity}\",\"__geo_country__\":\"{ZumbrelRun.GeoCountry}\"", request.BodyText);
        Assert.Contains($"\"idfa\":\"{ZumbrelRun.AdvertisingId}\"", request.BodyText);
        Assert.Empty(collector.Server.Events());
    }

    [Fact]
    public void FailedGeolocation_SendsNullGeoProperties_AndTheUploadStillGoesOut()
    {
        using var collector = TestCollector.Start();
        using var run = new ZumbrelRun(collector.BaseUrl, geolocationReply: ScriptedReply.Empty(500));
        run.InitializeSdk();
        long t = run.NowMs;

        Client.Initialize();
        run.RunUntil(() => QueueEmpty, what: "the accepted user-properties upload");

        var request = collector.Server.UserProps().Single();
        Assert.Equal("{" + DefaultArgs() + $",\"user_properties\":{{\"__last_session__\":{t}," + ReservedProperties() + "}}",
            request.BodyText);
        Assert.EndsWith("\"__geo_city__\":null,\"__geo_country__\":null}}", request.BodyText);
        Assert.Equal(200, request.AnsweredStatus);
    }

    [Fact]
    public void Cycle_BuildsAndHandsOverTheEventsUpload_BeforeTheUserPropertiesUpload()
    {
        using var collector = TestCollector.Start();
        using var run = new ZumbrelRun(collector.BaseUrl);
        run.Prefs.SetString(EventsKey, LeftoverEvent);
        // The advertising-id service has no id at the SDK's start nor for the first body the cycle builds, and
        // one from then on: the body built second carries it, whichever request reaches the collector first.
        int lookups = 0;
        new ScriptedDevice { AdvertisingId = () => ++lookups <= 2 ? null : ZumbrelRun.AdvertisingId }.Install();
        run.InitializeSdk();

        Client.Initialize();
        run.RunUntil(() => QueueEmpty, what: "the first cycle");

        Assert.Equal(3, lookups);
        Assert.Contains("\"idfa\":null,", collector.Server.Events().Single().BodyText);
        Assert.Contains($"\"idfa\":\"{ZumbrelRun.AdvertisingId}\",", collector.Server.UserProps().Single().BodyText);
    }

    [Fact]
    public void EventTrackedWhileAnUploadIsInFlight_StaysQueued_AndGoesAloneInTheNextCycle()
    {
        using var collector = TestCollector.Start();
        using var run = new ZumbrelRun(collector.BaseUrl);
        run.Start();
        run.RunUntil(() => QueueEmpty, what: "the first cycle");
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        collector.Server.Controls.Set(ZumbrelApi.EventsPath, CollectorFault.HoldUntil(gate.Task));

        Client.TrackEvent("level_started", NoParams);
        run.RunUntil(() => collector.Server.Events().Count == 1, what: "the held upload");
        Client.TrackEvent("level_failed", NoParams);
        Assert.Equal(2, ZumbrelStorage.Events!.Count);
        gate.SetResult();
        run.RunUntil(() => ZumbrelStorage.Events.Count == 1, what: "the removal of the sent event");
        collector.Server.Controls.ClearAll();

        Assert.Equal("level_failed", ZumbrelStorage.Events.Values.Single().Name);
        run.RunUntil(() => collector.Server.Events().Count == 2, what: "the next cycle");
        Assert.Equal(["level_started"], collector.Server.Events()[0].EventNames());
        Assert.Equal(["level_failed"], collector.Server.Events()[1].EventNames());
    }

    [Fact]
    public void FailingCycles_WaitLongerUpTo24Seconds_AndOneSuccessBrings4SecondsBack()
    {
        var clock = ZumbrelRun.NewClock();
        using var collector = TestCollector.Start(clock);
        using var run = new ZumbrelRun(collector.BaseUrl, clock: clock, frameTime: TimeSpan.FromMilliseconds(20));
        run.Prefs.SetString(EventsKey, LeftoverEvent);
        collector.Server.Controls.Set(ZumbrelApi.EventsPath, CollectorFault.Answer(500));
        collector.Server.Controls.Set(ZumbrelApi.UserPropertiesPath, CollectorFault.Answer(500));
        run.InitializeSdk();

        // Each cycle ends on the frame its error counter changes; the wait is measured from there.
        var cycleEnds = new List<DateTimeOffset>();
        int counter = 0;
        bool Watch(Func<bool> done)
        {
            if (Client.CollectingErrorsCounter != counter)
            {
                counter = Client.CollectingErrorsCounter;
                cycleEnds.Add(clock.GetUtcNow());
            }
            return done();
        }

        Client.Initialize();
        run.RunUntil(() => Watch(() => cycleEnds.Count == 6), maxGameSeconds: 120, what: "six failed cycles");
        collector.Server.Controls.ClearAll();
        run.RunUntil(() => Watch(() => cycleEnds.Count == 7), maxGameSeconds: 60, what: "the successful cycle");
        Client.TrackEvent("level_started", NoParams);
        run.RunUntil(() => collector.Server.Events().Count == 8, maxGameSeconds: 30, what: "the cycle after the success");

        var starts = collector.Server.Events().Select(r => r.ArrivedAt).ToList();
        var waits = Enumerable.Range(0, 7).Select(i => (starts[i + 1] - cycleEnds[i]).TotalSeconds).ToList();
        double[] expected = [8, 12, 16, 20, 24, 24, 4];
        for (int i = 0; i < expected.Length; i++)
            Assert.InRange(waits[i], expected[i] - 0.001, expected[i] + 0.3);
        Assert.Equal(7, collector.Server.UserProps().Count);
        Assert.Equal(0, Client.CollectingErrorsCounter);
    }

    [Fact]
    public void EventsAcceptedWhileUserPropsFail_RemovesOnlyTheEvents_AndTheCycleCountsAsFailed()
    {
        using var collector = TestCollector.Start();
        using var run = new ZumbrelRun(collector.BaseUrl);
        run.Prefs.SetString(EventsKey, LeftoverEvent);
        collector.Server.Controls.Set(ZumbrelApi.UserPropertiesPath, CollectorFault.Answer(500));

        run.Start();
        run.RunUntil(() => Client.CollectingErrorsCounter == 1, what: "the first cycle");

        Assert.Empty(ZumbrelStorage.Events!);
        Assert.Equal(["__last_session__"], ZumbrelStorage.UserProps!.Values.Select(u => u.Name));
        run.RunSeconds(0.6);
        Assert.Equal("{}", run.Stored(ZumbrelStorage.kEventsDataStore));
        Assert.Contains("__last_session__", run.Stored(ZumbrelStorage.kUserPropsStore));
    }

    [Theory]
    [InlineData(200, "{}")]
    [InlineData(200, "")]
    [InlineData(204, "")]
    public void CollectorReply_CountsAsSuccess(int status, string body)
    {
        using var collector = TestCollector.Start();
        using var run = new ZumbrelRun(collector.BaseUrl);
        run.Prefs.SetString(EventsKey, LeftoverEvent);
        collector.Server.Controls.Set(ZumbrelApi.EventsPath, CollectorFault.Answer(status, body));
        collector.Server.Controls.Set(ZumbrelApi.UserPropertiesPath, CollectorFault.Answer(status, body));
        using var log = new LogCapture();

        run.Start();
        run.RunUntil(() => QueueEmpty, what: "the removal of the sent records");

        Assert.Equal(0, Client.CollectingErrorsCounter);
        Assert.Equal(status, collector.Server.Events().Single().AnsweredStatus);
        Assert.Empty(log.Infos);
    }

    [Theory]
    [InlineData("plain text")]
    [InlineData("302")]
    [InlineData("401")]
    [InlineData("dropped connection")]
    [InlineData("refused connection")]
    public void CollectorFailure_KeepsTheRecords_AndSendsThemAgain(string failure)
    {
        using var collector = TestCollector.Start();
        using var run = new ZumbrelRun(collector.BaseUrl);
        run.Prefs.SetString(EventsKey, LeftoverEvent);
        var fault = failure switch
        {
            "plain text" => CollectorFault.AnswerGarbage(),
            "302" => CollectorFault.Answer(302),
            "401" => CollectorFault.Answer(401),
            "dropped connection" => CollectorFault.Drop(),
            _ => null,
        };
        if (fault is null) collector.Stop();
        else collector.Server.Controls.Set(ZumbrelApi.EventsPath, fault);
        using var log = new LogCapture();

        run.Start();
        run.RunUntil(() => Client.CollectingErrorsCounter == 1, what: "the failed cycle");

        Assert.Equal(["level_completed"], ZumbrelStorage.Events!.Values.Select(e => e.Name));
        Assert.NotEmpty(log.Infos);

        // The collector comes back (or stops misbehaving): the same records go out again.
        var restarted = fault is null ? TestCollector.Start(port: collector.Port) : null;
        collector.Server.Controls.ClearAll();
        try
        {
            run.RunUntil(() => QueueEmpty && Client.CollectingErrorsCounter == 0, what: "the records sent again");
            Assert.Equal(0, Client.CollectingErrorsCounter);
            Assert.Equal([("level_completed", 1772300000000L)], (restarted ?? collector).Server.AcceptedEvents());
            if (fault is not null) Assert.Equal(2, collector.Server.Events().Count);
        }
        finally
        {
            restarted?.Dispose();
        }
    }

    [Fact]
    public void WrongToken_IsRefusedWith401_AndTheRecordsStay()
    {
        using var collector = TestCollector.Start();
        using var run = new ZumbrelRun(collector.BaseUrl);
        run.Prefs.SetString(EventsKey, LeftoverEvent);

        run.Start(token: "WrongTokenOfThirtyTwoLettersAnd0");
        run.RunUntil(() => Client.CollectingErrorsCounter == 1, what: "the refused cycle");

        Assert.All(collector.Server.Requests, r => Assert.Equal(401, r.AnsweredStatus));
        Assert.Equal(0, collector.Server.Store.Count());
        Assert.Single(ZumbrelStorage.Events!);
        Assert.Single(ZumbrelStorage.UserProps!);
    }

    [Fact]
    public void TwoEventsInOneMillisecond_AreKeyedTAnd0T_AndBothArrive()
    {
        using var collector = TestCollector.Start();
        using var run = new ZumbrelRun(collector.BaseUrl);
        run.Start();
        run.RunUntil(() => QueueEmpty, what: "the first cycle");
        run.Clock.Advance(TimeSpan.FromMilliseconds(3));
        long now = run.NowMs;
        string t = now.ToString(System.Globalization.CultureInfo.InvariantCulture);

        Client.TrackEvent("inter_started", NoParams);
        Client.TrackEvent("inter_completed", NoParams);

        Assert.Equal([t, "0" + t], ZumbrelStorage.Events!.Keys);
        run.RunUntil(() => collector.Server.Events().Count == 1, what: "the events upload");
        Assert.Equal(["inter_started", "inter_completed"], collector.Server.Events()[0].EventNames());
        Assert.Equal([now, now], collector.Server.AcceptedEvents().Select(e => e.Time));
    }

    [Fact]
    public void TrackEvent_CountsTheEventName_AndSetUserProperty_SetsTheSdkProperty()
    {
        using var collector = TestCollector.Start();
        using var run = new ZumbrelRun(collector.BaseUrl);
        run.Start();

        Client.TrackEvent("level_failed", NoParams);
        Client.TrackEvent("level_failed", NoParams);
        run.RunSeconds(0.3);

        Assert.Equal("""{"level_failed":2}""", run.Stored("EVENT_COUNTERS"));
        Assert.Contains("\"__last_session__\":", run.Stored("USER_PROPERTIES"));
    }

    [Fact]
    public void Initialize_BeforeTheSdk_LogsTheErrorAndStaysUnstarted_TrackingThrows()
    {
        using var collector = TestCollector.Start();
        using var run = new ZumbrelRun(collector.BaseUrl);
        using var log = new LogCapture();

        Client.Initialize();

        Assert.Equal(["Zumbrel require OrvaneSdk initialization"], log.Errors);
        Assert.ThrowsAny<Exception>(() => Client.TrackEvent("level_started", NoParams));
        Assert.Null(ZumbrelStorage.Events);
        run.RunSeconds(1);
        Assert.False(run.Prefs.HasKey(EventsKey));
        Assert.False(run.Prefs.HasKey("@ORVANE_SDK/EVENT_COUNTERS"));
        Assert.Empty(collector.Server.Requests);

        // A later call, once the SDK is up, starts the client.
        run.InitializeSdk();
        Client.Initialize();
        run.RunUntil(() => collector.Server.UserProps().Count == 1, what: "the first cycle");
    }

    [Fact]
    public void TrackingOnAnUnstartedClient_WithTheSdkUp_Throws_AndLeavesTheCountersAndPropertiesUnchanged()
    {
        using var collector = TestCollector.Start();
        using var run = new ZumbrelRun(collector.BaseUrl);
        run.InitializeSdk();

        Assert.ThrowsAny<Exception>(() => Client.TrackEvent("level_started", NoParams));
        Assert.ThrowsAny<Exception>(() => Client.SetUserProperty("__last_session__", 1L));
        run.RunSeconds(1);

        Assert.Empty(OrvaneSdk.Core.Orvane.UserProps.EventCounters!);
        Assert.Empty(OrvaneSdk.Core.Orvane.UserProps.UserProperties!);
        Assert.False(run.Prefs.HasKey("@ORVANE_SDK/EVENT_COUNTERS"));
        Assert.False(run.Prefs.HasKey("@ORVANE_SDK/USER_PROPERTIES"));
        Assert.Null(ZumbrelStorage.Events);
        Assert.Empty(collector.Server.Requests);
    }

    [Fact]
    public void SecondInitialize_WarnsAndStartsNoSecondLoop()
    {
        using var collector = TestCollector.Start();
        using var run = new ZumbrelRun(collector.BaseUrl);
        run.Start();
        using var log = new LogCapture();

        Client.Initialize();
        Client.TrackEvent("session_start", NoParams);
        run.RunSeconds(0.5);
        run.RunUntil(() => collector.Server.Events().Count == 1, what: "the second cycle");
        run.RunSeconds(5);

        Assert.Equal(["Zumbrel already initialized"], log.Warnings);
        Assert.Single(collector.Server.UserProps());
        Assert.Single(collector.Server.Events());
    }

    [Fact]
    public void ReservedUserPropertyName_FailsTheUploadBeforeAnythingIsSent()
    {
        using var collector = TestCollector.Start();
        using var run = new ZumbrelRun(collector.BaseUrl);
        run.Start();
        run.RunUntil(() => QueueEmpty, what: "the first cycle");

        Client.SetUserProperty("__geo_city__", "Nowhere");
        run.RunUntil(() => Client.CollectingErrorsCounter == 1, what: "the failed cycle");

        Assert.Single(collector.Server.UserProps());
        Assert.Single(ZumbrelStorage.UserProps!);
    }

    [Theory]
    [InlineData("")]
    [InlineData("http://192.0.2.10:5080")]
    [InlineData("http://collector.example.com")]
    [InlineData("ftp://127.0.0.1:2121")]
    [InlineData("https://user:secret@127.0.0.1:5080")]
    [InlineData("http://127.0.0.1:5080/collector")]
    [InlineData("127.0.0.1:5080")]
    public void CollectorUrlNotAllowed_IsRefusedAtStart_TrackingGoesOn_NothingIsUploaded(string url)
    {
        using var run = new ZumbrelRun(url);
        using var log = new LogCapture();

        run.Start();
        Client.TrackEvent("session_start", NoParams);
        run.RunSeconds(10);

        var error = Assert.Single(log.Errors);
        Assert.StartsWith("Zumbrel collector URL refused", error);
        Assert.DoesNotContain("secret", error);
        Assert.False(Client.IsCollecting);
        Assert.Single(ZumbrelStorage.Events!);
        Assert.Contains("session_start", run.Stored(ZumbrelStorage.kEventsDataStore));
    }
}
