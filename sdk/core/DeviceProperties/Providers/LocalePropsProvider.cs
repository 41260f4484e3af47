/*
 * Reads the device's language and country through the OS bridge, following the chain from the
 * current activity to the configuration's locale. Both properties stay null until CollectProps has
 * run, and a null link in the chain throws.
 */
using Engine.Device;

namespace OrvaneSdk.Core.DeviceProperties.Providers;

/// <summary>The language and country of the device's configuration locale, collected once.</summary>
public sealed class LocalePropsProvider
{
    private string? _localeCode;
    private string? _countryCode;

    public string? LocaleCode => _localeCode;
    public string? CountryCode => _countryCode;

    public void CollectProps()
    {
        // An exception while reading the language leaves the country uncollected too.
        CollectLocaleCode();
        CollectCountryCode();
    }

    private void CollectLocaleCode()
    {
        var bridge = DeviceServices.OsBridge;
        // Invariant casing keeps the code independent of the process culture: Turkish rules would
        // turn "ID" into "ıd".
        _localeCode = ((string?)bridge.Call(GetAndroidContextLocale(bridge), "getLanguage"))?.ToLowerInvariant();
    }

    private void CollectCountryCode()
    {
        var bridge = DeviceServices.OsBridge;
        // Unlike the language, the country keeps the case the OS gives.
        _countryCode = (string?)bridge.Call(GetAndroidContextLocale(bridge), "getCountry");
    }

    // Walked anew for each value: nothing from the bridge is kept between calls.
    private static object GetAndroidContextLocale(IOsBridge bridge)
    {
        var context = Required(bridge.Call(bridge.CurrentActivity, "getApplicationContext"), "application context");
        var resources = Required(bridge.Call(context, "getResources"), "resources");
        var configuration = Required(bridge.Call(resources, "getConfiguration"), "configuration");
        return Required(bridge.GetField(configuration, "locale"), "locale");
    }

    /// <summary>
    /// Names the missing link in the error, such as "The OS returned no resources".
    /// </summary>
    private static object Required(object? value, string what) =>
        value ?? throw new OsBridgeException($"The OS returned no {what}");
}
