using Engine.Ads;
using Engine.Runtime;
using OrvaneSdk.Core;
using OrvaneSdk.Zumbrel;

namespace Desktop;

/// <summary>Hands the build settings to the SDK, the tracking client and the game's start-up objects.</summary>
internal static class GameWiring
{
    /// <summary>Before any scene loads: the start-up objects read these when they are made.</summary>
    public static void ApplySettings(Settings settings)
    {
        MonetizationSettings.Current = new MonetizationSettings
        {
            AnalyticsToken = settings.AnalyticsToken,
            AdSdkKey = settings.AdSdkKey,
            InterstitialAdUnitId = settings.InterstitialAdUnitId,
            RewardedAdUnitId = settings.RewardedAdUnitId,
        };
        OrvaneSettings.GeolocationEndpoint = settings.GeolocationEndpoint;
        ZumbrelApi.ApiBaseUrl = settings.CollectorBaseUrl;
    }

    /// <summary>The ad layer joins the host before the first frame, so no step adds a system mid-loop.</summary>
    public static void InstallAds(EngineHost host) => AdMediation.Install(host);
}
