/*
 * Follows a shown ad from Show to Close, without looking at how it is drawn. Most tests start the
 * layer, load a unit and show it through the fixture, then act on the AdOverlay and compare the
 * events raised. Show creates the overlay at once, but its display or failure is reported in the
 * next frame. Interstitials must run out before they can be closed, whereas rewarded ads can be
 * closed early at the cost of the reward. Further tests cover calls from other threads, handlers
 * of destroyed components, and what reaches the log.
 */
using Engine.Ads;
using Engine.Runtime;

namespace Engine.Tests.Ads;

public class AdOverlayTests
{
    /// <summary>
    /// Turns the channel's events into one ordered list of short texts, so that a test can compare
    /// the whole sequence and notice extra or repeated events. Call it before Show, as earlier
    /// events are lost. Load events are left out, so LoadAndWait adds nothing to the list.
    /// </summary>
    private static List<string> Record(AdLayerFixture f, AdChannel channel)
    {
        var seen = new List<string>();
        channel.Displayed.Add((_, _) => seen.Add("displayed"));
        channel.RevenuePaid.Add((_, _) => seen.Add("revenue"));
        channel.DisplayFailed.Add((_, e, _) => seen.Add("display failed " + e.Code));
        channel.Clicked.Add((_, _) => seen.Add("clicked"));
        channel.Hidden.Add((_, _) => seen.Add("hidden"));
        channel.RewardReceived.Add((_, r, _) => seen.Add($"reward {r.Label} {r.Amount} at {f.Now:0.00}"));
        return seen;
    }

    /// <summary>
    /// Walks through the full life of an interstitial. Before its first frame the overlay exists
    /// but refuses clicks and has raised nothing.
    /// </summary>
    [Fact]
    public void Interstitial_ShowsAnOverlay_DisplayedNextFrame_ClosableAfterItsCountdown()
    {
        using var f = new AdLayerFixture();
        f.StartLayer();
        var seen = Record(f, f.Ads.Interstitials);
        f.LoadAndWait(f.Ads.Interstitials, AdLayerFixture.InterUnit);

        f.Ads.Interstitials.Show(AdLayerFixture.InterUnit, "level_end");
        var overlay = Assert.IsType<AdOverlay>(f.Ads.Overlay);
        Assert.False(overlay.IsDisplayed);
        Assert.False(overlay.Click());
        Assert.Empty(seen);
        // Showing uses up the loaded ad, so the unit must be loaded again before another show.
        Assert.False(f.Ads.Interstitials.IsReady(AdLayerFixture.InterUnit));

        f.Runner.RunFrame();
        Assert.Equal(["displayed", "revenue"], seen);
        Assert.Equal("level_end", overlay.Info.Placement);
        // The countdown starts with the frame that displays the ad, so the full 3 seconds remain
        // here.
        Assert.Equal(3, overlay.CountdownSeconds);
        Assert.False(overlay.Close());

        f.Runner.RunSeconds(1.5);
        // 1.5 seconds remain and are rounded up to 2, so zero is not shown while time is left.
        Assert.Equal(2, overlay.CountdownSeconds);
        Assert.False(overlay.CanClose);

        f.Runner.RunSeconds(1.5);
        Assert.True(overlay.IsFinished);
        Assert.True(overlay.CanClose);
        Assert.Equal(0, overlay.CountdownSeconds);
        Assert.True(overlay.Close());

        Assert.Null(f.Ads.Overlay);
        Assert.False(overlay.IsOpen);
        Assert.Equal(["displayed", "revenue", "hidden"], seen);
        // A closed overlay refuses both actions by returning false and does not throw, so a stale
        // reference does no harm here.
        Assert.False(overlay.Close());
        Assert.False(overlay.Click());
    }

    /// <summary>
    /// Clicks are not limited to one per ad, and a click does not close it.
    /// </summary>
    [Fact]
    public void Click_RaisesClickedEachTime_AndLeavesTheAdUp()
    {
        using var f = new AdLayerFixture();
        f.StartLayer();
        var seen = Record(f, f.Ads.Interstitials);
        f.LoadAndWait(f.Ads.Interstitials, AdLayerFixture.InterUnit);
        var overlay = f.ShowAndDisplay(f.Ads.Interstitials, AdLayerFixture.InterUnit);

        Assert.True(overlay.Click());
        Assert.True(overlay.Click());
        Assert.Equal(["displayed", "revenue", "clicked", "clicked"], seen);
        Assert.Same(overlay, f.Ads.Overlay);
        Assert.Equal(2, overlay.ClickCount);
    }

