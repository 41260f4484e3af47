namespace Engine.Ads;

/// <summary>
/// A shown ad: the full-window overlay the desktop draws over the canvas, with its countdown, its close control
/// and its click area. The desktop's input and tests act on it through <see cref="Click"/>, <see cref="Close"/>
/// or <see cref="Press"/>.
/// </summary>
/// <remarks>
/// The overlay is up from the show request on; its clock runs, and it takes clicks and closes, once the ad layer
/// has raised <c>Displayed</c> for it (the next frame). An interstitial can be closed when its countdown has run
/// out. A rewarded ad can be closed at any time, but only one watched to the end grants its reward.
/// Call its methods on the main thread.
/// </remarks>
public sealed class AdOverlay
{
    /// <summary>The close control, top right.</summary>
    public static readonly AdRect CloseArea = new(0.92f, 0.88f, 0.06f, 0.09f);

    /// <summary>The click area ("learn more"), lower middle.</summary>
    public static readonly AdRect ClickArea = new(0.3f, 0.12f, 0.4f, 0.14f);

    private readonly AdMediationSystem _system;
    private readonly AdChannel _channel;

    internal AdOverlay(AdMediationSystem system, AdChannel channel, AdInfo info, double durationSeconds)
    {
        _system = system;
        _channel = channel;
        Info = info;
        DurationSeconds = Math.Max(0, durationSeconds);
    }

    public AdInfo Info { get; }

    /// <summary>The overlay on the canvas, when the layer draws on the canvas.</summary>
    public AdOverlayView? View { get; internal set; }
    public AdFormat Format => Info.Format;
    internal AdChannel Channel => _channel;

    public double DurationSeconds { get; }
    public double ElapsedSeconds { get; private set; }
    public double RemainingSeconds => Math.Max(0, DurationSeconds - ElapsedSeconds);

    /// <summary>Whole seconds left, as the countdown shows them.</summary>
    public int CountdownSeconds => (int)Math.Ceiling(RemainingSeconds - 1e-9);

    /// <summary>The ad has run its full length.</summary>
    public bool IsFinished => ElapsedSeconds >= DurationSeconds;

    /// <summary>The ad layer has raised <c>Displayed</c> for this overlay.</summary>
    public bool IsDisplayed { get; private set; }

    /// <summary>Still on screen (false once closed).</summary>
    public bool IsOpen { get; private set; } = true;

    /// <summary>Whether the close control is offered now.</summary>
    public bool CanClose => IsOpen && IsDisplayed && (Format == AdFormat.Rewarded || IsFinished);

    public bool RewardGranted { get; private set; }
    public int ClickCount { get; private set; }

    /// <summary>A click on the ad's click area: raises <c>Clicked</c>. Ignored before it is displayed or once closed.</summary>
    public bool Click()
    {
        if (!IsOpen || !IsDisplayed) return false;
        ClickCount++;
        _system.OverlayClicked(this);
        return true;
    }

    /// <summary>The close control: takes the overlay down and raises <c>Hidden</c>. False while closing is not offered.</summary>
    public bool Close()
    {
        if (!CanClose) return false;
        IsOpen = false;
        _system.OverlayClosed(this);
        return true;
    }

    /// <summary>A pointer press at a normalised window position (origin bottom left): the close control or the click area.</summary>
    /// <returns>Whether the press hit a control that acted.</returns>
    public bool Press(float x, float y)
    {
        if (CloseArea.Contains(x, y)) return Close();
        if (ClickArea.Contains(x, y)) return Click();
        return false;
    }

    internal void MarkDisplayed() => IsDisplayed = true;

    /// <summary>Runs the ad's clock; true when this step watched a rewarded ad to its end.</summary>
    internal bool Advance(double seconds)
    {
        if (!IsOpen || !IsDisplayed) return false;
        ElapsedSeconds = Math.Min(DurationSeconds, ElapsedSeconds + Math.Max(0, seconds));
        if (Format != AdFormat.Rewarded || RewardGranted || !IsFinished) return false;
        RewardGranted = true;
        return true;
    }
}
