/*
 * Takes a run from the command line to an exit code. Main parses the options, loads and applies
 * the settings, checks for a display and a valid scene index, and only then opens the preferences
 * and hands everything to the headless or the window loop as one GameLaunch. Each refusal prints
 * to the error stream and returns its own code before a host is made.
 */
using Desktop.Demo;
using Engine.Prefs;
using Engine.Runtime;

namespace Desktop;

/// <summary>The desktop executable: reads the options and settings, then runs the game in a window or headless.</summary>
public static class Program
{
    /// <summary>The folder under the user's data directory that holds the game's preferences.</summary>
    public const string GameFolder = "RopeGame";

    public const int ExitOk = 0;
    public const int ExitUsage = 1;
    public const int ExitNoDisplay = 2;
    public const int ExitScreenshotFailed = 3;

    public const string NoDisplayMessage =
        "No display: DISPLAY is not set, so no window can be opened. Run the game in a desktop session, under xvfb-run, or pass --headless.";
    public const string WindowFailedMessage =
        "The window could not be opened: {0}. Check that the X server is running, or pass --headless.";

    public static int Main(string[] args)
    {
        if (!DesktopOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return ExitUsage;
        }
        // Answered before the settings are loaded, so the help is printed even when the settings
        // file cannot be read.
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return ExitOk;
        }

        Settings settings;
        var warnings = new List<string>();
        try
        {
            settings = Settings.Load(options.SettingsPath ?? Settings.DefaultFilePath,
                Environment.GetEnvironmentVariable, options.SettingOverrides, warnings);
        }
        catch (SettingsException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitUsage;
        }
        // Warnings from loading and from validation are only logged; a SettingsException alone
        // stops the run at this stage.
        foreach (var warning in warnings.Concat(settings.Validate())) Log.Warning(warning);
        // Must come before the launch below, because creating the host loads the first scene,
        // whose start-up objects read these values.
        GameWiring.ApplySettings(settings);

        // raylib takes the process down when it draws without a display, so refuse before it is touched.
        if (!options.Headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return ExitNoDisplay;
        }

        var scenes = DemoScenes.BuildList();
        // Only the upper bound needs a check, since the parser accepts digits only. With two
        // scenes, index 1 is the last one allowed.
        if (options.Scene >= scenes.Count)
        {
            Console.Error.WriteLine($"{DesktopOptions.SceneOption} {options.Scene}: the build list has {scenes.Count} scene(s).");
            return ExitUsage;
        }

        // Opened after the last refusal, so a run turned away for its arguments or display does
        // not reach the preference file.
        var prefs = PreferenceStore.Open(options.PrefsPath ?? PreferenceStore.DefaultPath(GameFolder));
        var launch = new GameLaunch(options, settings, scenes, prefs);
        return options.Headless ? HeadlessGame.Run(launch) : WindowGame.Run(launch);
    }
}
