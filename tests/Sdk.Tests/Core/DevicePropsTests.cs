/*
 * Checks what DeviceProps gathers from the device, the preferences and the geolocation lookup, and
 * what remains when one of these fails. A test scripts the device through SdkTestHost, then
 * usually goes through Collected, which runs Initialize to its end and requires success. The
 * failure tests call Initialize themselves, because they need the faulted task and the values set
 * before the fault. Scripted values, and the lookup counters on the device, show whether an answer
 * came from memory, from the preferences or from the OS.
 */
using Engine.Device;
using Engine.Prefs;
using Engine.Runtime;
using OrvaneSdk.Core.DeviceProperties;
using OrvaneSdk.Core.DeviceProperties.Providers;
using Sdk.Tests.Support;

namespace Sdk.Tests.Core;

public sealed class DevicePropsTests
{
    /// <summary>
    /// Await returns the task without rethrowing its failure, so success is asserted here, with the
    /// exception text as the message. Tests that expect a fault cannot use this helper.
    /// </summary>
    private static DeviceProps Collected(SdkTestHost t)
    {
        var props = new DeviceProps();
        var task = t.Await(props.Initialize());
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
        return props;
    }

    [Fact]
    public void Initialize_CollectsEnvironmentLocaleAndIds()
    {
        using var t = new SdkTestHost(device: new ScriptedDevice { Manufacturer = "Fairphone", Release = "13", AppVersion = "2.0.1+abc" });

        var props = Collected(t);

        Assert.Equal("2.0.1+abc", props.GetAppVersion());
        Assert.Equal("phone", props.GetDeviceType());
        Assert.Equal("Fairphone", props.GetDeviceVendor());
        Assert.Equal("android", props.GetOS());
        Assert.Equal("13", props.GetOSVersion());
        Assert.Equal("device-id-hash", props.GetIDFV());
        Assert.Equal("en", props.GetDeviceLocaleCode());
        Assert.Equal("US", props.GetDeviceCountryCode());
    }

    /// <summary>
    /// The AppsFlyer id is read through a getter and falls back to empty text, while the collected
    /// values stay null until Initialize has run.
    /// </summary>
    [Fact]
    public void BeforeInitialize_ValuesAreAbsent_AfidIsEmpty()
    {
        using var t = new SdkTestHost();
        var props = new DeviceProps();

        Assert.Null(props.GetAppVersion());
        Assert.Null(props.GetIDFQ());
        Assert.Null(props.GetCountry());
        Assert.Equal("", props.GetAFID());
    }

    /// <summary>
    /// A Guid built from bytes stores its first three groups in little-endian order, so 00 01 02 03
    /// prints as 03020100, while the last eight bytes keep their order.
    /// </summary>
    [Fact]
    public void InstallId_FromBytes00To0f_HasTheGuidLayout_AndIsStored()
    {
        using var t = new SdkTestHost();

        var props = Collected(t);

        Assert.Equal("03020100-0504-0706-0809-0a0b0c0d0e0f", props.GetIDFQ());
        Assert.Equal("03020100-0504-0706-0809-0a0b0c0d0e0f", t.Prefs.GetString("@ORVANE_SDK/DP_IDS/IDFQ"));
    }

