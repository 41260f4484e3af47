using OrvaneSdk.Core.DeviceProperties.Providers;

namespace OrvaneSdk.Core.DeviceProperties;

/// <summary>The device and environment properties the SDK reports with every upload.</summary>
public sealed class DeviceProps
{
    private Func<string?>? _appsFlyerIdGetter;
    private readonly EnvironmentPropsProvider _environment;
    private readonly DeviceIdsPropsProvider _device;
    private readonly GeoPropsProvider _geo;
    private readonly LocalePropsProvider _locale;

    public DeviceProps()
    {
        _environment = new EnvironmentPropsProvider();
        _device = new DeviceIdsPropsProvider();
        _geo = new GeoPropsProvider(OrvaneSettings.GeolocationEndpoint);
        _locale = new LocalePropsProvider();
    }

    /// <summary>
    /// Collects every property. The environment and locale values are read in the call (an error there fails
    /// the task at once); the task ends when both the device ids and the geolocation lookup have ended, and
    /// fails if the device ids failed.
    /// </summary>
    public async Task Initialize()
    {
        _environment.CollectProps();
        _locale.CollectProps();
        var device = _device.CollectProps();
        var geo = _geo.CollectProps();
        await Task.WhenAll(device, geo);
    }

    public void SetAppsFlyerIdGetter(Func<string?>? getter) => _appsFlyerIdGetter = getter;

    public string? GetAppVersion() => _environment.AppVersion;
    public string? GetDeviceType() => _environment.DeviceType;
    public string? GetDeviceVendor() => _environment.DeviceVendor;
    public string? GetOS() => _environment.OS;
    public string? GetOSVersion() => _environment.OSVersion;
    public string? GetIDFA() => _device.Idfa;
    public string? GetIDFV() => _device.Idfv;
    public string? GetIDFQ() => _device.Idfq;
    public string GetAFID() => _appsFlyerIdGetter?.Invoke() ?? "";
    public string? GetCountry() => _geo.Country;
    public string? GetCity() => _geo.City;
    public string? GetDeviceCountryCode() => _locale.CountryCode;
    public string? GetDeviceLocaleCode() => _locale.LocaleCode;

    /// <summary>All thirteen properties in a new map, in a fixed order; absent values stay as entries without a value.</summary>
    public OrderedDictionary<string, object?> GetPropsDictionary() => new(StringComparer.Ordinal)
    {
        ["app_version"] = GetAppVersion(),
        ["device_type"] = GetDeviceType(),
        ["device_vendor"] = GetDeviceVendor(),
        ["os"] = GetOS(),
        ["os_version"] = GetOSVersion(),
        ["idfa"] = GetIDFA(),
        ["idfv"] = GetIDFV(),
        ["idfq"] = GetIDFQ(),
        ["afid"] = GetAFID(),
        ["device_country"] = GetDeviceCountryCode(),
        ["device_locale"] = GetDeviceLocaleCode(),
        ["geo_city"] = GetCity(),
        ["geo_country"] = GetCountry(),
    };
}
