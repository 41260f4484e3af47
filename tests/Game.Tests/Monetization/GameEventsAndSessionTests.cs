/*
 * Checks which analytics events the game sends, in what order and with what parameters, and what
 * it logs when it cannot send them. Most tests start LoopbackPeers as the receiving side and a
 * GameRun as the game, boot it, and run frames until the expected event has arrived. Sending and
 * arrival are separate: log lines can be checked right after a call, while received events need
 * RunUntil. SDK and session state is static, so tests that build a bare host call GameRunReset
 * first. The preference FirstSession decides whether session_first follows session_start.
 */
using Engine.Ads;
using Engine.Runtime;
using OrvaneSdk.Core;
using OrvaneSdk.Zumbrel;

namespace Game.Tests.Monetization;

public class GameEventsAndSessionTests
{
    private const string FirstSession = "FirstSession";

    [Fact]
    public async Task FirstRun_SendsSessionStartThenSessionFirst_AndTheNextRunOnlySessionStart()
    {
        await using var peers = await LoopbackPeers.StartAsync();
        // Both runs use the same preferences path, and the first is disposed before the second
        // begins, so FirstSession is what the second run finds from the first.
        using (var run = new GameRun(peers, peers.PrefsPath))
        {
            run.Boot();
            Assert.True(SessionAction.HasStarted);
            Assert.Equal(1, run.Prefs.GetInt(FirstSession));
            run.RunUntil(() => peers.EventNames().Contains("session_first"), "the session events");
            Assert.Equal(["session_start", "session_first"], peers.EventNames());
            Assert.Contains("Event sended with name (session_start)", run.Logs.Infos);
            Assert.Contains("Event sended with name (session_first)", run.Logs.Infos);
            // Arrival at the collector is not the end of an upload; the queue must be empty before
            // this run closes, so that no first-run event is left to turn up in the second.
            run.RunUntil(() => ZumbrelStorage.Events!.Count == 0, "the accepted upload to leave the queue");
        }
        // Without this the first run's events would still be listed, and the wait for
        // session_start below would end at once.
        peers.Collector.ClearRequests();

        using (var run = new GameRun(peers, peers.PrefsPath))
        {
            run.Boot();
            run.RunUntil(() => peers.EventNames().Contains("session_start"), "the second session");
            // Absence needs time to prove: a wrongly sent session_first gets ten more seconds to
            // arrive.
            run.Runner.RunSeconds(10);
            Assert.Equal(["session_start"], peers.EventNames());
            Assert.DoesNotContain("Event sended with name (session_first)", run.Logs.Infos);
        }
    }

    /// <summary>
    /// Only a stored 1 marks the first session as done. An explicit 0 behaves like a missing key,
    /// and so does an unexpected 2.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public async Task FirstSessionHoldingAnotherValue_SendsBothEvents_AndBecomesOne(int stored)
    {
        await using var peers = await LoopbackPeers.StartAsync();
        using var run = new GameRun(peers, peers.PrefsPath);
        // Has to be stored before Boot, since the session reads it while starting.
        run.Prefs.SetInt(FirstSession, stored);

        run.Boot();

        run.RunUntil(() => peers.EventNames().Contains("session_first"), "the session events");
        Assert.Equal(["session_start", "session_first"], peers.EventNames());
        Assert.Equal(1, run.Prefs.GetInt(FirstSession));
    }

    [Fact]
    public async Task TheSession_WaitsForTheAnalyticsSdk_AndRunsOncePerProcess()
    {
        await using var peers = await LoopbackPeers.StartAsync();
        // A second SessionAction sits in the boot scene, so the counts below also show that two
        // copies send one set of events.
        using var run = new GameRun(peers, peers.PrefsPath, extraBoot: _ => new SceneObject("Session copy").AddComponent<SessionAction>());
        // Loads the scene and runs a single frame by hand, to catch the state in which the
        // components exist but the SDK is not ready.
        run.Host.LoadSceneNow(0);
        run.Runner.RunFrame();
        Assert.False(Orvane.IsInitialized);
        Assert.False(SessionAction.HasRun);

        run.RunUntil(() => SessionAction.HasRun, "the session");
        Assert.True(Orvane.IsInitialized);
        // A scene change does not undo it, and nothing runs it again.
        run.Host.LoadScene(1);
        run.RunUntil(() => peers.EventNames().Contains("session_first"), "the session events");
        run.Runner.RunSeconds(10);

        // Checked after the scene change and ten more seconds, so a repeat by the copy or by the
        // new scene would be counted.
        Assert.Equal(1, run.Logs.Count(LogLevel.Info, "Event sended with name (session_start)"));
        Assert.Equal(["session_start", "session_first"], peers.EventNames());
    }