    [Fact]
    public void Rewarded_WatchedToTheEnd_GrantsItsRewardOnce_ThenCloses()
    {
        using var f = new AdLayerFixture(new AdMediationOptions { RewardLabel = "coins", RewardAmount = 5 });
        f.StartLayer();
        var seen = Record(f, f.Ads.RewardedAds);
        f.LoadAndWait(f.Ads.RewardedAds, AdLayerFixture.RewardedUnit);
        var overlay = f.ShowAndDisplay(f.Ads.RewardedAds, AdLayerFixture.RewardedUnit);
        // Read after the display frame, since the reward time counts from there and not from Show.
        double displayedAt = f.Now;

        // Runs for twice the ad's 5 seconds. The exact list below then shows that the reward came
        // at the 5-second mark and was not repeated.
        f.Runner.RunSeconds(10);
        Assert.True(overlay.RewardGranted);
        Assert.True(overlay.Close());

        Assert.Equal(["displayed", "revenue", $"reward coins 5 at {displayedAt + AdMediationOptions.DefaultRewardedSeconds:0.00}", "hidden"], seen);
    }

    /// <summary>
    /// After 2 of the 5 seconds the ad can already be closed. Running 10 seconds more passes the
    /// moment when the reward was due, proving that closing cancelled it.
    /// </summary>
    [Fact]
    public void Rewarded_ClosedEarly_GrantsNothing()
    {
        using var f = new AdLayerFixture();
        f.StartLayer();
        var seen = Record(f, f.Ads.RewardedAds);
        f.LoadAndWait(f.Ads.RewardedAds, AdLayerFixture.RewardedUnit);
        var overlay = f.ShowAndDisplay(f.Ads.RewardedAds, AdLayerFixture.RewardedUnit);

        f.Runner.RunSeconds(2);
        Assert.True(overlay.CanClose);
        Assert.True(overlay.Close());
        f.Runner.RunSeconds(10);

        Assert.False(overlay.RewardGranted);
        Assert.Equal(["displayed", "revenue", "hidden"], seen);
    }

    /// <summary>
    /// The first case shows a unit that was never loaded. In the second the interstitial is loaded,
    /// so the open rewarded ad is the one obstacle.
    /// </summary>
    [Theory]
    [InlineData(false, false, AdErrorCode.AdNotReady)]
    [InlineData(true, true, AdErrorCode.AlreadyShowing)]
    public void Show_WithoutALoadedAd_OrOverAnother_FailsToDisplayNextFrame(bool load, bool showFirst, AdErrorCode expected)
    {
        using var f = new AdLayerFixture();
        f.StartLayer();
        if (load) f.LoadAndWait(f.Ads.Interstitials, AdLayerFixture.InterUnit);
        if (showFirst)
        {
            f.LoadAndWait(f.Ads.RewardedAds, AdLayerFixture.RewardedUnit);
            f.ShowAndDisplay(f.Ads.RewardedAds, AdLayerFixture.RewardedUnit);
        }
        var failures = new List<(string Unit, AdErrorCode Code, AdFormat Format)>();
        f.Ads.Interstitials.DisplayFailed.Add((u, e, info) => failures.Add((u, e.Code, info.Format)));

        f.Ads.Interstitials.Show(AdLayerFixture.InterUnit);
        // The failure is not raised inside Show, so a caller may still finish its own work before
        // handlers run.
        Assert.Empty(failures);
        f.Runner.RunFrame();

        Assert.Equal([(AdLayerFixture.InterUnit, expected, AdFormat.Interstitial)], failures);
        // The refused show leaves the ad that was already open in place, and opens none when there
        // was none.
        Assert.Equal(showFirst, f.Ads.Overlay is not null);
    }

