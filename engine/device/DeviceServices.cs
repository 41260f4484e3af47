using System.Reflection;

namespace Engine.Device;

/// <summary>
/// The device and OS services of the process: application version, screen, device unique identifier, the
/// random source for generated ids, and the OS bridge. The desktop wires the window's screen; tests replace
/// any of them.
/// </summary>
public static class DeviceServices
{
    private static string? s_appVersion;
    private static string? s_deviceUniqueIdentifier;

    /// <summary>The application's version: the entry assembly's informational version.</summary>
    public static string AppVersion
    {
        get => s_appVersion ??= ReadAppVersion();
        set => s_appVersion = value;
    }

    /// <summary>Where the screen's size and dpi come from; fixed values until a window says otherwise.</summary>
    public static Func<ScreenInfo> ScreenSource { get; set; } = static () => ScreenInfo.Headless;

    public static ScreenInfo Screen => ScreenSource();

    /// <summary>A stable identifier of this machine for this game (a hash, never the raw machine id).</summary>
    public static string DeviceUniqueIdentifier
    {
        get => s_deviceUniqueIdentifier ??= MachineIdentity.Compute();
        set => s_deviceUniqueIdentifier = value;
    }

    public static IRandomSource Random { get; set; } = CryptoRandomSource.Instance;

    public static IOsBridge OsBridge { get; set; } = DesktopOsBridge.Create();

    /// <summary>Puts every service back to the process's own.</summary>
    public static void ResetToDefaults()
    {
        s_appVersion = null;
        s_deviceUniqueIdentifier = null;
        ScreenSource = static () => ScreenInfo.Headless;
        Random = CryptoRandomSource.Instance;
        OsBridge = DesktopOsBridge.Create();
    }

    private static string ReadAppVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        return assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
               ?? assembly?.GetName().Version?.ToString()
               ?? "0.0.0";
    }
}