    [Fact]
    public async Task LevelStarted_LogsItsOwnLine_AndArrivesWithTheLevelId()
    {
        await using var peers = await LoopbackPeers.StartAsync();
        using var run = new GameRun(peers, peers.PrefsPath);
        run.Boot();

        OrvaneAppEventsSender.LevelStarted_event(3);

        // This sender's line has two blanks and the level id after the bracket. The check below
        // compares whole lines, so the longer line does not match the plain form.
        Assert.Contains("Event sended with name (level_started)  3", run.Logs.Infos);
        Assert.DoesNotContain("Event sended with name (level_started)", run.Logs.Infos);
        run.RunUntil(() => peers.EventNames().Contains("level_started"), "the level event");
        var (_, parameters) = peers.Events().Single(e => e.Name == "level_started");
        // The exact text matters: the id travels as a JSON number, not as a string.
        Assert.Equal("{\"level_id\":3}", parameters.ToJsonString());
    }

    [Fact]
    public async Task EverySender_ArrivesWithItsNameAndParameters_TrailingBlanksKept()
    {
        await using var peers = await LoopbackPeers.StartAsync();
        using var run = new GameRun(peers, peers.PrefsPath);
        run.Boot();

        OrvaneAppEventsSender.LevelCompleted_event(4);
        OrvaneAppEventsSender.LevelFailed_event(5);
        OrvaneAppEventsSender.LevelRestart_event(6);
        OrvaneAppEventsSender.RewardedStartet_event();
        OrvaneAppEventsSender.RewardedCompleted_event();
        OrvaneAppEventsSender.InterStartet_event();
        OrvaneAppEventsSender.InterCompleted_event();
        OrvaneAppEventsSender.TutorialStarted_event();
        OrvaneAppEventsSender.TutorialStep_event(1);
        OrvaneAppEventsSender.TutorialComplete_event();

        // tutorial_completed is sent last, so its arrival is used as the sign that the ones before
        // it are in as well.
        run.RunUntil(() => peers.EventNames().Contains("tutorial_completed"), "the game events");
        // The first two events are session_start and session_first from Boot.
        var received = peers.Events().Skip(2).Select(e => $"{e.Name} {e.Params.ToJsonString()}");
        // The blanks inside the quotes of "placement " and "step " belong to the parameter names.
        // Trimming them in the sender would change what the receiver gets and fail here.
        Assert.Equal(
        [
            "level_completed {\"level_id\":4}",
            "level_failed {\"level_id\":5}",
            "level_restart {\"level_id\":6}",
            "rewarded_started {\"placement \":\"quib_x10\"}",
            "rewarded_completed {\"placement \":\"quib_x10\"}",
            "inter_started {}",
            "inter_completed {}",
            "tutorial_started {}",
            "tutorial_step_completed {\"step \":1}",
            "tutorial_completed {}",
        ], received);
        // The array holds names without parameters because these senders, unlike the one for
        // level_started, log the name alone.
        foreach (var name in new[]
                 {
                     "level_completed", "level_failed", "level_restart", "rewarded_started", "rewarded_completed",
                     "inter_started", "inter_completed", "tutorial_started", "tutorial_step_completed", "tutorial_completed",
                 })
            Assert.Equal(1, run.Logs.Count(LogLevel.Info, $"Event sended with name ({name})"));
    }

    [Fact]
    public void AGameEventBeforeTheSession_IsLoggedAsAnError_AndItsCallerGoesOn()
    {
        using var logs = new LogCapture();
        using var host = new EngineHost(new EngineOptions { Clock = TimeProvider.System });
        // Clears static state that an earlier test may have left, since an SDK still initialised
        // would let the events below succeed.
        GameRunReset();
        bool callerWentOn = false;

        OrvaneAppEventsSender.LevelStarted_event(2);
        OrvaneAppEventsSender.LevelFailed_event(2);
        OrvaneAppEventsSender.TutorialStarted_event();
        // Reached only if none of the three senders threw; an exception would end the test before
        // this line.
        callerWentOn = true;

        Assert.True(callerWentOn);
        Assert.Contains(logs.Errors, e => e.StartsWith("Event (level_started) was not sent: "));
        Assert.Contains(logs.Errors, e => e.StartsWith("Event (level_failed) was not sent: "));
        Assert.Contains(logs.Errors, e => e.StartsWith("Event (tutorial_started) was not sent: "));
        // The success line must not appear for a failed send, or the log would claim both
        // outcomes.
        Assert.DoesNotContain(logs.Infos, l => l.StartsWith("Event sended with name ("));
    }

