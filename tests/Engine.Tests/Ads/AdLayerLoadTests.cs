/*
 * Covers load requests from the call to their answer, through the Loaded and LoadFailed events,
 * IsReady and the history. Each test adds handlers, calls Load and advances game time, because
 * answers arrive in later frames. The cases differ in the layer's state at the request: not
 * requested, initialising, set to fail, or already holding the ad.
 */
using Engine.Ads;

namespace Engine.Tests.Ads;

public class AdLayerLoadTests
{
    /// <summary>
    /// The load delay is 0.5 seconds and a frame 50 ms, so the first run ends at 0.45 with no
    /// answer and one more frame brings it.
    /// </summary>
    [Fact]
    public void Load_SucceedsAfterTheLoadDelay_AndMakesTheUnitReady()
    {
        using var f = new AdLayerFixture();
        f.StartLayer();
        var loaded = new List<(string Unit, double At, AdInfo Info)>();
        f.Ads.Interstitials.Loaded.Add((u, info) => loaded.Add((u, f.Now, info)));

        f.Ads.Interstitials.Load(AdLayerFixture.InterUnit);
        f.Runner.RunSeconds(AdMediationOptions.DefaultLoadDelaySeconds - 0.05);
        Assert.Empty(loaded);
        f.Runner.RunFrame();

        var (unit, at, info) = Assert.Single(loaded);
        Assert.Equal(AdLayerFixture.InterUnit, unit);
        Assert.Equal(AdMediationOptions.DefaultLoadDelaySeconds, at, 6);
        Assert.Equal(AdFormat.Interstitial, info.Format);
        Assert.True(f.Ads.Interstitials.IsReady(AdLayerFixture.InterUnit));
        // Readiness belongs to a channel, so the same unit id is not ready on the other one.
        Assert.False(f.Ads.RewardedAds.IsReady(AdLayerFixture.InterUnit));
    }

    /// <summary>
    /// Two requests for one unit give two failures; they are not merged.
    /// </summary>
    [Fact]
    public void FailLoadsSetting_MakesEveryLoadFailWithNoFill_UntilItIsCleared()
    {
        using var f = new AdLayerFixture(new AdMediationOptions { FailLoads = true });
        f.StartLayer();
        var outcomes = new List<string>();
        f.Ads.RewardedAds.Loaded.Add((_, _) => outcomes.Add("loaded"));
        f.Ads.RewardedAds.LoadFailed.Add((_, e) => outcomes.Add(e.Code.ToString()));

        f.Ads.RewardedAds.Load(AdLayerFixture.RewardedUnit);
        f.Ads.RewardedAds.Load(AdLayerFixture.RewardedUnit);
        f.Runner.RunSeconds(1);
        // The options object stays live after installation, so a change applies to later loads
        // without a new layer.
        f.Ads.Options.FailLoads = false;
        f.Ads.RewardedAds.Load(AdLayerFixture.RewardedUnit);
        f.Runner.RunSeconds(1);

        Assert.Equal(["NoFill", "NoFill", "loaded"], outcomes);
    }

    /// <summary>
    /// Here the key was never set and Initialize never called. If no failure arrived, the null
    /// error would make the comparison fail rather than throw.
    /// </summary>
    [Fact]
    public void Load_BeforeInitialisationWasRequested_FailsAsNotInitialised()
    {
        using var f = new AdLayerFixture();
        AdError? error = null;
        f.Ads.Interstitials.LoadFailed.Add((_, e) => error = e);
        f.Ads.Interstitials.Load(AdLayerFixture.InterUnit);
        f.Runner.RunSeconds(1);
        Assert.Equal(AdErrorCode.NotInitialized, error?.Code);
    }

    /// <summary>
    /// Initialisation takes 2 seconds and the test runs 1, so the ad loads while it is still
    /// pending. A load needs initialisation to be requested, not completed.
    /// </summary>
    [Fact]
    public void Load_WhileInitialising_IsServed()
    {
        using var f = new AdLayerFixture(new AdMediationOptions { InitializationDelaySeconds = 2 });
        f.StartLayer();
        bool loaded = false;
        f.Ads.Interstitials.Loaded.Add((_, _) => loaded = true);
        f.Ads.Interstitials.Load(AdLayerFixture.InterUnit);
        f.Runner.RunSeconds(1);
        Assert.True(loaded);
        Assert.False(f.Ads.IsInitialized);
    }

    /// <summary>
    /// The layer is started first so that the missing id is the sole reason to fail. One frame is
    /// enough, so this failure does not wait for the load delay.
    /// </summary>
    [Fact]
    public void Load_WithoutUnitId_FailsAsInvalid()
    {
        using var f = new AdLayerFixture();
        f.StartLayer();
        AdError? error = null;
        f.Ads.Interstitials.LoadFailed.Add((_, e) => error = e);
        f.Ads.Interstitials.Load("");
        f.Runner.RunFrame();
        Assert.Equal(AdErrorCode.InvalidRequest, error?.Code);
    }

    /// <summary>
    /// Two requests overlap and a third comes when the unit is already ready; all three raise
    /// Loaded. A caller waiting for its answer would hang if a repeated request were dropped.
    /// </summary>
    [Fact]
    public void EveryLoadRequest_IsAnswered_EvenForAnAlreadyLoadedUnit()
    {
        using var f = new AdLayerFixture();
        f.StartLayer();
        int loaded = 0;
        f.Ads.Interstitials.Loaded.Add((_, _) => loaded++);
        f.Ads.Interstitials.Load(AdLayerFixture.InterUnit);
        f.Ads.Interstitials.Load(AdLayerFixture.InterUnit);
        f.Runner.RunSeconds(1);
        f.Ads.Interstitials.Load(AdLayerFixture.InterUnit);
        f.Runner.RunSeconds(1);
        Assert.Equal(3, loaded);
    }

    [Fact]
    public void History_KeepsRequestsAndOutcomesInOrder_WithGameTimes()
    {
        using var f = new AdLayerFixture(new AdMediationOptions { FailLoads = true });
        f.StartLayer();
        f.Ads.Interstitials.Load(AdLayerFixture.InterUnit);
        f.Runner.RunSeconds(1);

        // Drops entries that carry no ad format, leaving the request and its outcome.
        var ads = f.Ads.History.Where(a => a.Format is not null).ToList();
        Assert.Equal([AdActivityKind.LoadRequested, AdActivityKind.LoadFailed], ads.Select(a => a.Kind));
        // A failed load takes the same 0.5 seconds as a successful one.
        Assert.Equal(0.5, ads[1].AtSeconds - ads[0].AtSeconds, 6);
        Assert.All(ads, a => Assert.DoesNotContain(AdLayerFixture.InterUnit, a.ToString()));
    }

    /// <summary>
    /// Adds ten more requests than fit. No frame runs, so no outcomes mix in, and the newest entry
    /// stays at the end of the list.
    /// </summary>
    [Fact]
    public void History_IsCapped()
    {
        using var f = new AdLayerFixture();
        f.StartLayer();
        for (int i = 0; i < AdMediationSystem.HistoryCapacity + 10; i++) f.Ads.Interstitials.Load(AdLayerFixture.InterUnit);
        Assert.Equal(AdMediationSystem.HistoryCapacity, f.Ads.History.Count);
        Assert.Equal(AdActivityKind.LoadRequested, f.Ads.History[^1].Kind);
    }
}
