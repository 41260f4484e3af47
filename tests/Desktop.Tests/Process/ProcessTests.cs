using Engine.Runtime;

namespace Desktop.Tests.Process;

/// <summary>The executable as a user starts it: exit codes, messages, files left behind.</summary>
public sealed class ProcessTests
{
    [XvfbFact]
    public void Window_UnderXvfb_WritesScreenshotOfTheDemoScene()
    {
        using var temp = new DesktopProcess.TempFolder();
        var png = temp.File("frame.png");
        var prefs = temp.File("prefs.json");

        var result = DesktopProcess.Run(["--seconds", "1", "--screenshot", png, "--prefs", prefs], wrapper: Xvfb.Wrapper);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.True(File.Exists(png), "no screenshot written");
        var image = PngImage.Read(png);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.True(image.Pixels.Distinct().Count() > 1, "the screenshot is one colour");
        // The floor (green) fills the lower part of the frame and the body (orange) hangs above it.
        Assert.Contains(image.Pixels.Skip(image.Width * image.Height * 2 / 3), IsGreenish);
        Assert.Contains(image.Pixels, IsOrange);
        // After 1 s the shine sweeping through the bar sits at about x 110 and is three times as tall as the
        // bar: the bar's mask shows it over the bar's fill and hides it below the bar.
        uint background = image[20, 20];
        Assert.True(Brightness(image[110, 58]) > Brightness(image[60, 58]) + 30, "no shine over the bar fill");
        Assert.Equal(background, image[110, 100]);
        // The window run writes the preferences on its way out.
        Assert.True(File.Exists(prefs), "preferences not written at exit");
        // Without a sound device the game says so once and goes on.
        Assert.True(CountOf(result.Output, Desktop.Audio.RaylibAudioDevice.NoDeviceWarning) <= 1, result.Output);
    }

    [XvfbFact]
    public void Window_DrawsTheWorldWhereTheSceneCameraProjectsIt()
    {
        using var temp = new DesktopProcess.TempFolder();
        var png = temp.File("level.png");

        var result = DesktopProcess.Run(["--scene", "1", "--seconds", "0.5", "--screenshot", png, "--prefs", temp.File("p.json")],
            wrapper: Xvfb.Wrapper);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        var image = PngImage.Read(png);
        uint background = image[4, image.Height / 2];
        // The camera math of the engine and the window's drawing must agree, mirror included: the leftmost
        // trigger zone is drawn where the camera puts it, and nothing is at the mirrored place.
        using var host = new EngineHost(new EngineOptions { Clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider() });
        var camera = new SceneObject("camera").AddComponent<Engine.Runtime.Camera>();
        camera.Transform.Position = Demo.LevelSizedScene.CameraPosition;
        var screen = camera.WorldToScreenPoint(Demo.LevelSizedScene.ZonePosition(0));
        int x = (int)screen.X, y = image.Height - 1 - (int)screen.Y;
        Assert.NotEqual(background, image[x, y]);
        Assert.Equal(background, image[image.Width - 1 - x, y]);
    }

    [XvfbFact]
    public void Screenshot_ThatCannotBeWritten_IsLoggedAndExitsThree()
    {
        using var temp = new DesktopProcess.TempFolder();
        // A file where the screenshot's folder should be.
        var blocker = temp.File("blocker");
        File.WriteAllText(blocker, "");
        var png = Path.Combine(blocker, "frame.png");

        var result = DesktopProcess.Run(["--seconds", "0.2", "--screenshot", png, "--prefs", temp.File("p.json")], wrapper: Xvfb.Wrapper);

        Assert.Equal(Program.ExitScreenshotFailed, result.ExitCode);
        Assert.Contains($"[error] Screenshot {png} could not be written", result.Error);
        Assert.True(File.Exists(temp.File("p.json")), "preferences not written at exit");
    }

    [XvfbFact(needsSoundLibrary: true)]
    public void SoundDevice_ThatOpens_RunsTheDemoWithSoundOn()
    {
        using var temp = new DesktopProcess.TempFolder();
        // A sound configuration of our own whose default output is a sink that discards what it gets, so the
        // real device code runs (clip upload, voices) on a machine without sound hardware.
        File.WriteAllText(temp.File(".asoundrc"), "pcm.!default { type null }\n");

        var result = DesktopProcess.Run(["--seconds", "5", "--prefs", temp.File("p.json")],
            env => env["HOME"] = temp.Path, wrapper: Xvfb.Wrapper);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.DoesNotContain(Desktop.Audio.RaylibAudioDevice.NoDeviceWarning, result.Output);
    }