    [Fact]
    public async Task AGameEventInTheFirstFrame_BeforeTheSessionCouldRun_IsLogged_AndTheComponentGoesOn()
    {
        await using var peers = await LoopbackPeers.StartAsync();
        // The extra component starts in the boot scene's first frame, before the SDK has become
        // ready.
        using var run = new GameRun(peers, peers.PrefsPath, extraBoot: _ => new SceneObject("Early").AddComponent<EarlyLevelStart>());

        run.Boot();

        var early = run.Host.FindFirst<EarlyLevelStart>()!;
        Assert.True(early.StepsAfterTheEventRan);
        Assert.Contains(run.Logs.Errors, e => e.StartsWith("Event (level_started) was not sent: "));
        Assert.True(SessionAction.HasStarted);
        run.RunUntil(() => peers.EventNames().Contains("session_first"), "the session events");
        // The early event is dropped and not kept for later: the session's own events have arrived
        // by now and it is not among them.
        Assert.DoesNotContain("level_started", peers.EventNames());
    }

    [Fact]
    public void SessionStart_BeforeTheSdkIsReady_LetsTheFailureEscape_AndLogsNoSentLine()
    {
        using var logs = new LogCapture();
        using var host = new EngineHost(new EngineOptions { Clock = TimeProvider.System });
        GameRunReset();

        // Unlike the game event senders, this one passes the failure on to its caller, so the
        // session code can tell that nothing was sent.
        Assert.ThrowsAny<Exception>(OrvaneAppEventsSender.SessionStart_event);

        Assert.Contains("Zumbrel require OrvaneSdk initialization", logs.Errors);
        Assert.DoesNotContain(logs.Infos, l => l.StartsWith("Event sended with name ("));
    }

    [Fact]
    public async Task AClickOnAShownInterstitial_ReportsInterCompleted_AndItsCloseOnlyLoads()
    {
        await using var peers = await LoopbackPeers.StartAsync();
        using var run = new GameRun(peers, peers.PrefsPath);
        run.Boot();
        // The tries below need a loaded ad, so the test first waits for the start-up load to
        // finish.
        run.RunUntil(() => run.Ads.Interstitials.IsReady(MonetizationSettings.Current.InterstitialAdUnitId), "the first interstitial");

        Inter._instance!.SetNewTry();
        Inter._instance!.SetNewTry();
        run.Runner.RunFrame();
        // The overlay exists only while an ad is shown, so this also proves that the tries led to
        // a show.
        var overlay = Assert.IsType<AdOverlay>(run.Ads.Overlay);
        Assert.Contains("Event sended with name (inter_started)", run.Logs.Infos);

        overlay.Click();
        Assert.Contains("Event sended with name (inter_completed)", run.Logs.Infos);
        // Lets the default length of an interstitial pass before the ad is closed.
        run.Runner.RunSeconds(AdMediationOptions.DefaultInterstitialSeconds);
        // Counted just before the close, and the log is emptied too, so what follows is the effect
        // of Close alone: one more load and no event line.
        int loads = run.Ads.History.Count(a => a.Kind == AdActivityKind.LoadRequested && a.Format == AdFormat.Interstitial);
        run.Logs.Clear();
        overlay.Close();

        Assert.Equal(loads + 1, run.Ads.History.Count(a => a.Kind == AdActivityKind.LoadRequested && a.Format == AdFormat.Interstitial));
        Assert.DoesNotContain(run.Logs.Infos, l => l.StartsWith("Event sended with name ("));
        run.RunUntil(() => peers.EventNames().Contains("inter_completed"), "the interstitial events");
        // The whole list is compared, so a second inter_completed caused by the close would fail
        // here.
        Assert.Equal(["session_start", "session_first", "inter_started", "inter_completed"], peers.EventNames());
    }

