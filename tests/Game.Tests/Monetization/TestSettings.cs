/*
 * Builds settings from fixed ad values and the token the loopback collector accepts; a null
 * argument selects the default, so a test names only the value it wants to differ.
 */
namespace Game.Tests.Monetization;

/// <summary>Settings of the right form for tests; the game itself ships none.</summary>
internal static class TestSettings
{
    public const string AdSdkKey = "Pl4c3h0ld3r_Ad-5dkK3y_F0r_L0c4l_Bu1ld5-0nly_aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";
    public const string InterstitialAdUnitId = "0a1b2c3d4e5f6a7b";
    public const string RewardedAdUnitId = "7b6a5f4e3d2c1b0a";

    public static MonetizationSettings With(string? analyticsToken = null, string? adSdkKey = null) => new()
    {
        AnalyticsToken = analyticsToken ?? LoopbackPeers.Token,
        AdSdkKey = adSdkKey ?? AdSdkKey,
        InterstitialAdUnitId = InterstitialAdUnitId,
        RewardedAdUnitId = RewardedAdUnitId,
    };
}
