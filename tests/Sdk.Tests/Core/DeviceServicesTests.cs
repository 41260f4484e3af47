/*
 * Tests the default device services: the desktop bridge that answers Android-style class and
 * member names, the machine-derived identifier, the random source and the fixed screen values.
 * DeviceServices holds static state, so Dispose resets it after each test to keep a change from
 * reaching the next one.
 */
using System.Globalization;
using Engine.Device;

namespace Sdk.Tests.Core;

public sealed class DeviceServicesTests : IDisposable
{
    public void Dispose() => DeviceServices.ResetToDefaults();

    [Fact]
    public void DesktopBridge_AnswersVendorReleaseAndLocale()
    {
        var bridge = DesktopOsBridge.Create();

        var vendor = Assert.IsType<string>(bridge.GetStaticField("android.os.Build", "MANUFACTURER"));
        var release = Assert.IsType<string>(bridge.GetStaticField("android.os.Build$VERSION", "RELEASE"));

        // The values depend on the machine running the test, so only their type and presence are
        // checked.
        Assert.NotEqual("", vendor);
        Assert.NotEqual("", release);
    }

    [Theory]
    [InlineData("en-US", "en", "US")]
    [InlineData("de-AT", "de", "AT")]
    [InlineData("fr", "fr", "")]
    [InlineData("", "", "")]
    public void DesktopBridge_LocaleChain_FollowsTheCurrentCulture(string culture, string language, string country)
    {
        var saved = CultureInfo.CurrentCulture;
        // The current culture outlives the test on its thread, so it is restored even when an
        // assertion fails. It is set before the bridge is created, so both creation and the calls
        // see it.
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            var bridge = DesktopOsBridge.Create();
            var context = bridge.Call(bridge.CurrentActivity, "getApplicationContext")!;
            var configuration = bridge.Call(bridge.Call(context, "getResources")!, "getConfiguration")!;
            // The locale is a field of the configuration, not a method, while each step before it
            // is a call on the object the previous one returned.
            var locale = bridge.GetField(configuration, "locale")!;

            Assert.Equal(language, bridge.Call(locale, "getLanguage"));
            Assert.Equal(country, bridge.Call(locale, "getCountry"));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void DesktopBridge_HasNoAdvertisingIdClass()
    {
        var bridge = DesktopOsBridge.Create();

        var error = Assert.Throws<OsBridgeException>(() =>
            bridge.CallStatic("com.google.android.gms.ads.identifier.AdvertisingIdClient", "getAdvertisingIdInfo", bridge.CurrentActivity));
        Assert.Equal("Class not found: com.google.android.gms.ads.identifier.AdvertisingIdClient", error.Message);
    }

    /// <summary>
    /// Covers a known class with an unknown member, and a target that is not one of the bridge's
    /// own objects.
    /// </summary>
    [Fact]
    public void Bridge_UnknownMemberOrForeignObject_Fails()
    {
        var bridge = DesktopOsBridge.Create();

        Assert.Throws<OsBridgeException>(() => bridge.GetStaticField("android.os.Build", "MODEL"));
        Assert.Throws<OsBridgeException>(() => bridge.Call("not an os object", "getId"));
    }

    [Fact]
    public void DeviceUniqueIdentifier_IsAnAppSpecificSha256_NotTheRawMachineId()
    {
        var id = DeviceServices.DeviceUniqueIdentifier;

        Assert.Matches("^[0-9a-f]{64}$", id);
        Assert.Equal(id, DeviceServices.DeviceUniqueIdentifier);
        // These files exist only on some systems, so the check is skipped where they are missing.
        // Where one exists, its text must not appear inside the identifier.
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
            if (File.Exists(path)) Assert.DoesNotContain(File.ReadAllText(path).Trim(), id);
        Assert.NotEqual(MachineIdentity.Derive("a"), MachineIdentity.Derive("b"));
        Assert.Equal(MachineIdentity.Derive("a"), MachineIdentity.Derive("a"));
    }

    [Fact]
    public void CryptoRandom_StaysInTheHalfOpenRange()
    {
        var random = CryptoRandomSource.Instance;
        var seen = new HashSet<int>();
        // The upper bound is exclusive, so Next(0, 4) gives 0 to 3. With even odds, the chance
        // that 2000 draws miss one of the four values is negligible, so requiring all four does
        // not make the test flaky.
        for (int i = 0; i < 2000; i++)
        {
            int v = random.Next(0, 4);
            Assert.InRange(v, 0, 3);
            seen.Add(v);
        }
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void Headless_ScreenAndVersion_HaveFixedValues()
    {
        Assert.Equal(new ScreenInfo(1280, 720, 96f), DeviceServices.Screen);
        Assert.False(string.IsNullOrEmpty(DeviceServices.AppVersion));
    }
}
