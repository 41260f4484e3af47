/*
 * Drives the Inter interstitial service through whole runs of a headless host and checks it by the
 * ad system's activity history, its handler counts and the captured log. Each test makes its own
 * AdsFixture, boots it, then calls SetNewTry or changes the ad options and lets game time pass. Ad
 * results arrive as frames run, so a test has to advance the runner between causing something and
 * asserting on it. Inter._instance is static and is filled in during the boot, so no test may
 * touch it before Boot.
 */
using Engine.Ads;
using Engine.Runtime;

namespace Game.Tests.Monetization;

public class InterTests
{
    [Fact]
    public void Start_BecomesTheServiceAndPersists_AndAsksForTheFirstLoad()
    {
        using var f = new AdsFixture();
        f.Boot();

        var inter = Assert.IsType<Inter>(Inter._instance);
        Assert.True(inter.Object.IsPersistent);
        // Boot alone makes one request and no result is recorded yet, so the list holds a single
        // entry.
        Assert.Equal([AdActivityKind.LoadRequested], f.Interstitial().Select(a => a.Kind));
        Assert.Equal(InterUnitOf(f.Interstitial()[0]), AdsFixture.InterUnit);

        // Loading the second scene replaces the boot scene. The service outlives it because its
        // object is persistent, and the second of game time lets the first load finish.
        f.Host.LoadSceneNow(1);
        f.Runner.RunSeconds(1);
        Assert.True(Component.IsAlive(inter));
        Assert.True(f.Ads.Interstitials.IsReady(AdsFixture.InterUnit));
    }

    [Fact]
    public void FourTries_MakeTwoShowRequests_EachFollowedByALoad()
    {
        using var f = new AdsFixture();
        f.Boot();
        f.Runner.RunSeconds(1);
        // History already holds the boot's load, so each check below skips this many entries and
        // counts only what the tries caused.
        int before = f.Ads.History.Count;
        var inter = Inter._instance!;

        var afterEachCall = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            inter.SetNewTry();
            afterEachCall.Add(f.Ads.History.Skip(before).Count(a => a.Kind == AdActivityKind.ShowRequested));
        }

        // Only the second and fourth calls show: the try count goes 1, 2 (show, back to 0), 1, 2
        // (show, back to 0).
        Assert.Equal([0, 1, 1, 2], afterEachCall);
        var requests = f.Ads.History.Skip(before)
            .Where(a => a.Kind is AdActivityKind.ShowRequested or AdActivityKind.LoadRequested)
            .Select(a => a.Kind);
        // The load comes straight after its show request, with no frame run in between, so the
        // service asks for the next ad without waiting for the current one to close.
        Assert.Equal([AdActivityKind.ShowRequested, AdActivityKind.LoadRequested, AdActivityKind.ShowRequested, AdActivityKind.LoadRequested], requests);

