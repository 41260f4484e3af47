/*
 * Gives the ad tests a complete engine without a window, driven by a clock that moves when the
 * runner runs frames. The constructor builds clock, host and runner, installs the ad layer and
 * starts capturing the log. A test then calls StartLayer, LoadAndWait and ShowAndDisplay in that
 * order to get an ad on screen.
 */
using Engine.Ads;
using Engine.Runtime;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests.Ads;

/// <summary>A headless host on a fake clock with the ad layer installed; frames of 50 ms keep every delay exact.</summary>
internal sealed class AdLayerFixture : IDisposable
{
    /// <summary>
    /// Must keep the accepted form of 86 characters, or SetSdkKey refuses it and nothing
    /// initialises.
    /// </summary>
    public const string Key = "k3Y_-abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_-abcdefghijklmnopq";
    public const string InterUnit = "0123456789abcdef";
    public const string RewardedUnit = "fedcba9876543210";

    public AdLayerFixture(AdMediationOptions? options = null, BuildList? scenes = null)
    {
        Clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        Host = new EngineHost(new EngineOptions { Clock = Clock, Scenes = scenes ?? new BuildList() });
        Runner = new HeadlessRunner(Host, Clock, TimeSpan.FromMilliseconds(50));
        Ads = AdMediation.Install(Host, options);
        Logs = new LogCapture();
    }

    public FakeTimeProvider Clock { get; }
    public EngineHost Host { get; }
    public HeadlessRunner Runner { get; }
    public AdMediationSystem Ads { get; }
    public LogCapture Logs { get; }

    public double Now => Host.Time.Seconds;

    /// <summary>
    /// Sets the key first, because Initialize without one logs an error and does nothing.
    /// Completion is still pending on return.
    /// </summary>
    public void StartLayer()
    {
        Ads.SetSdkKey(Key);
        Ads.Initialize();
    }

    /// <summary>Loads a unit and runs until it reports back.</summary>
    public void LoadAndWait(AdChannel channel, string unit)
    {
        bool answered = false;
        channel.Loaded.Add((u, _) => answered |= u == unit);
        channel.LoadFailed.Add((u, _) => answered |= u == unit);
        channel.Load(unit);
        Assert.True(Runner.RunUntil(() => answered, maxGameSeconds: 5));
    }

    /// <summary>
    /// The unit must be loaded and no other ad open. Uses up one frame.
    /// </summary>
    public AdOverlay ShowAndDisplay(AdChannel channel, string unit)
    {
        channel.Show(unit);
        var overlay = Assert.IsType<AdOverlay>(Ads.Overlay);
        Runner.RunFrame();
        Assert.True(overlay.IsDisplayed);
        return overlay;
    }

    public void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
    }
}
