namespace Engine.Ads;

/// <summary>How the desktop ad layer behaves; the desktop fills it from its settings, tests set it directly.</summary>
/// <remarks>Every delay is game time, so a headless run on a fake clock decides when loads and the
/// initialisation complete.</remarks>
public sealed class AdMediationOptions
{
    public const double DefaultInitializationDelaySeconds = 0.25;
    public const double DefaultLoadDelaySeconds = 0.5;
    public const double DefaultInterstitialSeconds = 3.0;
    public const double DefaultRewardedSeconds = 5.0;
    public const string DefaultRewardLabel = "reward";
    public const int DefaultRewardAmount = 1;

    /// <summary>Time from an initialisation request to its completion event.</summary>
    public double InitializationDelaySeconds { get; set; } = DefaultInitializationDelaySeconds;

    /// <summary>Time from a load request to its loaded or load-failed event.</summary>
    public double LoadDelaySeconds { get; set; } = DefaultLoadDelaySeconds;

    /// <summary>When set, every load that completes from now on fails (no fill), so the retry paths run for real.</summary>
    public bool FailLoads { get; set; }

    /// <summary>Countdown of an interstitial; its close control appears when it reaches zero.</summary>
    public double InterstitialSeconds { get; set; } = DefaultInterstitialSeconds;

    /// <summary>Length of a rewarded ad; watched to the end it grants its reward. It may be closed earlier, unrewarded.</summary>
    public double RewardedSeconds { get; set; } = DefaultRewardedSeconds;

    public string RewardLabel { get; set; } = DefaultRewardLabel;
    public int RewardAmount { get; set; } = DefaultRewardAmount;

    /// <summary>Whether a shown ad and the debugger screen are put on canvases of their own (the desktop draws them).</summary>
    public bool DrawOnCanvas { get; set; } = true;

    /// <summary>Revenue reported for each displayed ad.</summary>
    public double RevenuePerAd { get; set; }
}
