namespace Desktop;

/// <summary>
/// The build settings of the game: the analytics token, the ad SDK key, the two ad unit ids, the collector's
/// base URL and the geolocation endpoint. Read from <see cref="FileName"/> beside the executable, then from
/// environment variables, then from command-line options, each overriding the one before.
/// </summary>
/// <remarks>Nothing is built in: an empty value means "not set". The token and the key are secrets and never
/// appear in <see cref="ToString"/> or in a validation message.</remarks>
public sealed partial class Settings
{
    public const string FileName = "settings.json";

    public string AnalyticsToken { get; set; } = "";
    public string AdSdkKey { get; set; } = "";
    public string InterstitialAdUnitId { get; set; } = "";
    public string RewardedAdUnitId { get; set; } = "";
    public string CollectorBaseUrl { get; set; } = "";
    public string GeolocationEndpoint { get; set; } = "";

    /// <summary>Every setting, in the order of the settings file.</summary>
    public static IReadOnlyList<SettingDefinition> Definitions { get; } =
    [
        new(nameof(AnalyticsToken), "analyticsToken", "ROPEGAME_ANALYTICS_TOKEN", "--analytics-token",
            "analytics token", IsSecret: true, IsAnalyticsToken, "32 ASCII letters and digits",
            s => s.AnalyticsToken, (s, v) => s.AnalyticsToken = v),
        new(nameof(AdSdkKey), "adSdkKey", "ROPEGAME_AD_SDK_KEY", "--ad-sdk-key",
            "ad SDK key", IsSecret: true, IsAdSdkKey, "86 letters, digits, '_' or '-'",
            s => s.AdSdkKey, (s, v) => s.AdSdkKey = v),
        new(nameof(InterstitialAdUnitId), "interstitialAdUnitId", "ROPEGAME_INTERSTITIAL_AD_UNIT_ID", "--interstitial-ad-unit-id",
            "interstitial ad unit id", IsSecret: false, IsAdUnitId, "16 lower-case hexadecimal digits",
            s => s.InterstitialAdUnitId, (s, v) => s.InterstitialAdUnitId = v),
        new(nameof(RewardedAdUnitId), "rewardedAdUnitId", "ROPEGAME_REWARDED_AD_UNIT_ID", "--rewarded-ad-unit-id",
            "rewarded ad unit id", IsSecret: false, IsAdUnitId, "16 lower-case hexadecimal digits",
            s => s.RewardedAdUnitId, (s, v) => s.RewardedAdUnitId = v),
        new(nameof(CollectorBaseUrl), "collectorBaseUrl", "ROPEGAME_COLLECTOR_URL", "--collector-url",
            "collector base URL", IsSecret: false, IsCollectorBaseUrl,
            "an https:// origin, or http:// on a loopback address (127.0.0.1, ::1, localhost)",
            s => s.CollectorBaseUrl, (s, v) => s.CollectorBaseUrl = v),
        new(nameof(GeolocationEndpoint), "geolocationEndpoint", "ROPEGAME_GEOLOCATION_URL", "--geolocation-url",
            "geolocation endpoint", IsSecret: false, IsGeolocationEndpoint, "an http:// or https:// URL with the path /json",
            s => s.GeolocationEndpoint, (s, v) => s.GeolocationEndpoint = v),
    ];

    public static SettingDefinition Definition(string name) =>
        Definitions.FirstOrDefault(d => d.Name == name) ?? throw new ArgumentException($"No setting named '{name}'.", nameof(name));

    /// <summary>The settings with secrets shown only as set or not set.</summary>
    public override string ToString() => string.Join(", ", Definitions.Select(d =>
    {
        string value = d.Get(this);
        string shown = value.Length == 0 ? "(not set)" : d.IsSecret ? "(set)" : value;
        return $"{d.JsonKey}={shown}";
    }));
}
