/*
 * Carries an ad from load request to closed overlay for both channels. Load and Show record the
 * request, then queue their outcome with Schedule, so handlers hear of it from RunDue in an ad
 * step and not inside the call. A successful load marks the unit ready, and Show uses that mark up
 * and sets Overlay, which blocks further shows until OverlayClosed clears it. Clicks and closes
 * come back from AdOverlay, while RaiseReward is driven by Input.
 */
using Engine.Runtime;

namespace Engine.Ads;

public sealed partial class AdMediationSystem
{
    internal void Load(AdChannel channel, string adUnitId)
    {
        Record(AdActivityKind.LoadRequested, channel.Format, adUnitId);
        if (string.IsNullOrEmpty(adUnitId))
        {
            Schedule(0, () => FailLoad(channel, adUnitId ?? "", AdErrorCode.InvalidRequest, "No ad unit id was given."));
            return;
        }
        channel.Remember(adUnitId);
        // Captured at request time: with the default 0.5 s delay, a load at 0 s still fails as
        // NotInitialized at 0.5 s even if Initialize ran at 0.1 s. FailLoads, by contrast, is read
        // when the load completes.
        bool initialized = IsInitializeRequested;
        Schedule(Options.LoadDelaySeconds, () =>
        {
            if (!initialized) FailLoad(channel, adUnitId, AdErrorCode.NotInitialized, "The ad SDK was not initialised.");
            else if (Options.FailLoads) FailLoad(channel, adUnitId, AdErrorCode.NoFill, "No ad is available.");
            else
            {
                channel.MarkReady(adUnitId);
                Record(AdActivityKind.Loaded, channel.Format, adUnitId);
                channel.Loaded.Raise(adUnitId, NewInfo(channel, adUnitId, null));
            }
        });
    }

    private void FailLoad(AdChannel channel, string adUnitId, AdErrorCode code, string message)
    {
        Record(AdActivityKind.LoadFailed, channel.Format, adUnitId);
        channel.LoadFailed.Raise(adUnitId, new AdError(code, message));
    }

    internal void Show(AdChannel channel, string adUnitId, string? placement)
    {
        Record(AdActivityKind.ShowRequested, channel.Format, adUnitId);
        var info = NewInfo(channel, adUnitId, placement);
        // The order matters: TakeReady removes the ready mark, so it is tested last and a show
        // refused for another reason keeps the loaded ad.
        AdError? error =
            string.IsNullOrEmpty(adUnitId) ? new AdError(AdErrorCode.InvalidRequest, "No ad unit id was given.")
            : !IsInitializeRequested ? new AdError(AdErrorCode.NotInitialized, "The ad SDK was not initialised.")
            : Overlay is not null ? new AdError(AdErrorCode.AlreadyShowing, "Another ad is on screen.")
            : !channel.TakeReady(adUnitId) ? new AdError(AdErrorCode.AdNotReady, "No ad is loaded for this unit.")
            : null;
        if (error is not null)
        {
            Schedule(0, () =>
            {
                Record(AdActivityKind.DisplayFailed, channel.Format, adUnitId);
                channel.DisplayFailed.Raise(adUnitId ?? "", error, info);
            });
            return;
        }

        double length = channel.Format == AdFormat.Rewarded ? Options.RewardedSeconds : Options.InterstitialSeconds;
        var overlay = new AdOverlay(this, channel, info, length);
        // Set at once, before Displayed is raised, so a second show in the same frame gets
        // AlreadyShowing.
        Overlay = overlay;
        if (Options.DrawOnCanvas) overlay.View = AdOverlayView.Create(overlay);
        Schedule(0, () =>
        {
            if (!overlay.IsOpen) return;
            // Must precede the raise: until then the overlay ignores clicks and closes, and its
            // clock stands still.
            overlay.MarkDisplayed();
            Record(AdActivityKind.Displayed, channel.Format, adUnitId);
            channel.Displayed.Raise(adUnitId, info);
            channel.RevenuePaid.Raise(adUnitId, info);
        });
    }

    private AdInfo NewInfo(AdChannel channel, string adUnitId, string? placement) =>
        new(adUnitId ?? "", channel.Format, placement, Options.RevenuePerAd);

    internal void OverlayClicked(AdOverlay overlay) => OnMainThread(() =>
    {
        Record(AdActivityKind.Clicked, overlay.Format, overlay.Info.AdUnitId);
        overlay.Channel.Clicked.Raise(overlay.Info.AdUnitId, overlay.Info);
    });

    internal void OverlayClosed(AdOverlay overlay) => OnMainThread(() =>
    {
        // Cleared before Hidden is raised, so a Hidden handler can show the next ad straight away.
        if (Overlay == overlay) Overlay = null;
        overlay.View?.Object.Destroy();
        overlay.View = null;
        Record(AdActivityKind.Hidden, overlay.Format, overlay.Info.AdUnitId);
        overlay.Channel.Hidden.Raise(overlay.Info.AdUnitId, overlay.Info);
    });

    /// <summary>
    /// Called from Input when Advance returns true, at most once per overlay; the ad stays up until
    /// closed, so the reward precedes Hidden.
    /// </summary>
    private void RaiseReward(AdOverlay overlay)
    {
        Record(AdActivityKind.RewardReceived, overlay.Format, overlay.Info.AdUnitId);
        overlay.Channel.RewardReceived.Raise(overlay.Info.AdUnitId, new AdReward(Options.RewardLabel, Options.RewardAmount), overlay.Info);
    }

    /// <summary>Overlay actions come from the desktop's input on the main thread; one made elsewhere is handed to it.</summary>
    private void OnMainThread(Action action)
    {
        // On the main thread the handlers have run before Click or Close returns; a posted action
        // may run after.
        if (Host.MainThread.IsMainThread) action();
        else Host.MainThread.Post(_ => action(), null);
    }
}
