/*
 * Checks the start-up of the ad SDK and the long press that opens its debugger. The tests boot an
 * AdsFixture, whose scene holds AdsInitialize, then add an AdsDebugger and run a frame before
 * pressing it. A press held for five seconds writes a log line and leaves a callback on the SDK's
 * completion event; the debugger opens when that event is next raised. Tests with the SDK already
 * complete therefore call Initialize again to see the effect. Time is the fixture's fake clock, so
 * the run lengths decide how long a press lasts.
 */
using Engine.Ads;
using System.Numerics;
using Engine.Input;
using Engine.Runtime;
using Engine.UI;

namespace Game.Tests.Monetization;

public class AdsStartupAndDebuggerTests
{
    private const string InitializedLog = "Ad SDK initialized";

    [Fact]
    public void AdsInitialize_GivesTheKeyAndInitialises_AndLogsTheCompletionOnce()
    {
        using var f = new AdsFixture();
        f.Boot();
        var startup = f.Host.FindFirst<AdsInitialize>()!;
        Assert.True(startup.Object.IsPersistent);
        Assert.True(f.Ads.HasSdkKey);
        Assert.True(f.Ads.IsInitializeRequested);
        // The boot frame has only requested the initialisation; the completion, and its log line,
        // come during the second that follows.
        Assert.Equal(0, f.Logs.Count(LogLevel.Info, InitializedLog));

        f.Runner.RunSeconds(1);

        Assert.True(f.Ads.IsInitialized);
        Assert.Equal(1, f.Logs.Count(LogLevel.Info, InitializedLog));
        Assert.DoesNotContain(f.Logs.Entries, e => e.Message.Contains(MonetizationSettings.Current.AdSdkKey));
    }

    [Fact]
    public void AdsInitialize_WithAMalformedKeySetting_LogsAnErrorWithoutTheKey_AndDoesNotInitialise()
    {
        const string badKey = "not-a-key";
        using var f = new AdsFixture();
        // The bad key has to be in place before Boot, because the boot scene creates the component
        // that reads it.
        MonetizationSettings.Current = TestSettings.With(adSdkKey: badKey);
        f.Boot();
        f.Runner.RunSeconds(1);

        Assert.False(f.Ads.IsInitializeRequested);
        Assert.NotEmpty(f.Logs.Errors);
        Assert.DoesNotContain(f.Logs.Entries, e => e.Message.Contains(badKey));
    }

    [Fact]
    public void APressOf4Point9Seconds_OpensNothing_AndTheNextPressStartsFromZero()
    {
        using var f = new AdsFixture();
        f.Boot();
        f.Runner.RunSeconds(1);
        var press = new SceneObject("Logo").AddComponent<AdsDebugger>();
        f.Runner.RunFrame();
        // Baseline taken after start-up and after the debugger's first frame, so a later
        // difference could come only from the presses.
        int handlers = f.Ads.InitializationCompleted.Count;

        press.PointerDown();
        f.Runner.RunSeconds(4.9);
        press.PointerUp();
        // Two holds of 4.9 s make 9.8 s together, so held time carried over from the first press
        // would fire during the second.
        press.PointerDown();
        f.Runner.RunSeconds(4.9);
        press.PointerUp();
        // Raises the completion again, which would open the debugger if a short press had left a
        // callback behind.
        f.Ads.Initialize();
        f.Runner.RunSeconds(1);

        Assert.DoesNotContain("Debugger", f.Logs.Infos);
        Assert.Equal(handlers, f.Ads.InitializationCompleted.Count);
        Assert.Equal(0, f.Ads.Debugger.TimesShown);
    }

    [Fact]
    public void APressOf12Seconds_LogsOnceAtFiveSeconds_AndTheDebuggerOpensAtTheNextCompletion()
    {
        using var f = new AdsFixture();
        f.Boot();
        f.Runner.RunSeconds(1);
        var press = new SceneObject("Logo").AddComponent<AdsDebugger>();
        f.Runner.RunFrame();
        var firedAt = new List<double>();
        var watcher = new SceneObject("watch").AddComponent<LogWatcher>();
        // The log line itself carries no game time here, so the watcher supplies the time of the
        // frame that wrote it.
        watcher.Watch(f.Logs, "Debugger", () => firedAt.Add(f.Host.Time.Seconds));

        double downAt = f.Host.Time.Seconds;
        press.PointerDown();
        f.Runner.RunSeconds(12);
        press.PointerUp();

        Assert.Equal(1, f.Logs.Count(LogLevel.Info, "Debugger"));
        var at = Assert.Single(firedAt);
        // The hold is checked once per 50 ms frame, so firing may come up to one frame late; the
        // 1e-6 absorbs rounding in the summed seconds.
        Assert.InRange(at - downAt, AdsDebugger.HoldSeconds, AdsDebugger.HoldSeconds + 0.05 + 1e-6);
        // The SDK had completed before the press, so the new callback is still waiting for another
        // completion.
        Assert.Equal(0, f.Ads.Debugger.TimesShown);

        f.Ads.Initialize();
        f.Runner.RunSeconds(1);
        Assert.Equal(1, f.Ads.Debugger.TimesShown);
        Assert.True(f.Ads.Debugger.IsOpen);

        // The callback stays: every later completion asks again, once per firing.
        f.Ads.Initialize();
        f.Runner.RunSeconds(1);
        Assert.Equal(2, f.Ads.Debugger.TimesShown);
    }

