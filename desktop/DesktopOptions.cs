/*
 * Turns the argument list into typed run options and a separate map of setting overrides. TryParse
 * walks the arguments once: flags stand alone, and every other option takes the argument after it
 * as its value. Options named in Settings.Definitions are only collected by setting name here, for
 * Settings.Load to apply later, while the built-in ones are parsed and range-checked on the spot.
 * The first problem ends the parse with a message, and combinations that contradict each other are
 * checked after the last argument.
 */
using System.Globalization;

namespace Desktop;

/// <summary>The command line of the desktop executable.</summary>
public sealed class DesktopOptions
{
    public const string HeadlessOption = "--headless";
    public const string SecondsOption = "--seconds";
    public const string PrefsOption = "--prefs";
    public const string ScreenshotOption = "--screenshot";
    public const string SceneOption = "--scene";
    public const string SettingsOption = "--settings";
    public const string BenchmarkFramesOption = "--benchmark-frames";
    public const string HelpOption = "--help";

    /// <summary>Run the game loop without a window, on a fake clock, as fast as the machine allows.</summary>
    public bool Headless { get; private set; }

    /// <summary>Stop after this many seconds of game time; none runs until the window closes.</summary>
    public double? Seconds { get; private set; }

    public string? PrefsPath { get; private set; }

    /// <summary>PNG file the last frame is written to before exit.</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>Build index of the first scene.</summary>
    public int Scene { get; private set; }

    /// <summary>Settings file to read instead of the one beside the executable.</summary>
    public string? SettingsPath { get; private set; }

    /// <summary>Draw this many frames as fast as possible, print the average frame time and exit.</summary>
    public int? BenchmarkFrames { get; private set; }

    public bool Help { get; private set; }

    /// <summary>Settings given on the command line, by setting name.</summary>
    public IReadOnlyDictionary<string, string> SettingOverrides => _overrides;

    /// <summary>
    /// Keyed by setting name, not by option text; names are compared case-sensitively.
    /// </summary>
    private readonly Dictionary<string, string> _overrides = new(StringComparer.Ordinal);

    /// <summary>
    /// The setting options are listed from Settings.Definitions, so a new definition shows up in
    /// the help and in the parser without a change here. Option texts are padded to 30 columns to
    /// line up the descriptions.
    /// </summary>
    public static string Usage => string.Join(Environment.NewLine,
    [
        "Usage: Desktop [options]",
        $"  {HeadlessOption,-30} run without a window (fake clock, as fast as possible)",
        $"  {SecondsOption + " N",-30} stop after N seconds of game time",
        $"  {PrefsOption + " PATH",-30} preference file (default under the user's data folder)",
        $"  {ScreenshotOption + " PATH",-30} write the last frame as PNG before exit",
        $"  {SceneOption + " N",-30} build index of the first scene (default 0)",
        $"  {SettingsOption + " PATH",-30} settings file (default {Settings.FileName} beside the executable)",
        $"  {BenchmarkFramesOption + " N",-30} draw N frames unthrottled and print the average frame time",
        .. Settings.Definitions.Select(d => $"  {d.Option + " VALUE",-30} {d.Description} (or ${d.EnvironmentVariable})"),
    ]);

    /// <summary>Reads the arguments; false with a message naming the bad argument.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        // Assigned before anything can fail, so after a false return the options hold whatever was
        // read up to the bad argument.
        options = new DesktopOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case HeadlessOption: options.Headless = true; continue;
                // Parsing goes on after the help flag, so a bad argument later in the line still
                // gives an error instead of the help. The continue moves the outer loop to the
                // next argument.
                case HelpOption or "-h": options.Help = true; continue;
            }

            // A setting's option is looked up first and would win over a built-in option of the
            // same text.
            var setting = Settings.Definitions.FirstOrDefault(d => d.Option == arg);
            bool known = setting is not null || arg is SecondsOption or PrefsOption or ScreenshotOption
                or SceneOption or SettingsOption or BenchmarkFramesOption;
            if (!known)
            {
                error = $"Unknown option '{arg}'.";
                return false;
            }
            if (i + 1 >= args.Count)
            {
                error = $"Option {arg} needs a value.";
                return false;
            }
            // The next argument is taken as the value whatever it looks like: "--scene --headless"
            // reads "--headless" as the scene number and fails, without turning headless on.
            string value = args[++i];

            if (setting is not null)
            {
                // Repeating an option replaces the earlier value, so the last one counts. The text
                // is stored unchecked.
                options._overrides[setting.Name] = value;
                continue;
            }
            switch (arg)
            {
                case SecondsOption:
                    // The invariant culture makes "1.5" mean the same on every machine. Exponents
                    // are accepted, so "1e3" is 1000; NaN and infinity parse as numbers and
                    // therefore need the finite check.
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds)
                        || !double.IsFinite(seconds) || seconds < 0)
                    {
                        error = $"{SecondsOption} needs a number of seconds of 0 or more, not '{value}'.";
                        return false;
                    }
                    options.Seconds = seconds;
                    break;
                case SceneOption:
                    // NumberStyles.None allows digits only, so "-1", "+1" and " 1" are all refused
                    // and the index cannot be negative. The upper limit is checked in
                    // Program.Main, where the build list is known.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int scene))
                    {
                        error = $"{SceneOption} needs a build index (0 or more), not '{value}'.";
                        return false;
                    }
                    options.Scene = scene;
                    break;
                case BenchmarkFramesOption:
                    // Zero passes the digits-only parse, so it needs its own check: an average
                    // needs at least one frame.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    {
                        error = $"{BenchmarkFramesOption} needs a number of frames of 1 or more, not '{value}'.";
                        return false;
                    }
                    options.BenchmarkFrames = frames;
                    break;
                case PrefsOption: options.PrefsPath = NonEmpty(arg, value, ref error); break;
                case ScreenshotOption: options.ScreenshotPath = NonEmpty(arg, value, ref error); break;
                case SettingsOption: options.SettingsPath = NonEmpty(arg, value, ref error); break;
            }
            // NonEmpty reports failure only through the error text. Every earlier failure has
            // already returned, so a non-empty text here belongs to the current option.
            if (error.Length > 0) return false;
        }

        // Checked after the loop so that the order of the two options on the command line makes no
        // difference.
        if (options.Headless && options.ScreenshotPath is not null)
        {
            error = $"{ScreenshotOption} needs a window; it cannot be used with {HeadlessOption}.";
            return false;
        }
        if (options.Headless && options.BenchmarkFrames is not null)
        {
            error = $"{BenchmarkFramesOption} measures drawing; it cannot be used with {HeadlessOption}.";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Returns the path unchanged, or sets the error and returns null; an empty argument can arrive
    /// from a quoted, unset shell variable.
    /// </summary>
    private static string? NonEmpty(string option, string value, ref string error)
    {
        if (value.Length > 0) return value;
        error = $"Option {option} needs a non-empty path.";
        return null;
    }
}