    [XvfbFact(needsXdotool: true)]
    public void MousePress_OnTheDemoButton_ReachesItThroughTheInputAndUiLayers()
    {
        using var temp = new DesktopProcess.TempFolder();
        // Start the game, wait for its window, then hold the primary button over the push button for a few
        // frames (window pixels, origin top left: the button spans x 40..200, y 624..680).
        const string script = """
            dotnet "$1" --seconds 4 --prefs "$2" &
            game=$!
            for i in $(seq 200); do
              window=$(xdotool search --name 'Rope Game' 2>/dev/null | head -1)
              [ -n "$window" ] && break
              sleep 0.05
            done
            sleep 0.5
            xdotool mousemove --window "$window" 120 652 mousedown 1
            sleep 0.2
            xdotool mouseup 1
            wait $game
            """;

        var result = DesktopProcess.RunCommand([.. Xvfb.Wrapper, "bash", "-c", script, "click", DesktopProcess.DllPath, temp.File("p.json")]);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.Contains("[info] Demo body pushed", result.Output);
    }

    [XvfbFact]
    public void Benchmark_UnderXvfb_PrintsTheAverageFrameTime()
    {
        using var temp = new DesktopProcess.TempFolder();

        var result = DesktopProcess.Run(["--scene", "1", "--benchmark-frames", "5", "--prefs", temp.File("p.json")], wrapper: Xvfb.Wrapper);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.Matches(@"benchmark: 5 frames of scene Level Load at 1280x720, average frame time \d+\.\d{3} ms \(\d+\.\d FPS\)", result.Output);
    }

    [Fact]
    public void Headless_SixtySecondsOfGameTime_FinishesQuicklyAndExitsZero()
    {
        using var temp = new DesktopProcess.TempFolder();
        var prefs = temp.File("prefs.json");
        var seed = Engine.Prefs.PreferenceStore.Open(prefs);
        seed.SetInt("Kept", 7);
        seed.Flush();
        var writtenBefore = File.GetLastWriteTimeUtc(prefs);
        Thread.Sleep(20);

        var result = DesktopProcess.Run(["--headless", "--seconds", "60", "--prefs", prefs],
            env => env.Remove("DISPLAY"));

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        // 60 s of game time on the fake clock, not on the wall clock.
        Assert.True(result.Elapsed < TimeSpan.FromSeconds(30), $"took {result.Elapsed}");
        // Written again at the clean exit, with what was stored before.
        Assert.True(File.GetLastWriteTimeUtc(prefs) > writtenBefore, "preferences not written at exit");
        Assert.Equal(7, Engine.Prefs.PreferenceStore.Open(prefs).GetInt("Kept"));
    }

    [Fact]
    public void Window_WithoutDisplay_ExitsTwoWithMessage()
    {
        var result = DesktopProcess.Run(["--seconds", "1"], env => env.Remove("DISPLAY"));

        Assert.Equal(Program.ExitNoDisplay, result.ExitCode);
        Assert.Contains("No display: DISPLAY is not set", result.Error);
        Assert.Contains("--headless", result.Error);
    }

    [Fact]
    public void Window_WithAnUnreachableDisplay_ExitsTwoWithMessageInsteadOfCrashing()
    {
        using var temp = new DesktopProcess.TempFolder();

        var result = DesktopProcess.Run(["--seconds", "1", "--prefs", temp.File("p.json")], env => env["DISPLAY"] = ":987");

        Assert.Equal(Program.ExitNoDisplay, result.ExitCode);
        Assert.Contains("The window could not be opened:", result.Error);
        Assert.Contains("--headless", result.Error);
    }

    [Theory]
    [InlineData("--frobnicate", "Unknown option '--frobnicate'.")]
    [InlineData("--seconds", "Option --seconds needs a value.")]
    [InlineData("--scene 9", "--scene 9: the build list has 2 scene(s).")]
    public void BadCommandLine_ExitsOneWithMessage(string args, string message)
    {
        var result = DesktopProcess.Run(["--headless", .. args.Split(' ')]);

        Assert.Equal(Program.ExitUsage, result.ExitCode);
        Assert.Contains(message, result.Error);
    }

    [Fact]
    public void InvalidSetting_IsReportedByNameWithoutItsSecretValue()
    {
        using var temp = new DesktopProcess.TempFolder();
        const string badToken = "not-a-token-value";

        var result = DesktopProcess.Run(["--headless", "--seconds", "0.1", "--prefs", temp.File("p.json")],
            env => env["ROPEGAME_ANALYTICS_TOKEN"] = badToken);

        Assert.Equal(0, result.ExitCode);
        Assert.Contains("[warning] Setting analyticsToken is not valid: expected 32 ASCII letters and digits.", result.Output);
        Assert.DoesNotContain(badToken, result.Output + result.Error);
    }

    private static bool IsGreenish(uint rgb)
    {
        int r = (int)(rgb >> 16) & 255, g = (int)(rgb >> 8) & 255, b = (int)rgb & 255;
        return g > 80 && g > r + 20 && g > b + 20;
    }

    private static bool IsOrange(uint rgb)
    {
        int r = (int)(rgb >> 16) & 255, g = (int)(rgb >> 8) & 255, b = (int)rgb & 255;
        return r > 150 && g > 50 && g < r - 40 && b < g;
    }

    private static int Brightness(uint rgb) => (int)((rgb >> 16) & 255) + (int)((rgb >> 8) & 255) + (int)(rgb & 255);

    private static int CountOf(string text, string part)
    {
        int count = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
            count++;
        return count;
    }
}
