using Engine.Device;

namespace OrvaneSdk.Core.DeviceProperties.Providers;

/// <summary>App version, device type, vendor, OS name and OS version, collected once.</summary>
public sealed class EnvironmentPropsProvider
{
    public const string DeviceTypePhone = "phone";
    public const string DeviceTypeTablet = "tablet";

    /// <summary>The OS name reported with every upload; the collector knows the game by this platform.</summary>
    public const string OSName = "android";

    /// <summary>Only a screen whose longer side is exactly this many pixels is measured for a tablet.</summary>
    public const int TabletCandidateLongSide = 800;
    public const float TabletMinDiagonalInches = 6.5f;

    private const string BuildClass = "android.os.Build";
    private const string VersionClass = "android.os.Build$VERSION";
    private const string ManufacturerField = "MANUFACTURER";
    private const string ReleaseField = "RELEASE";

    private string? _appVersion;
    private string? _deviceType;
    private string? _deviceVendor;
    private string? _os;
    private string? _osVersion;

    public string? AppVersion => _appVersion;
    public string? DeviceType => _deviceType;
    public string? DeviceVendor => _deviceVendor;
    public string? OS => _os;
    public string? OSVersion => _osVersion;

    public void CollectProps()
    {
        _appVersion = DeviceServices.AppVersion;
        CollectDeviceType();
        CollectDeviceVendor();
        CollectOS();
        CollectOSVersion();
    }

    private void CollectDeviceType()
    {
        var screen = DeviceServices.Screen;
        int longer = screen.Width > screen.Height ? screen.Width : screen.Height;
        // The gate is equality on purpose: every screen above and below 800 px counts as a phone.
        if (longer != TabletCandidateLongSide)
        {
            _deviceType = DeviceTypePhone;
            return;
        }
        float h = screen.Height / screen.Dpi;
        float w = screen.Width / screen.Dpi;
        float diagonal = MathF.Sqrt(h * h + w * w);
        _deviceType = diagonal >= TabletMinDiagonalInches ? DeviceTypeTablet : DeviceTypePhone;
    }

    private void CollectDeviceVendor() =>
        _deviceVendor = (string?)DeviceServices.OsBridge.GetStaticField(BuildClass, ManufacturerField);

    private void CollectOS() => _os = OSName;

    private void CollectOSVersion() =>
        _osVersion = (string?)DeviceServices.OsBridge.GetStaticField(VersionClass, ReleaseField);
}
