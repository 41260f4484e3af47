/*
 * Checks what the ad layer puts on screen and how it shares the pointer with the game. The nested
 * Screen adds the real input and UI systems to the fixture, plus a game button that fills the
 * window, so a press that gets through an ad is counted. Tests send scripted mouse clicks, run
 * frames, and then look at the view, the ad events and the button's counter. The last test turns
 * canvas drawing off and expects no new scene objects.
 */
using System.Numerics;
using Engine.Ads;
using Engine.Input;
using Engine.Runtime;
using Engine.UI;

namespace Engine.Tests.Ads;

public class AdOverlayViewTests
{
    /// <summary>The layer with the real input and UI layers, a scripted mouse and a game button covering the screen.</summary>
    private sealed class Screen : IDisposable
    {
        public Screen(AdMediationOptions? options = null)
        {
            F = new AdLayerFixture(options);
            // The mouse is created by its property initialiser, which runs before this constructor
            // body, so it exists here.
            F.Host.AddSystem(new InputSystem(Mouse));
            F.Host.AddSystem(new UISystem());
            var canvas = new SceneObject("Game canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>();
            var button = new SceneObject("Game button", canvas.Transform);
            // Stretched over the whole canvas so that a click anywhere reaches the game when no ad
            // is in the way.
            button.AddComponent<RectTransform>().Stretch();
            button.AddComponent<Image>();
            Game = button.AddComponent<GameButton>();
            button.AddComponent<Button>().AddCall(Game, nameof(GameButton.Pressed));
            F.StartLayer();
            F.Runner.RunFrame();
        }

        public AdLayerFixture F { get; }
        public ScriptedInputDevice Mouse { get; } = new();
        public GameButton Game { get; }

        /// <summary>Clicks at a normalised window position (origin bottom left).</summary>
        public void ClickAt(float x, float y)
        {
            // Scales the fractions to window units, so 0.5 becomes half the width. Press and
            // release get a frame each; within one frame the input system might not see two
            // separate changes.
            Mouse.PressMouse(new Vector2(x * Mouse.ScreenWidth, y * Mouse.ScreenHeight));
            F.Runner.RunFrame();
            Mouse.ReleaseMouse();
            F.Runner.RunFrame();
        }

        /// <summary>
        /// X and Y are the lower left corner, so half the size is added to each.
        /// </summary>
        public static (float X, float Y) Centre(AdRect r) => (r.X + r.Width / 2, r.Y + r.Height / 2);

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Its counter is the evidence of whether a click reached the game below an ad.
    /// </summary>
    public sealed class GameButton : Component
    {
        public int Presses;
        public void Pressed() => Presses++;
    }

    [Fact]
    public void AShownInterstitial_IsDrawnOnItsOwnCanvasAboveTheGame_AndTakesEveryPointer()
    {
        using var s = new Screen();
        var events = new List<string>();
        s.F.Ads.Interstitials.Clicked.Add((_, _) => events.Add("clicked"));
        s.F.Ads.Interstitials.Hidden.Add((_, _) => events.Add("hidden"));
        s.F.LoadAndWait(s.F.Ads.Interstitials, AdLayerFixture.InterUnit);
        // A click before the ad proves that the button works, so an unchanged count later means
        // the ad took the pointer.
        s.ClickAt(0.5f, 0.5f);
        Assert.Equal(1, s.Game.Presses);

        var overlay = s.F.ShowAndDisplay(s.F.Ads.Interstitials, AdLayerFixture.InterUnit);
        // A further frame lets the view fill in its countdown text after the ad is displayed.
        s.F.Runner.RunFrame();
        var view = Assert.IsType<AdOverlayView>(overlay.View);
        Assert.True(view.Object.IsPersistent);
        Assert.Equal(AdOverlayView.CanvasSortOrder, view.GetComponent<Canvas>()!.SortOrder);
        Assert.StartsWith("Close in ", view.CountdownText);
        Assert.False(view.CloseControl.ActiveSelf);

        s.ClickAt(0.5f, 0.5f);                      // the backdrop: nothing happens, the game sees nothing
        var (cx, cy) = Screen.Centre(AdOverlay.CloseArea);
        s.ClickAt(cx, cy);                          // the close control is not offered yet
        var (kx, ky) = Screen.Centre(AdOverlay.ClickArea);
        s.ClickAt(kx, ky);
        Assert.Equal(["clicked"], events);
        // Three clicks were made over the ad and the game's count did not move.
        Assert.Equal(1, s.Game.Presses);

        // Waits a full interstitial length on top of the frames used by the clicks, so the
        // countdown has surely ended and the close control replaces the text.
        s.F.Runner.RunSeconds(AdMediationOptions.DefaultInterstitialSeconds);
        Assert.True(view.CloseControl.ActiveSelf);
        Assert.Equal("", view.CountdownText);
        s.ClickAt(cx, cy);

        Assert.Equal(["clicked", "hidden"], events);
        Assert.Null(s.F.Ads.Overlay);
        // Closing also destroys the drawn objects; if they stayed, they would go on blocking the
        // game, which the next click checks.
        Assert.False(SceneObject.IsAlive(view.Object));
        s.ClickAt(0.5f, 0.5f);
        Assert.Equal(2, s.Game.Presses);
    }

    /// <summary>
    /// The close control is there from the start, unlike on an interstitial.
    /// </summary>
    [Fact]
    public void ARewardedAd_CountsDownToItsReward_AndCanBeClosedAtAnyTime()
    {
        using var s = new Screen();
        s.F.LoadAndWait(s.F.Ads.RewardedAds, AdLayerFixture.RewardedUnit);
        var overlay = s.F.ShowAndDisplay(s.F.Ads.RewardedAds, AdLayerFixture.RewardedUnit);
        s.F.Runner.RunFrame();
        var view = overlay.View!;
        // One frame after display 4.95 seconds remain, which round up to 5.
        Assert.Equal("Reward in 5", view.CountdownText);
        Assert.True(view.CloseControl.ActiveSelf);

        s.F.Runner.RunSeconds(AdMediationOptions.DefaultRewardedSeconds);
        Assert.Equal("Reward earned", view.CountdownText);
        var (cx, cy) = Screen.Centre(AdOverlay.CloseArea);
        s.ClickAt(cx, cy);
        Assert.False(overlay.IsOpen);
    }

    /// <summary>
    /// Objects of the old scene go when a new one loads, so the view has to be persistent. The
    /// countdown also carries on across the load, because the ad can be closed afterwards.
    /// </summary>
    [Fact]
    public void TheOverlay_OutlivesASceneLoad()
    {
        using var f = new AdLayerFixture(scenes: new BuildList().Add(new CodeScene("Level", _ => new SceneObject("Level"))));
        f.StartLayer();
        f.LoadAndWait(f.Ads.Interstitials, AdLayerFixture.InterUnit);
        var overlay = f.ShowAndDisplay(f.Ads.Interstitials, AdLayerFixture.InterUnit);

        f.Host.LoadSceneNow(0);
        f.Runner.RunSeconds(AdMediationOptions.DefaultInterstitialSeconds);

        Assert.True(SceneObject.IsAlive(overlay.View!.Object));
        Assert.True(overlay.Close());
    }

    [Fact]
    public void TheDebuggerScreen_IsDrawnAboveEverything_AndItsCloseControlClosesIt()
    {
        using var s = new Screen();
        // Gives initialisation time to complete; otherwise the screen would not yet say yes.
        s.F.Runner.RunSeconds(1);
        s.F.Ads.ShowMediationDebugger();
        s.F.Runner.RunFrame();
        var view = Assert.IsType<MediationDebuggerView>(s.F.Ads.Debugger.View);
        Assert.Equal(MediationDebuggerView.CanvasSortOrder, view.GetComponent<Canvas>()!.SortOrder);
        Assert.Contains("Initialised: yes", view.Text.Split('\n'));
        Assert.DoesNotContain(AdLayerFixture.Key, view.Text);

        // This rectangle is already in screen units, so it goes straight to the mouse and not
        // through ClickAt, which expects fractions.
        var close = view.CloseControl.GetComponent<RectTransform>()!.ScreenRect;
        s.Mouse.PressMouse(close.Center);
        s.F.Runner.RunFrame();
        s.Mouse.ReleaseMouse();
        s.F.Runner.RunFrame();

        Assert.False(s.F.Ads.Debugger.IsOpen);
        Assert.False(SceneObject.IsAlive(view.Object));
        // The game button lies under the same point, so zero presses shows that the debugger
        // screen kept the click.
        Assert.Equal(0, s.Game.Presses);
    }

    /// <summary>
    /// The overlay still works without drawing, as ShowAndDisplay asserts, so tests or other front
    /// ends can drive it by its methods alone.
    /// </summary>
    [Fact]
    public void WithoutCanvasDrawing_NothingIsAddedToTheScene()
    {
        using var f = new AdLayerFixture(new AdMediationOptions { DrawOnCanvas = false });
        f.StartLayer();
        f.LoadAndWait(f.Ads.Interstitials, AdLayerFixture.InterUnit);
        // Counted after loading, so the comparison covers just the show and the debugger call.
        int objects = f.Host.Objects.Count;
        var overlay = f.ShowAndDisplay(f.Ads.Interstitials, AdLayerFixture.InterUnit);
        f.Ads.ShowMediationDebugger();

        Assert.Null(overlay.View);
        Assert.Null(f.Ads.Debugger.View);
        Assert.Equal(objects, f.Host.Objects.Count);
    }
}
