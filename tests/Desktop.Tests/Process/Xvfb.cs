namespace Desktop.Tests.Process;

/// <summary>Finds xvfb-run, which the window tests need for a display.</summary>
internal static class Xvfb
{
    public static string? RunPath { get; } = Find("xvfb-run");

    public const string MissingMessage = "xvfb-run is not installed (apt-get install xvfb xauth), so the window cannot be tested here.";

    /// <summary>xvfb-run with its own server number and a screen larger than the window.</summary>
    public static string[] Wrapper => [RunPath!, "-a", "-s", "-screen 0 1280x1024x24"];

    private static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => System.IO.Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);
}

/// <summary>A fact that is skipped, with the reason, where xvfb-run is absent.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (Xvfb.RunPath is null) Skip = Xvfb.MissingMessage;
    }
}
