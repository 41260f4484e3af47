using Engine.Ads;
using Engine.Runtime;

/// <summary>
/// Starts the ad SDK once per process from the boot scene: persistent, with a log-only handler on the SDK's
/// initialisation-completed event, the SDK key and an initialisation that names no ad units.
/// </summary>
public sealed class AdsInitialize : Component
{
    internal const string InitializedLog = "Ad SDK initialized";

    // One callback for the whole process, so every registration adds the same handler.
    private static Action<AdSdkConfiguration>? s_initializedCallback;

    /// <summary>The ad SDK key, a build setting (86 letters, digits, '_' and '-').</summary>
    private static string SdkKey => MonetizationSettings.Current.AdSdkKey;

    protected override void Start()
    {
        Object.MarkPersistent();
        // The handler goes in before the SDK can complete.
        AdMediation.InitializationCompleted.Add(s_initializedCallback ??= static _ => Log.Info(InitializedLog));
        AdMediation.SetSdkKey(SdkKey);
        AdMediation.Initialize();
    }
}
