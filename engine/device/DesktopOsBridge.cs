using System.Globalization;

namespace Engine.Device;

/// <summary>
/// The OS bridge of the desktop: the build, version and locale calls the SDK makes, answered from this
/// machine. There is no advertising-id service on the desktop, so that class is absent and its lookup fails.
/// </summary>
public static class DesktopOsBridge
{
    public const string BuildClass = "android.os.Build";
    public const string VersionClass = "android.os.Build$VERSION";
    public const string UnknownVendor = "unknown";

    private const string DmiVendorPath = "/sys/class/dmi/id/sys_vendor";
    private const string OsReleasePath = "/etc/os-release";

    public static TableOsBridge Create()
    {
        var locale = () => LocaleOf(CultureInfo.CurrentCulture);
        var configuration = new OsObject("configuration").Field("locale", () => locale());
        var resources = new OsObject("resources").Method("getConfiguration", _ => configuration);
        var context = new OsObject("context").Method("getResources", _ => resources);
        var activity = new OsObject("activity").Method("getApplicationContext", _ => context);

        return new TableOsBridge(activity)
            .StaticField(BuildClass, "MANUFACTURER", ReadVendor)
            .StaticField(VersionClass, "RELEASE", ReadRelease);
    }

    /// <summary>A locale object for a culture: language and region codes, empty where the culture has none.</summary>
    public static OsObject LocaleOf(CultureInfo culture)
    {
        string language = culture.Name.Length == 0 ? "" : culture.TwoLetterISOLanguageName;
        string country = culture.IsNeutralCulture || culture.Name.Length == 0 ? "" : new RegionInfo(culture.Name).TwoLetterISORegionName;
        return new OsObject("locale")
            .Method("getLanguage", _ => language)
            .Method("getCountry", _ => country);
    }

    private static string ReadVendor()
    {
        try
        {
            var vendor = File.Exists(DmiVendorPath) ? File.ReadAllText(DmiVendorPath).Trim() : "";
            return vendor.Length > 0 ? vendor : UnknownVendor;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return UnknownVendor;
        }
    }

    // The distribution's version ("24.04") where the machine names one, else the kernel's.
    private static string ReadRelease()
    {
        try
        {
            if (File.Exists(OsReleasePath))
            {
                foreach (var line in File.ReadLines(OsReleasePath))
                {
                    if (!line.StartsWith("VERSION_ID=", StringComparison.Ordinal)) continue;
                    var value = line["VERSION_ID=".Length..].Trim().Trim('"');
                    if (value.Length > 0) return value;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return Environment.OSVersion.Version.ToString();
    }
}
