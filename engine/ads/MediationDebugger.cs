using Engine.Runtime;

namespace Engine.Ads;

/// <summary>
/// The mediation debugger screen: opened by a debugger request, drawn by the desktop over everything, closed by
/// its user. Its lines describe the layer's state without showing the SDK key or any ad unit id.
/// </summary>
public sealed class MediationDebugger
{
    /// <summary>Recent history entries listed on the screen.</summary>
    public const int HistoryLines = 12;

    private readonly AdMediationSystem _system;

    internal MediationDebugger(AdMediationSystem system) => _system = system;

    public bool IsOpen { get; private set; }

    /// <summary>Debugger requests since the layer was made.</summary>
    public int TimesShown { get; private set; }

    /// <summary>The screen on the canvas while it is open, when the layer draws on the canvas.</summary>
    public MediationDebuggerView? View { get; private set; }

    public void Close()
    {
        IsOpen = false;
        View?.Object.Destroy();
        View = null;
    }

    internal void Open()
    {
        IsOpen = true;
        TimesShown++;
        if (_system.Options.DrawOnCanvas && !Component.IsAlive(View)) View = MediationDebuggerView.Create(this);
    }

    /// <summary>The text the screen shows, one entry per line.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            var s = _system;
            var lines = new List<string>
            {
                "Mediation debugger",
                $"SDK key: {(s.HasSdkKey ? "set" : "missing")}",
                $"Initialised: {(s.IsInitialized ? "yes" : s.IsInitializing ? "in progress" : "no")}",
                $"Loads: {(s.Options.FailLoads ? "fail (setting)" : "succeed")} after {s.Options.LoadDelaySeconds:0.##} s",
                UnitLine(s.Interstitials),
                UnitLine(s.RewardedAds),
            };
            var history = s.History;
            for (int i = Math.Max(0, history.Count - HistoryLines); i < history.Count; i++)
            {
                var a = history[i];
                lines.Add(a.AdUnitId is null ? a.ToString() : $"{a.AtSeconds:0.00} s {a.Kind} ({ChannelOf(a.Format).UnitLabel(a.AdUnitId)})");
            }
            return lines;
        }
    }

    private AdChannel ChannelOf(AdFormat? format) => format == AdFormat.Rewarded ? _system.RewardedAds : _system.Interstitials;

    private static string UnitLine(AdChannel channel) =>
        $"{channel.Format} units: {channel.KnownUnitCount}, loaded: {channel.ReadyUnitCount}";
}
