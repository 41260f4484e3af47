/*
 * Checks command line parsing by calling TryParse directly, without starting the program. Accepted
 * arguments are compared with the resulting options, and refused ones with the exact message, so
 * rewording a message means changing these tests too. The last test compares the usage text with
 * the options and with the setting definitions.
 */
namespace Desktop.Tests.Settings;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void NoArguments_WindowedDefaults()
    {
        Assert.True(DesktopOptions.TryParse([], out var o, out _));
        Assert.False(o.Headless);
        // Null means that the option was not given, which keeps it apart from an explicit 0, a
        // value the parser's message allows.
        Assert.Null(o.Seconds);
        Assert.Null(o.PrefsPath);
        Assert.Null(o.ScreenshotPath);
        Assert.Equal(0, o.Scene);
        Assert.Null(o.BenchmarkFrames);
        Assert.Empty(o.SettingOverrides);
    }

    [Fact]
    public void EveryOption_IsRead()
    {
        string[] args =
        [
            "--seconds", "2.5", "--prefs", "/tmp/p.json", "--screenshot", "out/shot.png", "--scene", "3",
            "--settings", "s.json", "--benchmark-frames", "100", "--collector-url", "https://c.example",
            "--analytics-token", "abc",
        ];
        // The parser's message is passed to the assertion, so a failure here tells which argument
        // was refused.
        Assert.True(DesktopOptions.TryParse(args, out var o, out var error), error);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal("/tmp/p.json", o.PrefsPath);
        Assert.Equal("out/shot.png", o.ScreenshotPath);
        // Index 3 is accepted because parsing only demands 0 or more; whether the build list has
        // such a scene is not decided here.
        Assert.Equal(3, o.Scene);
        Assert.Equal("s.json", o.SettingsPath);
        Assert.Equal(100, o.BenchmarkFrames);
        // Overrides are keyed by the setting's name, not by the option that was typed.
        Assert.Equal("https://c.example", o.SettingOverrides["CollectorBaseUrl"]);
        Assert.Equal("abc", o.SettingOverrides["AnalyticsToken"]);
    }

    [Fact]
    public void Headless_WithSeconds()
    {
        Assert.True(DesktopOptions.TryParse(["--headless", "--seconds", "60"], out var o, out _));
        Assert.True(o.Headless);
        Assert.Equal(60, o.Seconds);
    }

    [Fact]
    public void LaterValue_OfTheSameOption_Wins()
    {
        // Repeating an option is not an error; the value 2 replaces the 1 read before it.
        Assert.True(DesktopOptions.TryParse(["--scene", "1", "--scene", "2"], out var o, out _));
        Assert.Equal(2, o.Scene);
    }

    /// <summary>
    /// Each row is split at its spaces into arguments. A value that starts with a dash, such as -1,
    /// is still read as the value of the option before it. The row with 1,5 keeps the decimal
    /// separator a point, and the last two rows hold options that are valid alone but clash with
    /// --headless.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unknown option '--bogus'.")]
    [InlineData("--prefs", "Option --prefs needs a value.")]
    [InlineData("--seconds -1", "--seconds needs a number of seconds of 0 or more, not '-1'.")]
    [InlineData("--seconds NaN", "--seconds needs a number of seconds of 0 or more, not 'NaN'.")]
    [InlineData("--seconds 1,5", "--seconds needs a number of seconds of 0 or more, not '1,5'.")]
    [InlineData("--scene -2", "--scene needs a build index (0 or more), not '-2'.")]
    [InlineData("--scene x", "--scene needs a build index (0 or more), not 'x'.")]
    [InlineData("--benchmark-frames 0", "--benchmark-frames needs a number of frames of 1 or more, not '0'.")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window; it cannot be used with --headless.")]
    [InlineData("--headless --benchmark-frames 10", "--benchmark-frames measures drawing; it cannot be used with --headless.")]
    public void BadArguments_AreRefusedWithAMessage(string args, string message)
    {
        Assert.False(DesktopOptions.TryParse(args.Split(' '), out _, out var error));
        Assert.Equal(message, error);
    }

    [Fact]
    public void EmptyPath_IsRefused()
    {
        // An empty string counts as a value that is present, so the message differs from the one
        // for a missing value.
        Assert.False(DesktopOptions.TryParse(["--prefs", ""], out _, out var error));
        Assert.Equal("Option --prefs needs a non-empty path.", error);
    }

    [Fact]
    public void Usage_NamesEveryOptionAndEnvironmentVariable()
    {
        var usage = DesktopOptions.Usage;
        foreach (var option in new[] { "--headless", "--seconds", "--prefs", "--screenshot", "--scene", "--settings", "--benchmark-frames" })
            Assert.Contains(option, usage);
        // Going through the definitions covers a newly added setting without a change here,
        // whereas the plain options above are listed by hand.
        foreach (var d in Desktop.Settings.Definitions)
        {
            Assert.Contains(d.Option, usage);
            Assert.Contains(d.EnvironmentVariable, usage);
        }
    }
}
