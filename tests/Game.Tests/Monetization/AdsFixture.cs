using Engine.Ads;
using Engine.Runtime;
using Microsoft.Extensions.Time.Testing;

namespace Game.Tests.Monetization;

/// <summary>
/// A headless game host on a fake clock with the ad layer and a boot scene holding the ad start-up object and
/// the interstitial service. Frames of 50 ms keep every ad delay and retry exact.
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    public AdsFixture(AdMediationOptions? options = null, Action<EngineHost>? extraBoot = null)
    {
        MonetizationProcess.Reset();
        Logs = new LogCapture();
        Clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        var scenes = new BuildList()
            .Add(new CodeScene("Boot", host =>
            {
                new SceneObject("Ads").AddComponent<AdsInitialize>();
                new SceneObject("Inter").AddComponent<Inter>();
                extraBoot?.Invoke(host);
            }))
            .Add(new CodeScene("Level", _ => new SceneObject("Level")));
        Host = new EngineHost(new EngineOptions { Clock = Clock, Scenes = scenes });
        Ads = AdMediation.Install(Host, options);
        Runner = new HeadlessRunner(Host, Clock, TimeSpan.FromMilliseconds(50));
    }

    public LogCapture Logs { get; }
    public FakeTimeProvider Clock { get; }
    public EngineHost Host { get; }
    public AdMediationSystem Ads { get; }
    public HeadlessRunner Runner { get; }

    public static string InterUnit => MonetizationSettings.Current.InterstitialAdUnitId;

    /// <summary>Loads the boot scene and runs its first frame (the starts).</summary>
    public void Boot()
    {
        Host.LoadSceneNow(0);
        Runner.RunFrame();
    }

    /// <summary>The interstitial requests and outcomes so far, with their game times.</summary>
    public List<AdActivity> Interstitial(params AdActivityKind[] kinds) =>
        Ads.History.Where(a => a.Format == AdFormat.Interstitial && (kinds.Length == 0 || kinds.Contains(a.Kind))).ToList();

    public void Dispose()
    {
        Host.Dispose();
        Logs.Dispose();
        MonetizationProcess.Reset();
    }
}