    [Fact]
    public void InstallId_IsReadBackUnchangedOnTheNextRun_AndNothingIsDrawn()
    {
        var dir = Directory.CreateTempSubdirectory("sdk-idfq-");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.json");
            string first;
            // Sixteen draws from 100 to 115 become the bytes 64 to 73 in hexadecimal, which gives
            // the literal id checked below. This host is disposed before the same file is opened
            // again.
            using (var run1 = new SdkTestHost(PreferenceStore.Open(path), device: new ScriptedDevice { Random = new SequenceRandomSource([.. Enumerable.Range(100, 16)]) }))
                first = Collected(run1).GetIDFQ()!;

            // A source with no numbers to give: the second run can succeed only by reading the
            // stored id, and the Drawn count confirms it.
            var noDraws = new SequenceRandomSource();
            using var run2 = new SdkTestHost(PreferenceStore.Open(path), device: new ScriptedDevice { Random = noDraws });
            Assert.Equal(first, Collected(run2).GetIDFQ());
            Assert.Equal(0, noDraws.Drawn);
            Assert.Equal("67666564-6968-6b6a-6c6d-6e6f70717273", first);
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>
    /// The stored text is not parsed or replaced, so an id that is already saved survives whatever
    /// its format.
    /// </summary>
    [Fact]
    public void InstallId_StoredTextThatIsNotAGuid_IsUsedUnchanged()
    {
        using var t = new SdkTestHost();
        t.Prefs.SetString("@ORVANE_SDK/DP_IDS/IDFQ", "not-a-guid");

        Assert.Equal("not-a-guid", Collected(t).GetIDFQ());
    }

    /// <summary>
    /// The OS would answer with a different id, so the result shows which source won, and the zero
    /// count covers Initialize as well as both reads.
    /// </summary>
    [Fact]
    public void StoredAdvertisingId_IsUsed_AndTheOsIsNotAsked()
    {
        using var t = new SdkTestHost(device: new ScriptedDevice { AdvertisingId = () => "from-os" });
        t.Prefs.SetString("@ORVANE_SDK/DP_IDS/IDFA", "stored-idfa");

        var props = Collected(t);

        Assert.Equal("stored-idfa", props.GetIDFA());
        Assert.Equal("stored-idfa", props.GetIDFA());
        Assert.Equal(0, t.Device.AdvertisingIdLookups);
    }

    [Fact]
    public void NoAdvertisingIdService_GivesEmptyId_AsksAgainAndLogsOnEveryRead()
    {
        using var t = new SdkTestHost();
        using var log = new LogCapture();

        var props = Collected(t);
        // Counted before the reads, so it covers Initialize alone. With the two reads below, the
        // total comes to 1 + 2 = 3 messages, because an empty id is not remembered as an answer.
        int afterInit = log.Infos.Count(l => l.Contains(ScriptedDevice.AdvertisingIdClass));

        Assert.Equal("", props.GetIDFA());
        Assert.Equal("", props.GetIDFA());

        Assert.Equal(1, afterInit);
        Assert.Equal(3, log.Infos.Count(l => l == "Class not found: " + ScriptedDevice.AdvertisingIdClass));
        Assert.False(t.Prefs.HasKey("@ORVANE_SDK/DP_IDS/IDFA"));
    }

    /// <summary>
    /// The single lookup happens during Initialize and both reads reuse its result. The id lives
    /// only in memory, since the preferences key stays absent.
    /// </summary>
    [Fact]
    public void AdvertisingIdFromTheOs_IsKept_AndNotWrittenToThePreferences()
    {
        using var t = new SdkTestHost(device: new ScriptedDevice { AdvertisingId = () => "os-idfa" });

        var props = Collected(t);

        Assert.Equal("os-idfa", props.GetIDFA());
        Assert.Equal("os-idfa", props.GetIDFA());
        Assert.Equal(1, t.Device.AdvertisingIdLookups);
        Assert.False(t.Prefs.HasKey("@ORVANE_SDK/DP_IDS/IDFA"));
    }

    /// <summary>
    /// A throwing service does not fail Initialize, which Collected would report. The exception's
    /// message becomes an info entry of its own and the id reads as empty.
    /// </summary>
    [Fact]
    public void AdvertisingServiceThatThrows_IsCaughtAndLoggedAtInfo()
    {
        using var t = new SdkTestHost(device: new ScriptedDevice { AdvertisingId = () => throw new InvalidOperationException("service unavailable") });
        using var log = new LogCapture();

        var props = Collected(t);

        Assert.Equal("", props.GetIDFA());
        Assert.Contains("service unavailable", log.Infos);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AdvertisingServiceAnsweringNoId_AsksAgainOnRead()
    {
        string? answer = null;
        // The lambda captures the variable, so changing answer later changes what the OS says.
        // Lookups are one in Initialize, one for the null read and one for the read that succeeds.
        // A null answer is passed on as null, unlike the empty text given when the service fails.
        using var t = new SdkTestHost(device: new ScriptedDevice { AdvertisingId = () => answer });

        var props = Collected(t);
        Assert.Null(props.GetIDFA());
        answer = "later";

        Assert.Equal("later", props.GetIDFA());
        Assert.Equal(3, t.Device.AdvertisingIdLookups);
    }

    [Fact]
    public void Locale_LanguageIsLowerCased_CountryUnchanged_ChainWalkedPerValue()
    {
        using var t = new SdkTestHost(device: new ScriptedDevice { Language = "EN", Country = "us" });

        var props = Collected(t);

        Assert.Equal("en", props.GetDeviceLocaleCode());
        Assert.Equal("us", props.GetDeviceCountryCode());
        // Language and country each fetch the locale anew, hence two lookups for one Initialize.
        Assert.Equal(2, t.Device.LocaleLookups);
    }

    /// <summary>
    /// Only a long side of exactly 800 px leads to a size check, in either orientation; 799 and 801
    /// give a phone even at 10 dpi. The 800 by 800 rows bracket the limit: the diagonal is about
    /// 1131.4 px, which is 6.50 inches at 174 dpi and 6.46 at 175.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 420f, "phone")]
    [InlineData(1080, 1920, 1f, "phone")]
    [InlineData(480, 800, 100f, "tablet")]
    [InlineData(480, 800, 240f, "phone")]
    [InlineData(800, 480, 100f, "tablet")]
    [InlineData(800, 800, 174f, "tablet")]
    [InlineData(800, 800, 175f, "phone")]
    [InlineData(480, 801, 10f, "phone")]
    [InlineData(480, 799, 10f, "phone")]
    public void DeviceType_OnlyAnExactly800PxLongSideIsMeasured(int width, int height, float dpi, string expected)
    {
        using var t = new SdkTestHost(device: new ScriptedDevice { Screen = new ScreenInfo(width, height, dpi) });

        Assert.Equal(expected, Collected(t).GetDeviceType());
    }

    /// <summary>
    /// No Initialize is needed here. Each read reflects the getter set last, so replacing the
    /// getter replaces the id, and a null from it becomes empty text.
    /// </summary>
    [Fact]
    public void Afid_ComesFromTheGetter_EmptyWhenItGivesNothing()
    {
        using var t = new SdkTestHost();
        var props = new DeviceProps();

        props.SetAppsFlyerIdGetter(() => null);
        Assert.Equal("", props.GetAFID());
        props.SetAppsFlyerIdGetter(() => "af-1");
        Assert.Equal("af-1", props.GetAFID());
        props.SetAppsFlyerIdGetter(() => "af-2");
        Assert.Equal("af-2", props.GetAFID());
    }

    [Fact]
    public void PropsDictionary_HasThirteenEntriesInOrder_AbsentValuesIncluded()
    {
        using var t = new SdkTestHost();

        var map = Collected(t).GetPropsDictionary();

        // Compares the keys as a sequence, so adding, dropping or reordering an entry fails the
        // test. Absent values keep their key with a null value.
        Assert.Equal(["app_version", "device_type", "device_vendor", "os", "os_version", "idfa", "idfv", "idfq", "afid",
                      "device_country", "device_locale", "geo_city", "geo_country"], map.Keys);
        Assert.Null(map["geo_city"]);
        Assert.Null(map["geo_country"]);
        Assert.Equal("", map["afid"]);
        Assert.Equal("android", map["os"]);
    }

    [Fact]
    public void EnvironmentFailure_FailsInitializeAtOnce_LocaleAndIdsNotCollected()
    {
        using var t = new SdkTestHost(device: new ScriptedDevice { WithoutBuildClass = true });
        var props = new DeviceProps();

        // No frames are run: the task must already be faulted when Initialize returns. The
        // environment is collected first, so its failure stops the locale and the ids, and no
        // install id is stored.
        var task = props.Initialize();

        Assert.True(task.IsFaulted);
        Assert.IsType<OsBridgeException>(task.Exception!.InnerException);
        Assert.Null(props.GetDeviceLocaleCode());
        Assert.Null(props.GetIDFQ());
        Assert.False(t.Prefs.HasKey("@ORVANE_SDK/DP_IDS/IDFQ"));
    }

    [Fact]
    public void LocaleFailure_FailsInitialize_WithEnvironmentAlreadySet()
    {
        using var t = new SdkTestHost();
        var activity = new OsObject("activity");
        // This bridge knows the two build fields but nothing of the locale chain, so collection
        // gets past the environment and fails at the next step.
        DeviceServices.OsBridge = new TableOsBridge(activity)
            .StaticField("android.os.Build", "MANUFACTURER", () => "V")
            .StaticField("android.os.Build$VERSION", "RELEASE", () => "R");
        var props = new DeviceProps();

        var task = props.Initialize();

        Assert.True(task.IsFaulted);
        Assert.Equal("V", props.GetDeviceVendor());
        Assert.Null(props.GetIDFQ());
    }

    [Fact]
    public void DeviceIdFailure_FailsTheWait_OnlyOnceTheGeolocationHasEnded()
    {
        using var server = new LoopbackHttpServer();
        using var gate = new ManualResetEventSlim();
        server.Handler = _ =>
        {
            // Holds the geolocation reply until the test opens the gate. The limit stops the
            // handler from waiting forever if an assertion fails first.
            gate.Wait(TimeSpan.FromSeconds(10));
            return ScriptedReply.Json("{\"countryCode\":\"FR\",\"city\":\"Lyon\"}");
        };
        // The empty random source makes creating the install id fail while the geolocation request
        // is still open.
        using var t = new SdkTestHost(geolocationEndpoint: server.BaseUrl + "/json", device: new ScriptedDevice { Random = new SequenceRandomSource() });
        var props = new DeviceProps();

        var task = props.Initialize();
        // Makes sure the request has reached the server before frames run, so the task is seen
        // waiting on a lookup that is really under way.
        Assert.True(server.WaitForRequests(1, TimeSpan.FromSeconds(5)));
        t.Runner.RunFrames(30);
        Assert.False(task.IsCompleted);

        gate.Set();
        t.Await(task);

        Assert.True(task.IsFaulted);
        Assert.IsType<InvalidOperationException>(task.Exception!.InnerException);
        // The fault is reported only after the lookup has ended, and the country it delivered is
        // kept.
        Assert.Equal("FR", props.GetCountry());
    }
}
