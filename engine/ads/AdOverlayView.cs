using Engine.Runtime;
using Engine.UI;

namespace Engine.Ads;

/// <summary>
/// The shown ad drawn on a canvas of its own above every other one: a full-window backdrop that takes every
/// pointer, the ad's title, its countdown, the close control (once closing is offered) and the click area.
/// The desktop draws it with the rest of the canvases; the UI layer routes the mouse to its controls.
/// </summary>
public sealed class AdOverlayView : Component
{
    /// <summary>Above every scene canvas.</summary>
    public const int CanvasSortOrder = 30000;

    internal const string CloseLabel = "X";
    internal const string ClickLabel = "Learn more";

    private static readonly AdRect TitleArea = new(0.1f, 0.55f, 0.8f, 0.2f);
    private static readonly AdRect CountdownArea = new(0.02f, 0.88f, 0.3f, 0.09f);

    private AdOverlay _overlay = null!;
    private Text _countdown = null!;
    private SceneObject _close = null!;

    public AdOverlay Overlay => _overlay;

    /// <summary>The close control's element; active only while closing is offered.</summary>
    public SceneObject CloseControl => _close;

    /// <summary>The click area's element.</summary>
    public SceneObject ClickControl { get; private set; } = null!;

    /// <summary>The countdown as drawn.</summary>
    public string CountdownText => _countdown.Value;

    internal static AdOverlayView Create(AdOverlay overlay)
    {
        var root = AdCanvas.Root("Ad overlay", CanvasSortOrder);
        var view = root.AddComponent<AdOverlayView>();
        view._overlay = overlay;
        AdCanvas.Label(root, "Title", TitleArea, overlay.Format == AdFormat.Rewarded ? "Rewarded video" : "Advertisement",
            AdCanvas.TitleFontSize, AdCanvas.TextColor);
        view._countdown = AdCanvas.Label(root, "Countdown", CountdownArea, "", AdCanvas.BodyFontSize, AdCanvas.TextColor);
        view.ClickControl = AdCanvas.Control(root, "Click area", AdOverlay.ClickArea, ClickLabel, view, nameof(ClickAd));
        view._close = AdCanvas.Control(root, "Close", AdOverlay.CloseArea, CloseLabel, view, nameof(CloseAd));
        view.Refresh();
        return view;
    }

    /// <summary>The close control's call.</summary>
    public void CloseAd() => _overlay.Close();

    /// <summary>The click area's call.</summary>
    public void ClickAd() => _overlay.Click();

    protected override void LateUpdate() => Refresh();

    internal void Refresh()
    {
        int seconds = _overlay.CountdownSeconds;
        _countdown.Value = _overlay.Format == AdFormat.Rewarded
            ? _overlay.RewardGranted ? "Reward earned" : $"Reward in {seconds}"
            : _overlay.IsFinished ? "" : $"Close in {seconds}";
        _close.SetActive(_overlay.CanClose);
    }
}
