namespace Engine.Ads;

/// <summary>The full-window ad formats the mediation layer serves.</summary>
public enum AdFormat
{
    Interstitial,
    Rewarded,
}
