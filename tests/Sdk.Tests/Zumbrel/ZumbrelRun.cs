using Engine.Device;
using Engine.Prefs;
using Engine.Runtime;
using Microsoft.Extensions.Time.Testing;
using OrvaneSdk.Core;
using OrvaneSdk.Zumbrel;
using Sdk.Tests.Collector;
using Sdk.Tests.Support;

namespace Sdk.Tests.Zumbrel;

/// <summary>
/// One run of the game as the tracking client sees it: a fresh SDK state, an engine host on a fake clock, a
/// preference store (in memory, or a file that a later run opens again, which stands in for a restart), a
/// scripted device and a loopback geolocation service.
/// </summary>
internal sealed class ZumbrelRun : IDisposable
{
    public static readonly DateTimeOffset DefaultStart = new(2026, 3, 1, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The frame time of a run: whole milliseconds, because the fake clock's timers count whole milliseconds
    /// and a wait that ends between two of them would be rounded away.
    /// </summary>
    public static readonly TimeSpan DefaultFrameTime = TimeSpan.FromMilliseconds(16);

    /// <summary>Real time given to the loopback collector per frame while waiting on it.</summary>
    public static readonly TimeSpan RealPace = TimeSpan.FromMilliseconds(1);

    public const string GeoCountry = "DE";
    public const string GeoCity = "Berlin";
    public const string AdvertisingId = "38400000-8cf0-11bd-b23e-10b96e40000d";

    private readonly LoopbackHttpServer _geolocation;
    private bool _disposed;

    /// <param name="geolocationReply">What the geolocation service answers; by default <see cref="GeoCountry"/> and <see cref="GeoCity"/>.</param>
    public ZumbrelRun(string? collectorUrl, string? prefsPath = null, FakeTimeProvider? clock = null, TimeSpan? frameTime = null,
                      ScriptedReply? geolocationReply = null)
    {
        var geoReply = geolocationReply ?? ScriptedReply.Json($$"""{"countryCode":"{{GeoCountry}}","city":"{{GeoCity}}"}""");
        _geolocation = new LoopbackHttpServer(_ => geoReply);
        new ScriptedDevice { AdvertisingId = () => AdvertisingId }.Install();
        OrvaneSettings.GeolocationEndpoint = _geolocation.BaseUrl + "/json";
        ResetSdk();
        ZumbrelApi.ApiBaseUrl = collectorUrl ?? "";
        Clock = clock ?? NewClock();
        Prefs = prefsPath is null ? PreferenceStore.InMemory() : PreferenceStore.Open(prefsPath);
        Host = new EngineHost(new EngineOptions { Clock = Clock, Prefs = Prefs });
        Runner = new HeadlessRunner(Host, Clock, frameTime ?? DefaultFrameTime);
    }

    public static FakeTimeProvider NewClock(DateTimeOffset? start = null) => new(start ?? DefaultStart);

    public FakeTimeProvider Clock { get; }
    public PreferenceStore Prefs { get; }
    public EngineHost Host { get; }
    public HeadlessRunner Runner { get; }

    public long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Initialises the SDK facade with the token and runs frames until that has ended.</summary>
    public void InitializeSdk(string token = TestCollector.Token)
    {
        var init = Orvane.Initialize(token);
        RunUntil(() => init.IsCompleted, what: "the SDK initialisation");
        init.GetAwaiter().GetResult();
    }

    /// <summary>The start-up order of the game: the SDK, then the tracking client.</summary>
    public void Start(string token = TestCollector.Token)
    {
        InitializeSdk(token);
        OrvaneSdk.Zumbrel.Zumbrel.Initialize();
    }

    /// <summary>Runs frames, pacing them on the wall clock, until the condition holds; fails the test otherwise.</summary>
    public void RunUntil(Func<bool> condition, double maxGameSeconds = 60, string? what = null)
    {
        if (!Runner.RunUntil(condition, maxGameSeconds, TimeSpan.FromSeconds(30), RealPace))
            Assert.Fail($"Timed out waiting for {what ?? "the condition"}.");
    }

    /// <summary>Runs frames for game time only (nothing to wait for on the wire).</summary>
    public void RunSeconds(double seconds) => Runner.RunSeconds(seconds);

    /// <summary>Stored text of an SDK preference sub-key.</summary>
    public string Stored(string subKey) => Prefs.GetString("@ORVANE_SDK/" + subKey);

    /// <summary>The clean exit: the host shuts down, quit hooks run, the preferences are written.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Host.Dispose();
        ZumbrelApi.ApiBaseUrl = "";
        OrvaneSettings.GeolocationEndpoint = "";
        ResetSdk();
        DeviceServices.ResetToDefaults();
        _geolocation.Dispose();
    }

    private static void ResetSdk()
    {
        OrvaneSdk.Zumbrel.Zumbrel.ResetForTests();
        Orvane.ResetForTests();
    }
}
