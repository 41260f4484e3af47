using Engine.Runtime;
using Engine.UI;

namespace Engine.Ads;

/// <summary>
/// The mediation debugger screen drawn on a canvas of its own, above a shown ad: the layer's state, line by
/// line, and a close control.
/// </summary>
public sealed class MediationDebuggerView : Component
{
    /// <summary>Above the ad overlay.</summary>
    public const int CanvasSortOrder = AdOverlayView.CanvasSortOrder + 1;

    internal const string CloseLabel = "Close";

    private static readonly AdRect LinesArea = new(0.05f, 0.15f, 0.9f, 0.8f);
    private static readonly AdRect CloseArea = new(0.4f, 0.03f, 0.2f, 0.09f);

    private MediationDebugger _debugger = null!;
    private Text _lines = null!;

    /// <summary>The screen's text as drawn.</summary>
    public string Text => _lines.Value;

    /// <summary>The close control's element.</summary>
    public SceneObject CloseControl { get; private set; } = null!;

    internal static MediationDebuggerView Create(MediationDebugger debugger)
    {
        var root = AdCanvas.Root("Mediation debugger", CanvasSortOrder);
        var view = root.AddComponent<MediationDebuggerView>();
        view._debugger = debugger;
        view._lines = AdCanvas.Label(root, "Lines", LinesArea, "", AdCanvas.BodyFontSize, AdCanvas.TextColor);
        view._lines.Alignment = TextAlignment.UpperLeft;
        view.CloseControl = AdCanvas.Control(root, "Close", CloseArea, CloseLabel, view, nameof(CloseScreen));
        view.Refresh();
        return view;
    }

    /// <summary>The close control's call.</summary>
    public void CloseScreen() => _debugger.Close();

    protected override void LateUpdate() => Refresh();

    internal void Refresh() => _lines.Value = string.Join('\n', _debugger.Lines);
}
