using Engine.Runtime;

namespace Engine.Ads;

/// <summary>
/// The ad mediation layer as game code reaches it: the layer of the current host, made with default options on
/// first use unless the desktop (or a test) has added one with <see cref="Install"/>.
/// </summary>
/// <remarks>Install the layer before the first frame: a system cannot be added while the host is stepping its systems.</remarks>
public static class AdMediation
{
    /// <summary>The layer of the current host.</summary>
    public static AdMediationSystem Current
    {
        get
        {
            var host = EngineHost.Current;
            return host.GetSystem<AdMediationSystem>() ?? host.AddSystem(new AdMediationSystem());
        }
    }

    /// <summary>Adds the layer to a host with the given options, or returns the one it has.</summary>
    public static AdMediationSystem Install(EngineHost host, AdMediationOptions? options = null) =>
        host.GetSystem<AdMediationSystem>() ?? host.AddSystem(new AdMediationSystem(options));

    /// <inheritdoc cref="AdMediationSystem.SetSdkKey"/>
    public static void SetSdkKey(string key) => Current.SetSdkKey(key);

    /// <inheritdoc cref="AdMediationSystem.Initialize"/>
    public static void Initialize() => Current.Initialize();

    /// <inheritdoc cref="AdMediationSystem.InitializationCompleted"/>
    public static ProcessEvent<AdSdkConfiguration> InitializationCompleted => Current.InitializationCompleted;

    /// <summary>Interstitial ads of the current host's layer.</summary>
    public static AdChannel Interstitials => Current.Interstitials;

    /// <summary>Rewarded ads of the current host's layer.</summary>
    public static AdChannel RewardedAds => Current.RewardedAds;

    /// <inheritdoc cref="AdMediationSystem.ShowMediationDebugger"/>
    public static void ShowMediationDebugger() => Current.ShowMediationDebugger();
}
