using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Checks that the X display can be opened before raylib tries: raylib carries on after a failed window start
/// and takes the process down, so a display that is set but unreachable must be caught here.
/// </summary>
internal static partial class DisplayProbe
{
    private const string Library = "libX11.so.6";

    [LibraryImport(Library, EntryPoint = "XOpenDisplay")]
    private static partial nint OpenDisplay(nint name);

    [LibraryImport(Library, EntryPoint = "XCloseDisplay")]
    private static partial int CloseDisplay(nint display);

    /// <summary>Null when the display of $DISPLAY opens; otherwise why not.</summary>
    public static string? Problem()
    {
        try
        {
            var display = OpenDisplay(0);
            if (display == 0) return $"the X display '{Environment.GetEnvironmentVariable("DISPLAY")}' cannot be opened";
            CloseDisplay(display);
            return null;
        }
        catch (DllNotFoundException)
        {
            return $"the X library ({Library}) is not installed";
        }
    }
}
