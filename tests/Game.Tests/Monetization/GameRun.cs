using Engine.Ads;
using Engine.Prefs;
using Engine.Runtime;
using Microsoft.Extensions.Time.Testing;
using OrvaneSdk.Core;
using OrvaneSdk.Zumbrel;

namespace Game.Tests.Monetization;

/// <summary>
/// One run of the game process as game events and ads see it: fresh SDK and game state, a headless host on a
/// fake clock, a preference file that a later run opens again (a restart), the collector and geolocation peers
/// on loopback, and a boot scene with the analytics and ad start-up objects, the interstitial service and the
/// session object.
/// </summary>
internal sealed class GameRun : IDisposable
{
    /// <summary>Real time given to the loopback peers per frame while waiting on them.</summary>
    public static readonly TimeSpan RealPace = TimeSpan.FromMilliseconds(1);

    private bool _disposed;

    public GameRun(LoopbackPeers peers, string prefsPath, string? token = null, AdMediationOptions? ads = null, Action<EngineHost>? extraBoot = null)
    {
        // The SDK reads its endpoints when its state is made, so they are set first.
        peers.Configure();
        ResetProcess();
        MonetizationSettings.Current = TestSettings.With(analyticsToken: token);
        Logs = new LogCapture();
        Clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        Prefs = PreferenceStore.Open(prefsPath);
        var scenes = new BuildList()
            .Add(new CodeScene("Boot", host =>
            {
                new SceneObject("Analytics").AddComponent<AnalyticsInitialize>();
                new SceneObject("Ads").AddComponent<AdsInitialize>();
                new SceneObject("Inter").AddComponent<Inter>();
                new SceneObject("Session").AddComponent<SessionAction>();
                extraBoot?.Invoke(host);
            }))
            .Add(new CodeScene("Menu", _ => new SceneObject("Menu")));
        Host = new EngineHost(new EngineOptions { Clock = Clock, Scenes = scenes, Prefs = Prefs });
        Ads = AdMediation.Install(Host, ads);
        Runner = new HeadlessRunner(Host, Clock, TimeSpan.FromMilliseconds(50));
    }

    public LogCapture Logs { get; }
    public FakeTimeProvider Clock { get; }
    public PreferenceStore Prefs { get; }
    public EngineHost Host { get; }
    public AdMediationSystem Ads { get; }
    public HeadlessRunner Runner { get; }

    /// <summary>Loads the boot scene and runs frames until the session has settled.</summary>
    public void Boot()
    {
        Host.LoadSceneNow(0);
        RunUntil(() => SessionAction.IsSettled, "the session");
    }

    /// <summary>Runs frames, pacing them on the wall clock, until the condition holds; fails the test otherwise.</summary>
    public void RunUntil(Func<bool> condition, string what, double maxGameSeconds = 120)
    {
        if (!Runner.RunUntil(condition, maxGameSeconds, TimeSpan.FromSeconds(30), RealPace))
            Assert.Fail($"Timed out waiting for {what}.");
    }

    /// <summary>The clean exit: the host shuts down and the preferences are written.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Host.Dispose();
        Logs.Dispose();
        ResetProcess();
        ZumbrelApi.ApiBaseUrl = "";
        OrvaneSettings.GeolocationEndpoint = "";
    }

    private static void ResetProcess()
    {
        Zumbrel.ResetForTests();
        Orvane.ResetForTests();
        MonetizationProcess.Reset();
    }
}