    /// <summary>
    /// Initialize was never called, so the reported cause is the missing initialisation rather than
    /// the missing ad.
    /// </summary>
    [Fact]
    public void Show_BeforeInitialisation_FailsToDisplay()
    {
        using var f = new AdLayerFixture();
        AdError? error = null;
        f.Ads.RewardedAds.DisplayFailed.Add((_, e, _) => error = e);
        f.Ads.RewardedAds.Show(AdLayerFixture.RewardedUnit);
        f.Runner.RunFrame();
        Assert.Equal(AdErrorCode.NotInitialized, error?.Code);
        Assert.Null(f.Ads.Overlay);
    }

    /// <summary>
    /// Positions are fractions of the window with the origin at the bottom left, so 0.95, 0.92 is
    /// near the top right corner. The third point lies in neither area, and Press returns false.
    /// </summary>
    [Theory]
    [InlineData(0.95f, 0.92f, "close")]
    [InlineData(0.5f, 0.2f, "click")]
    [InlineData(0.5f, 0.6f, "none")]
    public void Press_HitsTheCloseControlOrTheClickArea(float x, float y, string expected)
    {
        using var f = new AdLayerFixture();
        f.StartLayer();
        var seen = Record(f, f.Ads.Interstitials);
        f.LoadAndWait(f.Ads.Interstitials, AdLayerFixture.InterUnit);
        var overlay = f.ShowAndDisplay(f.Ads.Interstitials, AdLayerFixture.InterUnit);
        // Lets the countdown finish; before that the close control would refuse the press.
        f.Runner.RunSeconds(3);

        bool acted = overlay.Press(x, y);

        Assert.Equal(expected != "none", acted);
        Assert.Equal(expected == "close", seen.Contains("hidden"));
        Assert.Equal(expected == "click", seen.Contains("clicked"));
    }

    [Fact]
    public void Click_FromAnotherThread_ReachesHandlersOnTheMainThread()
    {
        using var f = new AdLayerFixture();
        f.StartLayer();
        f.LoadAndWait(f.Ads.Interstitials, AdLayerFixture.InterUnit);
        var overlay = f.ShowAndDisplay(f.Ads.Interstitials, AdLayerFixture.InterUnit);

        AssertActionFromAnotherThreadReachesTheMainThread(f, f.Ads.Interstitials.Clicked, () => overlay.Click());
    }

    /// <summary>
    /// Covers the two ways to tie a handler to a component: a method of the component itself, and a
    /// lambda with the component passed as owner. The survivor shows that the event was really
    /// raised.
    /// </summary>
    [Fact]
    public void HandlersOfADestroyedComponent_AreNeverCalled()
    {
        using var f = new AdLayerFixture();
        f.StartLayer();
        var listener = new SceneObject("listener").AddComponent<LoadListener>();
        var survivor = new SceneObject("survivor").AddComponent<LoadListener>();
        f.Ads.Interstitials.Loaded.Add(listener.OnLoaded);
        // The lambda is not a method of the component, so the owner argument is what links it to
        // the component's life.
        f.Ads.Interstitials.Loaded.Add((_, _) => listener.Calls++, listener);
        f.Ads.Interstitials.Loaded.Add(survivor.OnLoaded);

        // Destroyed after subscribing and before the event; the Calls field can still be read
        // afterwards.
        listener.Object.Destroy();
        f.LoadAndWait(f.Ads.Interstitials, AdLayerFixture.InterUnit);

        Assert.Equal(0, listener.Calls);
        Assert.Equal(1, survivor.Calls);
    }

    [Fact]
    public void Close_FromAnotherThread_ReachesHiddenHandlersOnTheMainThread()
    {
        using var f = new AdLayerFixture();
        f.StartLayer();
        f.LoadAndWait(f.Ads.Interstitials, AdLayerFixture.InterUnit);
        var overlay = f.ShowAndDisplay(f.Ads.Interstitials, AdLayerFixture.InterUnit);
        // An interstitial refuses to close before its countdown ends, so without this wait Hidden
        // would not be raised.
        f.Runner.RunSeconds(AdMediationOptions.DefaultInterstitialSeconds);

        AssertActionFromAnotherThreadReachesTheMainThread(f, f.Ads.Interstitials.Hidden, () => overlay.Close());
        Assert.Null(f.Ads.Overlay);
    }

