using Engine.Runtime;

namespace Engine.Ads;

/// <summary>
/// The ad mediation layer of the desktop build, headless: the SDK key, the initialisation and its completion
/// event, interstitial and rewarded ads by unit id, the full-window overlay of a shown ad and the mediation
/// debugger screen. Ads are served by the layer itself after a short game-time delay; a setting makes loads fail.
/// </summary>
/// <remarks>
/// One layer lives with each host (one per process in the game). Everything it raises reaches the handlers on
/// the main thread, in the ad step of a frame (the systems' input step) or inside the overlay action that
/// caused it. The SDK key and the ad unit ids are settings and are never written to the log.
/// </remarks>
public sealed partial class AdMediationSystem : EngineSystem
{
    /// <summary>History entries kept for the debugger screen; older ones are dropped.</summary>
    public const int HistoryCapacity = 512;

    /// <summary>Characters of a well-formed SDK key (letters, digits, underscore and hyphen).</summary>
    public const int SdkKeyLength = 86;

    internal const string MalformedKeyError = "The ad SDK key is malformed (it needs 86 letters, digits, '_' or '-'); it was not set.";
    internal const string MissingKeyError = "The ad SDK key is not set; the ad SDK was not initialised.";

    private readonly List<Scheduled> _scheduled = [];
    private readonly List<AdActivity> _history = [];
    private string? _sdkKey;
    private long _sequence;
    private int _initializationsPending;

    private readonly record struct Scheduled(long DueTicks, long Sequence, Action Action);

    public AdMediationSystem(AdMediationOptions? options = null)
    {
        Options = options ?? new AdMediationOptions();
        Interstitials = new AdChannel(this, AdFormat.Interstitial);
        RewardedAds = new AdChannel(this, AdFormat.Rewarded);
        Debugger = new MediationDebugger(this);
    }

    public AdMediationOptions Options { get; }

    /// <summary>
    /// Raised a moment after each initialisation request. Every handler added is called once per time it was
    /// added, each time the event is raised; adding a handler never calls it at once.
    /// </summary>
    public ProcessEvent<AdSdkConfiguration> InitializationCompleted { get; } = new();

    public AdChannel Interstitials { get; }
    public AdChannel RewardedAds { get; }

    /// <summary>The ad on screen, or null.</summary>
    public AdOverlay? Overlay { get; private set; }

    public MediationDebugger Debugger { get; }

    public bool HasSdkKey => _sdkKey is not null;

    /// <summary>An initialisation was requested; loads are served from then on.</summary>
    public bool IsInitializeRequested { get; private set; }

    /// <summary>An initialisation has completed.</summary>
    public bool IsInitialized { get; private set; }

    public bool IsInitializing => _initializationsPending > 0;

    /// <summary>Recent requests and events, oldest first.</summary>
    public IReadOnlyList<AdActivity> History => _history;

    /// <summary>Whether a text has the form of an SDK key: 86 ASCII letters, digits, underscores and hyphens.</summary>
    public static bool IsWellFormedSdkKey(string? key)
    {
        if (key is null || key.Length != SdkKeyLength) return false;
        foreach (char c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        return true;
    }

    /// <summary>Gives the layer its SDK key; must come before <see cref="Initialize"/>. A malformed key is refused with an error log.</summary>
    public void SetSdkKey(string key)
    {
        if (!IsWellFormedSdkKey(key))
        {
            Log.Error(MalformedKeyError);
            return;
        }
        _sdkKey = key;
    }

    /// <summary>
    /// Initialises the layer (no ad units are named). Loads are served from this call on; the completion event
    /// follows a moment later. Each call raises the completion event once more, also on an initialised layer.
    /// </summary>
    public void Initialize()
    {
        if (_sdkKey is null)
        {
            Log.Error(MissingKeyError);
            return;
        }
        IsInitializeRequested = true;
        _initializationsPending++;
        Record(AdActivityKind.InitializeRequested);
        Schedule(Options.InitializationDelaySeconds, () =>
        {
            _initializationsPending--;
            IsInitialized = true;
            Record(AdActivityKind.Initialized);
            InitializationCompleted.Raise(new AdSdkConfiguration(Host.Time.Seconds));
        });
    }

    /// <summary>Opens the mediation debugger screen.</summary>
    public void ShowMediationDebugger()
    {
        Record(AdActivityKind.DebuggerShown);
        Debugger.Open();
    }

    /// <summary>The ad step: runs the shown ad's clock, then delivers what has come due.</summary>
    public override void Input()
    {
        if (Overlay is { } overlay && overlay.Advance(Host.Time.DeltaTime))
            RaiseReward(overlay);
        RunDue();
    }

    private void Schedule(double delaySeconds, Action action)
    {
        long due = Host.Time.Ticks + (long)Math.Round(Math.Max(0, delaySeconds) * TimeSpan.TicksPerSecond);
        _scheduled.Add(new Scheduled(due, _sequence++, action));
    }

    private void RunDue()
    {
        if (_scheduled.Count == 0) return;
        long now = Host.Time.Ticks;
        // Only what was due when the step began runs now; what handlers schedule waits for a later step.
        var due = _scheduled.Where(s => s.DueTicks <= now).OrderBy(s => s.DueTicks).ThenBy(s => s.Sequence).ToList();
        if (due.Count == 0) return;
        _scheduled.RemoveAll(s => s.DueTicks <= now);
        foreach (var item in due)
        {
            try { item.Action(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private void Record(AdActivityKind kind, AdFormat? format = null, string? adUnitId = null)
    {
        if (_history.Count == HistoryCapacity) _history.RemoveAt(0);
        _history.Add(new AdActivity(Host.Time.Seconds, kind, format, adUnitId));
    }
}
