namespace Desktop.Tests.Process;

/// <summary>Finds the X tools the window tests need: xvfb-run for a display, xdotool to press the mouse.</summary>
internal static class Xvfb
{
    public static string? RunPath { get; } = Find("xvfb-run");
    public static string? XdotoolPath { get; } = Find("xdotool");

    /// <summary>The sound library the window's audio opens; without it there is never a sound device.</summary>
    public static bool HasSoundLibrary { get; } =
        new[] { "/usr/lib/x86_64-linux-gnu", "/usr/lib64", "/usr/lib", "/lib/x86_64-linux-gnu" }
            .Any(dir => File.Exists(System.IO.Path.Combine(dir, "libasound.so.2")));

    public const string MissingMessage = "xvfb-run is not installed (apt-get install xvfb xauth), so the window cannot be tested here.";
    public const string SoundLibraryMissingMessage = "libasound2 is not installed (apt-get install libasound2), so no sound device can be opened here.";
    public const string XdotoolMissingMessage = "xdotool is not installed (apt-get install xdotool), so the mouse cannot be driven here.";

    /// <summary>xvfb-run with its own server number and a screen larger than the window.</summary>
    public static string[] Wrapper => [RunPath!, "-a", "-s", "-screen 0 1280x1024x24"];

    private static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => System.IO.Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);
}

/// <summary>A fact that is skipped, with the reason, where xvfb-run (and, when asked, xdotool or the sound library) is absent.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute(bool needsXdotool = false, bool needsSoundLibrary = false)
    {
        if (Xvfb.RunPath is null) Skip = Xvfb.MissingMessage;
        else if (needsXdotool && Xvfb.XdotoolPath is null) Skip = Xvfb.XdotoolMissingMessage;
        else if (needsSoundLibrary && !Xvfb.HasSoundLibrary) Skip = Xvfb.SoundLibraryMissingMessage;
    }
}