    [Fact]
    public void APress_FiresInTheFrameItsHeldTimeReachesExactlyFiveSeconds()
    {
        using var f = new AdsFixture();
        f.Boot();
        // Quarter-second frames add up to exactly 5.0 s after 20 frames.
        f.Runner.FrameTime = TimeSpan.FromMilliseconds(250);
        var press = new SceneObject("Logo").AddComponent<AdsDebugger>();
        f.Runner.RunFrame();

        press.PointerDown();
        // 19 frames make 4.75 s, still short; the next one reaches 5.0 s. A quarter is exact in
        // binary, so this tests that the limit itself counts as reached.
        f.Runner.RunFrames(19);
        Assert.DoesNotContain("Debugger", f.Logs.Infos);
        f.Runner.RunFrame();

        Assert.Equal(1, f.Logs.Count(LogLevel.Info, "Debugger"));
    }

    [Fact]
    public void TwoPressesBeforeTheSdkCompletes_OpenTheDebuggerTwice_AndTheStartLogIsWrittenOnce()
    {
        // The two holds take about 10.2 s, which leaves the SDK incomplete after both; the further
        // 5 s then pass the 15 s delay.
        using var f = new AdsFixture(new AdMediationOptions { InitializationDelaySeconds = 15 });
        f.Boot();
        var press = new SceneObject("Logo").AddComponent<AdsDebugger>();
        f.Runner.RunFrame();

        for (int i = 0; i < 2; i++)
        {
            press.PointerDown();
            f.Runner.RunSeconds(5.1);
            press.PointerUp();
        }
        Assert.False(f.Ads.IsInitialized);
        Assert.Equal(2, f.Logs.Count(LogLevel.Info, "Debugger"));

        f.Runner.RunSeconds(5);

        Assert.True(f.Ads.IsInitialized);
        Assert.Equal(1, f.Logs.Count(LogLevel.Info, InitializedLog));
        // Both firings left their own callback, and the single completion runs the two of them.
        Assert.Equal(2, f.Ads.Debugger.TimesShown);
    }

    [Fact]
    public void APressAfterTheCompletion_IsLogged_ButOpensNothingUntilTheEventIsRaisedAgain()
    {
        using var f = new AdsFixture();
        f.Boot();
        f.Runner.RunSeconds(1);
        var press = new SceneObject("Logo").AddComponent<AdsDebugger>();
        f.Runner.RunFrame();

        press.PointerDown();
        f.Runner.RunSeconds(6);
        press.PointerUp();
        // No further Initialize call is made, so even a long wait brings no completion event and
        // no debugger.
        f.Runner.RunSeconds(30);

        Assert.Equal(1, f.Logs.Count(LogLevel.Info, "Debugger"));
        Assert.Equal(0, f.Ads.Debugger.TimesShown);
    }

    [Fact]
    public void AMouseHeldOnTheElement_ThroughThePointerRouting_FiresOnce_AndABriefPressDoesNot()
    {
        using var f = new AdsFixture();
        var mouse = new ScriptedInputDevice();
        // These systems are not part of the fixture; with them the press reaches the debugger
        // through the mouse and the canvas instead of a direct PointerDown call.
        f.Host.AddSystem(new InputSystem(mouse));
        f.Host.AddSystem(new UISystem());
        f.Boot();
        f.Runner.RunSeconds(1);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var logo = new SceneObject("Logo", canvas.Transform);
        logo.AddComponent<RectTransform>();
        logo.AddComponent<Image>();
        logo.AddComponent<AdsDebugger>();
        f.Runner.RunFrame();
        var centre = new Vector2(mouse.ScreenWidth / 2f, mouse.ScreenHeight / 2f);

        mouse.PressMouse(centre);
        f.Runner.RunSeconds(2);
        mouse.ReleaseMouse();
        f.Runner.RunFrame();
        Assert.DoesNotContain("Debugger", f.Logs.Infos);

        mouse.PressMouse(centre);
        // 12 s is more than twice the hold time, so a press that fired repeatedly would write a
        // second line.
        f.Runner.RunSeconds(12);
        mouse.ReleaseMouse();
        f.Runner.RunFrame();
        Assert.Equal(1, f.Logs.Count(LogLevel.Info, "Debugger"));

        f.Ads.Initialize();
        f.Runner.RunSeconds(1);
        Assert.Equal(1, f.Ads.Debugger.TimesShown);
    }

    /// <summary>Notes the game time of a log line as it is written (the frame in which the press fires).</summary>
    private sealed class LogWatcher : Component
    {
        private LogCapture? _logs;
        private string _line = "";
        private Action? _seen;
        /// <summary>
        /// Number of matching lines already reported. It starts at zero, so lines written before
        /// Watch was called are reported at the next LateUpdate.
        /// </summary>
        private int _count;

        public void Watch(LogCapture logs, string line, Action seen)
        {
            _logs = logs;
            _line = line;
            _seen = seen;
        }

        protected override void LateUpdate()
        {
            // Before Watch is called there is no log, which counts as zero lines and reports
            // nothing.
            int now = _logs?.Count(LogLevel.Info, _line) ?? 0;
            // Catches up one call per new line, so two lines written in the same frame give two
            // calls with the same game time.
            for (; _count < now; _count++) _seen?.Invoke();
        }
    }
}
