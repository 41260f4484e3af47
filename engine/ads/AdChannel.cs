namespace Engine.Ads;

/// <summary>
/// One ad format of the layer (interstitials or rewarded ads): loads and shows by ad unit id, and the
/// process-wide events of that format.
/// </summary>
/// <remarks>
/// Every load request is answered, a short while later, by <see cref="Loaded"/> or <see cref="LoadFailed"/>;
/// a unit holds at most one loaded ad, and a show uses it up. A show is passed on without any readiness test
/// by the caller: without a loaded ad it ends in <see cref="DisplayFailed"/>.
/// </remarks>
public sealed class AdChannel
{
    private readonly AdMediationSystem _system;
    private readonly HashSet<string> _ready = new(StringComparer.Ordinal);
    private readonly List<string> _knownUnits = [];

    internal AdChannel(AdMediationSystem system, AdFormat format)
    {
        _system = system;
        Format = format;
    }

    public AdFormat Format { get; }

    /// <summary>A load request got an ad; the unit is ready to show.</summary>
    public AdEvent<AdInfo> Loaded { get; } = new();

    /// <summary>A load request got no ad.</summary>
    public AdEvent<AdError> LoadFailed { get; } = new();

    /// <summary>A shown ad is up (the frame after the show request).</summary>
    public AdEvent<AdInfo> Displayed { get; } = new();

    /// <summary>A show request could not put an ad up (nothing loaded, another ad up, not initialised).</summary>
    public AdEvent<AdError, AdInfo> DisplayFailed { get; } = new();

    /// <summary>The ad's click area was clicked; raised for every click.</summary>
    public AdEvent<AdInfo> Clicked { get; } = new();

    /// <summary>The ad was closed and is off the screen.</summary>
    public AdEvent<AdInfo> Hidden { get; } = new();

    /// <summary>A displayed ad earned its revenue (right after <see cref="Displayed"/>).</summary>
    public AdEvent<AdInfo> RevenuePaid { get; } = new();

    /// <summary>Raised when a rewarded ad has been watched to the end; interstitials never raise it.</summary>
    public AdEvent<AdReward, AdInfo> RewardReceived { get; } = new();

    /// <summary>Asks for an ad for the unit; answered later by <see cref="Loaded"/> or <see cref="LoadFailed"/>.</summary>
    public void Load(string adUnitId) => _system.Load(this, adUnitId);

    /// <summary>Shows the unit's loaded ad as a full-window overlay; without one, <see cref="DisplayFailed"/> follows.</summary>
    /// <param name="adUnitId">The ad unit.</param>
    /// <param name="placement">An optional placement name reported in the ad record.</param>
    /// <param name="customData">Optional data for the ad; the desktop layer keeps none.</param>
    public void Show(string adUnitId, string? placement = null, string? customData = null) =>
        _system.Show(this, adUnitId, placement);

    /// <summary>Whether the unit holds a loaded ad.</summary>
    public bool IsReady(string adUnitId) => _ready.Contains(adUnitId);

    /// <summary>Number of units ever asked for, and of those holding a loaded ad (for the debugger screen).</summary>
    internal int KnownUnitCount => _knownUnits.Count;
    internal int ReadyUnitCount => _ready.Count;

    /// <summary>A short name for a unit that does not reveal its id: its place among the units of this format.</summary>
    internal string UnitLabel(string adUnitId)
    {
        int i = _knownUnits.IndexOf(adUnitId);
        return i < 0 ? $"{Format} unit ?" : $"{Format} unit {i + 1}";
    }

    internal void Remember(string adUnitId)
    {
        if (!_knownUnits.Contains(adUnitId)) _knownUnits.Add(adUnitId);
    }

    internal void MarkReady(string adUnitId) => _ready.Add(adUnitId);

    internal bool TakeReady(string adUnitId) => _ready.Remove(adUnitId);
}
