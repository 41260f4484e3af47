/*
 * Checks the screen that describes the ad layer: every request to show it is counted, and its text
 * lines give the layer's state without the key or the unit ids. Each test builds its own fixture
 * and disposes it at the end.
 */
using Engine.Ads;

namespace Engine.Tests.Ads;

public class MediationDebuggerTests
{
    [Fact]
    public void ShowMediationDebugger_OpensTheScreen_EachRequestCounted()
    {
        using var f = new AdLayerFixture();
        Assert.False(f.Ads.Debugger.IsOpen);
        AdMediation.ShowMediationDebugger();
        AdMediation.ShowMediationDebugger();
        Assert.True(f.Ads.Debugger.IsOpen);
        Assert.Equal(2, f.Ads.Debugger.TimesShown);
        f.Ads.Debugger.Close();
        Assert.False(f.Ads.Debugger.IsOpen);
    }

    [Fact]
    public void Lines_DescribeTheLayer_WithoutTheKeyOrUnitIds()
    {
        using var f = new AdLayerFixture();
        f.StartLayer();
        f.LoadAndWait(f.Ads.Interstitials, AdLayerFixture.InterUnit);
        // This load is not waited for, so the rewarded line reports one unit with none loaded,
        // next to an interstitial that has finished.
        f.Ads.RewardedAds.Load(AdLayerFixture.RewardedUnit);
        f.Ads.ShowMediationDebugger();

        var lines = f.Ads.Debugger.Lines;

        Assert.Contains("SDK key: set", lines);
        Assert.Contains("Initialised: yes", lines);
        Assert.Contains("Interstitial units: 1, loaded: 1", lines);
        Assert.Contains("Rewarded units: 1, loaded: 0", lines);
        Assert.Contains(lines, l => l.EndsWith("LoadRequested (Rewarded unit 1)"));
        // Units appear by number, as in "Rewarded unit 1", so no line may hold an id.
        Assert.DoesNotContain(lines, l => l.Contains(AdLayerFixture.Key) || l.Contains(AdLayerFixture.InterUnit) || l.Contains(AdLayerFixture.RewardedUnit));
    }
}
