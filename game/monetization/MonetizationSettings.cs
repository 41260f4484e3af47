/// <summary>
/// The build settings of game events and ads: the analytics token, the ad SDK key and the two ad unit ids.
/// The desktop fills <see cref="Current"/> from its settings before the boot scene loads; the components read
/// it when they are made. The defaults are placeholders of the right form.
/// </summary>
/// <remarks>None of these values is ever written to the log.</remarks>
public sealed class MonetizationSettings
{
    public const int AnalyticsTokenLength = 32;

    public const string PlaceholderAnalyticsToken = "Pl4c3h0ld3rT0k3nF0rL0c4lBu1ld5x0";
    public const string PlaceholderAdSdkKey = "Pl4c3h0ld3r_Ad-5dkK3y_F0r_L0c4l_Bu1ld5-0nly_aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";
    public const string PlaceholderInterstitialAdUnitId = "0a1b2c3d4e5f6a7b";
    public const string PlaceholderRewardedAdUnitId = "7b6a5f4e3d2c1b0a";

    /// <summary>The settings the game runs with.</summary>
    public static MonetizationSettings Current { get; set; } = new();

    /// <summary>The analytics SDK token: 32 ASCII letters and digits.</summary>
    public string AnalyticsToken { get; init; } = PlaceholderAnalyticsToken;

    /// <summary>The ad SDK key: 86 letters, digits, underscores and hyphens.</summary>
    public string AdSdkKey { get; init; } = PlaceholderAdSdkKey;

    /// <summary>The interstitial ad unit id: 16 lower-case hexadecimal digits.</summary>
    public string InterstitialAdUnitId { get; init; } = PlaceholderInterstitialAdUnitId;

    /// <summary>The rewarded ad unit id: 16 lower-case hexadecimal digits.</summary>
    public string RewardedAdUnitId { get; init; } = PlaceholderRewardedAdUnitId;

    /// <summary>Whether a text has the form of an analytics token: exactly 32 ASCII letters and digits.</summary>
    public static bool IsWellFormedAnalyticsToken(string? token)
    {
        if (token is null || token.Length != AnalyticsTokenLength) return false;
        foreach (char c in token)
            if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }
}