    /// <summary>
    /// The cases are an empty token, a short one, one of 33 characters, and three of the right
    /// length 32 with one bad character: a hyphen, a letter outside ASCII and a blank. Length and
    /// character set are thus tested apart.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("tooShort123")]
    [InlineData("G4meT0kenOfThirtyTwoLettersAnd3-")]
    [InlineData("G4meT0kenOfThirtyTwoLettersAnd32x")]
    [InlineData("G4meT0kenOfThirtyTwoLettersAnd3\u00e9")]
    [InlineData("G4meT0kenOfThirtyTwoLetters And3")]
    public async Task AMalformedToken_IsRefusedWithAnErrorThatDoesNotShowIt_AndNothingIsSent(string token)
    {
        await using var peers = await LoopbackPeers.StartAsync();
        using var run = new GameRun(peers, peers.PrefsPath, token: token);

        run.Boot();
        // Ten seconds give a wrongly started SDK time to send a request before the collector's
        // count is checked.
        run.Runner.RunSeconds(10);

        Assert.False(Orvane.IsInitialized);
        Assert.True(AnalyticsInitialize.HasFailed);
        // Settled means that the session has stopped waiting, whatever the outcome; HasRun and
        // HasStarted stay false because no session took place.
        Assert.True(SessionAction.IsSettled);
        Assert.False(SessionAction.HasRun);
        Assert.False(SessionAction.HasStarted);
        Assert.Contains("The analytics token is not 32 ASCII letters and digits; the analytics SDK was not initialised.", run.Logs.Errors);
        Assert.Equal(1, run.Logs.Count(LogLevel.Info, "1213"));
        // Every string contains the empty string, so this check would fail for the empty token and
        // is skipped there.
        if (token.Length > 0) Assert.DoesNotContain(run.Logs.Entries, e => e.Message.Contains(token));
        Assert.Equal(0, peers.Collector.RequestCount);
        // The key stays unset, so a later run with a valid token still counts as the first
        // session.
        Assert.False(run.Prefs.HasKey(FirstSession));
    }

    [Fact]
    public async Task AFailedSdkInitialisation_IsLogged_AndTheSessionSettlesWithoutEvents()
    {
        await using var peers = await LoopbackPeers.StartAsync();
        using var run = new GameRun(peers, peers.PrefsPath);
        // Broken JSON in a preference that the SDK reads makes its initialisation fail although
        // the token is valid. It must be stored before Boot.
        run.Prefs.SetString("@ORVANE_SDK/USER_PROPERTIES", "{not json");

        run.Boot();

        Assert.True(AnalyticsInitialize.HasFailed);
        Assert.Contains(run.Logs.Errors, e => e.StartsWith("The analytics SDK failed to initialise: "));
        // Exactly one line: the session reports the failure once and does not repeat it in later
        // frames.
        Assert.Equal(1, run.Logs.Count(LogLevel.Error, "The session was not reported: the analytics SDK did not initialise."));
        Assert.False(SessionAction.HasRun);
        Assert.False(run.Prefs.HasKey(FirstSession));
        Assert.DoesNotContain(run.Logs.Entries, e => e.Message.Contains(LoopbackPeers.Token));
    }

    [Fact]
    public async Task TheStartupObjects_LogTheirLines_PersistAcrossSceneLoads_AndKeepSecretsOutOfTheLog()
    {
        await using var peers = await LoopbackPeers.StartAsync();
        using var run = new GameRun(peers, peers.PrefsPath);
        run.Boot();
        // The objects were created by scene 0, so finding them after this load shows that they
        // persist, and the counts show that the load did not make them log again.
        run.Host.LoadScene(1);
        run.Runner.RunSeconds(5);

        Assert.Equal(1, run.Logs.Count(LogLevel.Info, "1213"));
        Assert.Equal("NL", Orvane.DeviceProps.GetCountry());
        Assert.Equal(1, run.Logs.Count(LogLevel.Info, "Ad SDK initialized"));
        Assert.NotNull(run.Host.FindFirst<AnalyticsInitialize>());
        Assert.NotNull(run.Host.FindFirst<AdsInitialize>());
        Assert.NotNull(run.Host.FindFirst<Inter>());
        var settings = MonetizationSettings.Current;
        // Searches entries of all levels, errors included, for the token, the key and both ad unit
        // ids.
        Assert.DoesNotContain(run.Logs.Entries, e =>
            e.Message.Contains(settings.AnalyticsToken) || e.Message.Contains(settings.AdSdkKey)
            || e.Message.Contains(settings.InterstitialAdUnitId) || e.Message.Contains(settings.RewardedAdUnitId));
    }

    /// <summary>A level that reports its start as soon as it starts, as a level scene does.</summary>
    private sealed class EarlyLevelStart : Component
    {
        /// <summary>
        /// Stays false if an exception leaves the event call, because Start would end before
        /// setting it.
        /// </summary>
        public bool StepsAfterTheEventRan;

        protected override void Start()
        {
            OrvaneAppEventsSender.LevelStarted_event(1);
            StepsAfterTheEventRan = true;
        }
    }

    /// <summary>
    /// Returns the analytics SDK and the game's own monetization state to their unstarted
    /// condition. Tests that create an EngineHost directly need it, as the senders are static and
    /// would otherwise see what a previous test set up.
    /// </summary>
    private static void GameRunReset()
    {
        OrvaneSdk.Zumbrel.Zumbrel.ResetForTests();
        Orvane.ResetForTests();
        MonetizationProcess.Reset();
    }
}
