/// <summary>
/// The build settings of game events and ads: the analytics token, the ad SDK key and the two ad unit ids.
/// The desktop fills <see cref="Current"/> from its settings before the boot scene loads; the components read
/// it when they are made. Nothing is built in: an unset value is empty.
/// </summary>
/// <remarks>None of these values is ever written to the log.</remarks>
public sealed class MonetizationSettings
{
    public const int AnalyticsTokenLength = 32;

    /// <summary>The settings the game runs with.</summary>
    public static MonetizationSettings Current { get; set; } = new();

    /// <summary>The analytics SDK token: 32 ASCII letters and digits.</summary>
    public string AnalyticsToken { get; init; } = "";

    /// <summary>The ad SDK key: 86 letters, digits, underscores and hyphens.</summary>
    public string AdSdkKey { get; init; } = "";

    /// <summary>The interstitial ad unit id: 16 lower-case hexadecimal digits.</summary>
    public string InterstitialAdUnitId { get; init; } = "";

    /// <summary>The rewarded ad unit id: 16 lower-case hexadecimal digits.</summary>
    public string RewardedAdUnitId { get; init; } = "";

    /// <summary>Whether a text has the form of an analytics token: exactly 32 ASCII letters and digits.</summary>
    public static bool IsWellFormedAnalyticsToken(string? token)
    {
        if (token is null || token.Length != AnalyticsTokenLength) return false;
        foreach (char c in token)
            if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }
}