        // The count is back at 0: one more try shows nothing.
        inter.SetNewTry();
        Assert.Equal(2, f.Ads.History.Skip(before).Count(a => a.Kind == AdActivityKind.ShowRequested));
    }

    [Fact]
    public void OneTryThenQuit_NeverShows()
    {
        using var f = new AdsFixture();
        f.Boot();
        f.Runner.RunSeconds(1);
        Inter._instance!.SetNewTry();
        // Five seconds and a clean shutdown give a late or exit-time show the chance to appear.
        // One try is below the two that a show needs.
        f.Runner.RunSeconds(5);
        f.Host.Shutdown();
        Assert.Empty(f.Interstitial(AdActivityKind.ShowRequested));
        Assert.Null(f.Ads.Overlay);
    }

    [Fact]
    public void SevenLoadFailures_RetryAfter2To64Seconds_AndASuccessResetsTheSequence()
    {
        using var f = new AdsFixture(new AdMediationOptions { FailLoads = true });
        f.Boot();
        // The first load and the retries after seven failures.
        Assert.True(f.Runner.RunUntil(() => f.Interstitial(AdActivityKind.LoadRequested).Count == 8, maxGameSeconds: 300));

        Assert.Equal(7, f.Interstitial(AdActivityKind.LoadFailed).Count);
        // The delay doubles with each failure in a row and stops growing at the sixth: 2, 4, 8,
        // 16, 32, 64, then 64 again.
        Assert.Equal([2.0, 4, 8, 16, 32, 64, 64], RetryDelays(f));

        // The retry after the seventh failure succeeds.
        f.Ads.Options.FailLoads = false;
        Assert.True(f.Runner.RunUntil(() => f.Interstitial(AdActivityKind.Loaded).Count == 1, maxGameSeconds: 5));
        f.Ads.Options.FailLoads = true;
        int failuresBefore = f.Interstitial(AdActivityKind.LoadFailed).Count;

        // Two tries show the loaded ad and ask for the next load, which fails: back to 2 s.
        Inter._instance!.SetNewTry();
        Inter._instance!.SetNewTry();
        Assert.True(f.Runner.RunUntil(() => f.Interstitial(AdActivityKind.LoadFailed).Count == failuresBefore + 1, maxGameSeconds: 5));
        // The run must pass the 2 s retry. A failure with no later request is left out of
        // RetryDelays, and the last element would then be an older delay.
        f.Runner.RunSeconds(2.5);
        Assert.Equal(2.0, RetryDelays(f)[^1], 6);
    }

    [Fact]
    public void AScheduledRetry_IsNotCancelled_ByALoadFromAnotherPath()
    {
        using var f = new AdsFixture(new AdMediationOptions { FailLoads = true });
        f.Boot();
        // Stopping at the first failure leaves its 2 s retry pending, and failedAt marks the
        // moment that delay counts from.
        Assert.True(f.Runner.RunUntil(() => f.Interstitial(AdActivityKind.LoadFailed).Count == 1, maxGameSeconds: 5));
        f.Ads.Options.FailLoads = false;
        double failedAt = f.Host.Time.Seconds;

        Inter._instance!.SetNewTry();
        Inter._instance!.SetNewTry(); // show fails to display (nothing loaded) and loads
        f.Runner.RunSeconds(3);

        var loads = f.Interstitial(AdActivityKind.LoadRequested).Select(a => a.AtSeconds).ToList();
        // The request made by the failed show comes earlier, so an entry at exactly failedAt + 2
        // can only be the scheduled retry. The tolerance absorbs floating-point error in the
        // summed frame times.
        Assert.Contains(loads, t => Math.Abs(t - (failedAt + 2)) < 1e-6);
    }

    [Fact]
    public void ShowWithoutALoadedAd_IsStillPassedOn_ThenADisplayFailureLoadsAgainAndReportsNothing()
    {
        // A 10 s load delay keeps the boot's load unfinished for the whole test, so there is no ad
        // to display when the second try asks for a show.
        using var f = new AdsFixture(new AdMediationOptions { LoadDelaySeconds = 10 });
        f.Boot();
        int loadsBefore = f.Interstitial(AdActivityKind.LoadRequested).Count;

        Inter._instance!.SetNewTry();
        Inter._instance!.SetNewTry();
        // One frame is enough for the display failure to reach the service, which then makes the
        // second of the two loads counted below.
        f.Runner.RunFrame();

        Assert.Single(f.Interstitial(AdActivityKind.ShowRequested));
        Assert.Single(f.Interstitial(AdActivityKind.DisplayFailed));
        // One load right after the show request, one answering the display failure.
        Assert.Equal(loadsBefore + 2, f.Interstitial(AdActivityKind.LoadRequested).Count);
        Assert.DoesNotContain(f.Logs.Infos, l => l.StartsWith("Event sended with name ("));
        // Without a session a report would show as an error: there is none.
        Assert.Empty(f.Logs.Errors);
    }

    [Fact]
    public void Close_RequestsALoad_AndReportsNothing()
    {
        using var f = new AdsFixture();
        f.Boot();
        f.Runner.RunSeconds(1);
        Inter._instance!.SetNewTry();
        Inter._instance!.SetNewTry();
        f.Runner.RunFrame();
        var overlay = Assert.IsType<AdOverlay>(f.Ads.Overlay);
        // The overlay is kept up for the full interstitial time before Close is called, which must
        // then return true.
        f.Runner.RunSeconds(AdMediationOptions.DefaultInterstitialSeconds);
        // Counted after the show, so the load that follows each show request is already included
        // and the one extra load belongs to the close.
        int loadsBefore = f.Interstitial(AdActivityKind.LoadRequested).Count;
        // Displaying the ad may have logged something. Clearing here limits the empty-log check to
        // the close itself.
        f.Logs.Clear();

        Assert.True(overlay.Close());

        Assert.Equal(loadsBefore + 1, f.Interstitial(AdActivityKind.LoadRequested).Count);
        Assert.Empty(f.Logs.Entries);
    }

    [Fact]
    public void ALaterCopy_DestroysItsOwnObject_AndRegistersNothing()
    {
        using var f = new AdsFixture();
        f.Boot();
        var first = Inter._instance!;
        int loadedHandlers = f.Ads.Interstitials.Loaded.Count;
        var handlers = HandlerCounts(f.Ads.Interstitials);
        int loads = f.Interstitial(AdActivityKind.LoadRequested).Count;

        var second = new SceneObject("Inter copy").AddComponent<Inter>();
        // The frame lets the copy start, find the existing service and destroy its own object. The
        // counts taken above must then be unchanged.
        f.Runner.RunFrame();

        Assert.Same(first, Inter._instance);
        Assert.False(SceneObject.IsAlive(second.Object));
        Assert.Equal(loadedHandlers, f.Ads.Interstitials.Loaded.Count);
        Assert.Equal(handlers, HandlerCounts(f.Ads.Interstitials));
        Assert.Equal(loads, f.Interstitial(AdActivityKind.LoadRequested).Count);
    }

    [Fact]
    public void HandlersOfADestroyedService_NeverAct()
    {
        using var f = new AdsFixture(new AdMediationOptions { FailLoads = true });
        f.Boot();
        // Destroyed while the boot's load is still under way, so the failure arrives after the
        // service is gone.
        Inter._instance!.Object.Destroy();

        // Twenty seconds is far beyond the first retry delay of 2 s, so a retry that was still
        // scheduled would show up as a second load request.
        f.Runner.RunSeconds(20);

        // The first load fails; nobody schedules a retry.
        Assert.Single(f.Interstitial(AdActivityKind.LoadRequested));
        Assert.Single(f.Interstitial(AdActivityKind.LoadFailed));
        Assert.Empty(f.Logs.Errors);
    }

    [Fact]
    public void AShownAdOfADestroyedService_ReportsNothing_AndItsFailureAndCloseLoadNothing()
    {
        using var f = new AdsFixture();
        f.Boot();
        f.Runner.RunSeconds(1);
        var inter = Inter._instance!;
        inter.SetNewTry();
        inter.SetNewTry();
        // The show has been requested but no frame has run, so the service is destroyed before the
        // ad is displayed. The ad system still puts the ad up on the next frame.
        inter.Object.Destroy();
        // Taken after the show's own follow-up load, so a load caused by the later display failure
        // or close would raise the count.
        int loads = f.Interstitial(AdActivityKind.LoadRequested).Count;
        f.Logs.Clear();

        f.Runner.RunFrame();
        var overlay = Assert.IsType<AdOverlay>(f.Ads.Overlay);
        Assert.True(overlay.IsDisplayed);
        Assert.True(overlay.Click());
        // A second show while the first is up fails to display.
        f.Ads.Interstitials.Show(AdsFixture.InterUnit);
        f.Runner.RunSeconds(AdMediationOptions.DefaultInterstitialSeconds);
        Assert.True(overlay.Close());
        f.Runner.RunSeconds(1);

        // A live service would report the display and the click and load after the failure and the close.
        Assert.Single(f.Interstitial(AdActivityKind.DisplayFailed));
        Assert.Single(f.Interstitial(AdActivityKind.Hidden));
        Assert.Equal(loads, f.Interstitial(AdActivityKind.LoadRequested).Count);
        Assert.Empty(f.Logs.Entries);
    }

    [Fact]
    public void ACopyStartedAfterTheServiceWasDestroyed_BecomesTheService()
    {
        using var f = new AdsFixture();
        f.Boot();
        Inter._instance!.Object.Destroy();
        var next = new SceneObject("Inter again").AddComponent<Inter>();
        // Start runs in this frame. With the earlier service destroyed, the new copy takes its
        // place instead of destroying itself as it would beside a live one.
        f.Runner.RunFrame();
        Assert.Same(next, Inter._instance);
    }

    [Fact]
    public void Start_SubscribesTheSixInterstitialEvents_AndNotRevenuePaid()
    {
        using var f = new AdsFixture();
        f.Boot();

        // Loaded, load failed, displayed, clicked, hidden, display failed, revenue paid, reward received.
        Assert.Equal([1, 1, 1, 1, 1, 1, 0, 0], HandlerCounts(f.Ads.Interstitials));
        Assert.Equal([0, 0, 0, 0, 0, 0, 0, 0], HandlerCounts(f.Ads.RewardedAds));
    }

    private static string InterUnitOf(AdActivity a) => a.AdUnitId!;

    /// <summary>
    /// The order is part of the contract: the expected arrays are compared by position, so a new
    /// event must be added to them in the same place.
    /// </summary>
    private static int[] HandlerCounts(AdChannel c) =>
        [c.Loaded.Count, c.LoadFailed.Count, c.Displayed.Count, c.Clicked.Count, c.Hidden.Count, c.DisplayFailed.Count, c.RevenuePaid.Count, c.RewardReceived.Count];

    /// <summary>For each load failure, the time until the next load request.</summary>
    private static List<double> RetryDelays(AdsFixture f)
    {
        // Both kinds are read as one sequence in the order they happened. For example, a failure
        // at 1.5 s followed by a request at 3.5 s gives 2.0.
        var history = f.Interstitial(AdActivityKind.LoadFailed, AdActivityKind.LoadRequested);
        var delays = new List<double>();
        for (int i = 0; i < history.Count; i++)
        {
            if (history[i].Kind != AdActivityKind.LoadFailed) continue;
            // The next request counts whatever caused it, so a delay is the retry delay only when
            // no other path asks for a load in between.
            var next = history.Skip(i + 1).FirstOrDefault(a => a.Kind == AdActivityKind.LoadRequested);
            if (next is not null) delays.Add(Math.Round(next.AtSeconds - history[i].AtSeconds, 6));
        }
        return delays;
    }
}