    /// <summary>
    /// The same rule for events that pass two records, such as a reward together with the ad info.
    /// The ad lasts 1 second so that the 2-second run below passes the reward.
    /// </summary>
    [Fact]
    public void TwoRecordHandlersOfADestroyedComponent_AreNeverCalled()
    {
        using var f = new AdLayerFixture(new AdMediationOptions { RewardedSeconds = 1 });
        f.StartLayer();
        var listener = new SceneObject("listener").AddComponent<LoadListener>();
        var survivor = new SceneObject("survivor").AddComponent<LoadListener>();
        foreach (var l in new[] { listener, survivor })
        {
            f.Ads.RewardedAds.RewardReceived.Add(l.OnReward);
            f.Ads.RewardedAds.DisplayFailed.Add(l.OnDisplayFailed);
        }
        f.Ads.RewardedAds.RewardReceived.Add((_, _, _) => listener.Calls++, listener);

        listener.Object.Destroy();
        f.LoadAndWait(f.Ads.RewardedAds, AdLayerFixture.RewardedUnit);
        f.ShowAndDisplay(f.Ads.RewardedAds, AdLayerFixture.RewardedUnit);
        f.Runner.RunSeconds(2);
        f.Ads.RewardedAds.Show(AdLayerFixture.RewardedUnit); // over the open ad: fails to display
        f.Runner.RunFrame();

        Assert.Equal(0, listener.Calls);
        // One call for the reward and one for the failed display.
        Assert.Equal(2, survivor.Calls);
    }

    /// <summary>
    /// Handlers log the info and reward records on purpose, so their text forms are checked as well
    /// as the layer's own messages.
    /// </summary>
    [Fact]
    public void UnitIdsAndKey_StayOutOfTheLog_ThroughAFullRun()
    {
        using var f = new AdLayerFixture();
        f.StartLayer();
        f.Ads.Interstitials.Loaded.Add((_, info) => Log.Info($"loaded {info}"));
        f.Ads.RewardedAds.RewardReceived.Add((_, reward, info) => Log.Info($"{reward} {info}"));
        // A throwing handler must not break the run; its message is logged as an error, and that
        // error must not reveal ids either.
        f.Ads.Interstitials.Clicked.Add((_, _) => throw new InvalidOperationException("handler fault"));
        f.LoadAndWait(f.Ads.Interstitials, AdLayerFixture.InterUnit);
        f.ShowAndDisplay(f.Ads.Interstitials, AdLayerFixture.InterUnit).Click();
        f.Runner.RunSeconds(4);
        // The ad stays open after its countdown until it is closed, so the overlay still exists
        // here.
        f.Ads.Overlay!.Close();
        f.LoadAndWait(f.Ads.RewardedAds, AdLayerFixture.RewardedUnit);
        f.ShowAndDisplay(f.Ads.RewardedAds, AdLayerFixture.RewardedUnit);
        f.Runner.RunSeconds(6);

        Assert.Contains(f.Logs.Errors, e => e.Contains("handler fault"));
        Assert.DoesNotContain(f.Logs.Entries, e =>
            e.Message.Contains(AdLayerFixture.Key) || e.Message.Contains(AdLayerFixture.InterUnit) || e.Message.Contains(AdLayerFixture.RewardedUnit));
    }

    /// <summary>An overlay action taken on another thread reaches the event's handler only in the next frame, on the main thread.</summary>
    private static void AssertActionFromAnotherThreadReachesTheMainThread(AdLayerFixture f, AdEvent<AdInfo> adEvent, Action action)
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        adEvent.Add((_, _) => threads.Add(Environment.CurrentManagedThreadId));

        // Join waits until the action has returned, so the empty list proves that the handler call
        // was queued and not made on the other thread.
        var other = new Thread(() => action());
        other.Start();
        other.Join();
        Assert.Empty(threads);
        f.Runner.RunFrame();

        // One entry means that the handler ran once, on the thread that runs the frames.
        Assert.Equal([mainThread], threads);
    }

    /// <summary>
    /// One counter serves all three handlers, so a test sees the total and not which event was
    /// raised.
    /// </summary>
    private sealed class LoadListener : Component
    {
        public int Calls;
        public void OnLoaded(string adUnitId, AdInfo info) => Calls++;
        public void OnReward(string adUnitId, AdReward reward, AdInfo info) => Calls++;
        public void OnDisplayFailed(string adUnitId, AdError error, AdInfo info) => Calls++;
    }
}
