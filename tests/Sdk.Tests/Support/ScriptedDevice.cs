using Engine.Device;

namespace Sdk.Tests.Support;

/// <summary>
/// Known answers for the device services and the OS bridge, installed process-wide for one test: vendor,
/// OS release, locale, an optional advertising-id service, screen, app version, device id and random values.
/// </summary>
public sealed class ScriptedDevice
{
    public const string AdvertisingIdClass = "com.google.android.gms.ads.identifier.AdvertisingIdClient";

    public string? Manufacturer { get; init; } = "TestVendor";
    public string? Release { get; init; } = "14";
    public string? Language { get; init; } = "en";
    public string? Country { get; init; } = "US";

    /// <summary>The id the advertising-id service answers; none means the service is absent.</summary>
    public Func<string?>? AdvertisingId { get; init; }

    public ScreenInfo Screen { get; init; } = new(1080, 1920, 420f);
    public string AppVersion { get; init; } = "1.2.3";
    public string DeviceId { get; init; } = "device-id-hash";
    public IRandomSource Random { get; init; } = new SequenceRandomSource([.. Enumerable.Range(0, 16)]);

    /// <summary>Leaves the build class out, so reading the vendor fails.</summary>
    public bool WithoutBuildClass { get; init; }

    public int AdvertisingIdLookups { get; private set; }
    public int LocaleLookups { get; private set; }

    public TableOsBridge CreateBridge()
    {
        var locale = new OsObject("locale").Method("getLanguage", _ => Language).Method("getCountry", _ => Country);
        var configuration = new OsObject("configuration").Field("locale", () =>
        {
            LocaleLookups++;
            return locale;
        });
        var resources = new OsObject("resources").Method("getConfiguration", _ => configuration);
        var context = new OsObject("context").Method("getResources", _ => resources);
        var activity = new OsObject("activity").Method("getApplicationContext", _ => context);

        var bridge = new TableOsBridge(activity).StaticField("android.os.Build$VERSION", "RELEASE", () => Release);
        if (!WithoutBuildClass) bridge.StaticField("android.os.Build", "MANUFACTURER", () => Manufacturer);
        if (AdvertisingId is { } answer)
        {
            bridge.StaticMethod(AdvertisingIdClass, "getAdvertisingIdInfo", args =>
            {
                AdvertisingIdLookups++;
                if (!ReferenceEquals(args.SingleOrDefault(), activity)) throw new ArgumentException("expected the current activity");
                return new OsObject("info").Method("getId", _ => answer());
            });
        }
        return bridge;
    }

    public void Install()
    {
        DeviceServices.AppVersion = AppVersion;
        DeviceServices.ScreenSource = () => Screen;
        DeviceServices.DeviceUniqueIdentifier = DeviceId;
        DeviceServices.Random = Random;
        DeviceServices.OsBridge = CreateBridge();
    }
}
