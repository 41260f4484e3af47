using Engine.Prefs;
using Engine.Runtime;
using OrvaneSdk.Core;
using Sdk.Tests.Support;

namespace Sdk.Tests.Core;

public sealed class OrvaneTests : IDisposable
{
    private const string Token = "A1b2C3d4E5f6G7h8I9j0K1l2M3n4O5p6";

    private readonly LoopbackHttpServer _server = new();
    private readonly ManualResetEventSlim _gate = new(initialState: true);
    private readonly SdkTestHost _t;
    private readonly LogCapture _log = new();

    public OrvaneTests()
    {
        _server.Handler = _ =>
        {
            _gate.Wait(TimeSpan.FromSeconds(10));
            return ScriptedReply.Json("{\"countryCode\":\"DE\",\"city\":\"Berlin\"}");
        };
        _t = new SdkTestHost(geolocationEndpoint: _server.BaseUrl + "/json");
    }

    public void Dispose()
    {
        _gate.Set();
        _log.Dispose();
        _t.Dispose();
        _server.Dispose();
        _gate.Dispose();
    }

    private void RunUntilInitialized() => _t.RunUntil(() => Orvane.IsInitialized, what: "the initialisation");

    [Fact]
    public void BeforeAnyCall_TokenIsAbsent_ObjectsExistWithAbsentValues()
    {
        Assert.False(Orvane.IsInitialized);
        Assert.Null(Orvane.Token);
        Assert.NotNull(Orvane.DeviceProps);
        Assert.Null(Orvane.DeviceProps.GetAppVersion());
        Assert.Null(Orvane.UserProps.UserProperties);
        Assert.Null(Orvane.UserProps.EventCounters);
    }

    [Fact]
    public void Initialize_EndsOnlyAfterTheGeolocationReply_NeverInTheFrameItStarts()
    {
        _gate.Reset();
        long startFrame = _t.Host.Time.FrameCount;

        var task = Orvane.Initialize(Token);

        Assert.False(task.IsCompleted);
        Assert.False(Orvane.IsInitialized);
        Assert.Equal(Token, Orvane.Token);
        Assert.True(_server.WaitForRequests(1, TimeSpan.FromSeconds(5)));
        _t.Runner.RunSeconds(2);
        Assert.False(Orvane.IsInitialized);

        _gate.Set();
        RunUntilInitialized();

        Assert.True(task.IsCompletedSuccessfully);
        Assert.True(_t.Host.Time.FrameCount > startFrame);
        Assert.Equal("DE", Orvane.DeviceProps.GetCountry());
        Assert.Equal("Berlin", Orvane.DeviceProps.GetCity());
        Assert.Equal("03020100-0504-0706-0809-0a0b0c0d0e0f", Orvane.DeviceProps.GetIDFQ());
        Assert.NotNull(Orvane.UserProps.UserProperties);
        Assert.Equal("/json", Assert.Single(_server.Requests).Target);
    }

    [Fact]
    public void FastReply_StillCompletesNoSoonerThanOnePoll()
    {
        var start = _t.Clock.GetUtcNow();

        var task = Orvane.Initialize(Token);
        Assert.False(task.IsCompleted);
        _t.Runner.RunFrame();
        Assert.False(Orvane.IsInitialized);
        RunUntilInitialized();

        Assert.True(_t.Clock.GetUtcNow() - start >= TimeSpan.FromMilliseconds(100));
    }

    [Fact]
    public void SecondCallWhileInProgress_WarnsAndCompletesAtOnce_KeepingTheFirstToken()
    {
        _gate.Reset();
        var first = Orvane.Initialize(Token);

        var second = Orvane.Initialize("other-token");

        Assert.True(second.IsCompletedSuccessfully);
        Assert.Equal(["Initialization already in progress"], _log.Warnings);
        Assert.Equal(Token, Orvane.Token);
        _gate.Set();
        RunUntilInitialized();
        Assert.True(first.IsCompletedSuccessfully);
        Assert.Equal(Token, Orvane.Token);
    }

    [Fact]
    public void CallAfterSuccess_WarnsAlreadyInitialized_AndLeavesTheTokenUnchanged()
    {
        Orvane.Initialize(Token).Forget();
        RunUntilInitialized();

        var again = Orvane.Initialize("other-token");

        Assert.True(again.IsCompletedSuccessfully);
        Assert.Equal(["SDK already initialized"], _log.Warnings);
        Assert.Equal(Token, Orvane.Token);
        Assert.Single(_server.Requests);
    }

    [Theory]
    [InlineData(500, "{\"countryCode\":\"DE\"}")]
    [InlineData(200, "garbage")]
    [InlineData(200, "[]")]
    public void FailedOrGarbageGeolocation_StillInitialises_WithAbsentValues(int status, string body)
    {
        _server.Handler = _ => ScriptedReply.Text(body) with { Status = status };

        Orvane.Initialize(Token).Forget();
        RunUntilInitialized();

        Assert.Null(Orvane.DeviceProps.GetCountry());
        Assert.Null(Orvane.DeviceProps.GetCity());
        Assert.Single(_log.Infos, l => !l.Contains("AdvertisingIdClient"));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void CountryOnlyReply_GivesCountryAndNoCity()
    {
        _server.Handler = _ => ScriptedReply.Json("{\"countryCode\":\"DE\"}");

        Orvane.Initialize(Token).Forget();
        RunUntilInitialized();

        Assert.Equal("DE", Orvane.DeviceProps.GetCountry());
        Assert.Null(Orvane.DeviceProps.GetCity());
    }

    [Fact]
    public void BadStoredUserProperties_FailTheInitialisationForTheRun()
    {
        _t.Prefs.SetString("@ORVANE_SDK/USER_PROPERTIES", "{broken");

        var task = Orvane.Initialize(Token);
        _t.Await(task);

        Assert.True(task.IsFaulted);
        Assert.False(Orvane.IsInitialized);
        Assert.Equal(Token, Orvane.Token);
        Assert.Empty(_server.Requests);
        Assert.Empty(_log.Errors);

        var later = Orvane.Initialize("other-token");
        _t.Runner.RunSeconds(1);
        Assert.True(later.IsCompletedSuccessfully);
        Assert.False(Orvane.IsInitialized);
        Assert.Equal(["Initialization already in progress"], _log.Warnings);
        Assert.Equal(Token, Orvane.Token);
    }

    [Fact]
    public void DeviceIdFailure_FailsTheInitialisation_AfterTheGeolocationHasEnded()
    {
        _t.Dispose();
        using var t = new SdkTestHost(geolocationEndpoint: _server.BaseUrl + "/json", device: new ScriptedDevice { Random = new SequenceRandomSource() });

        var task = Orvane.Initialize(Token);
        t.Await(task);

        Assert.True(task.IsFaulted);
        Assert.Single(_server.Requests);
        Assert.False(Orvane.IsInitialized);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void EmptyOrAbsentToken_IsAcceptedAndStored(string? token)
    {
        Orvane.Initialize(token).Forget();
        RunUntilInitialized();

        Assert.Equal(token, Orvane.Token);
    }

    [Fact]
    public void AppsFlyerIdGetter_CanBeSetBeforeInitialisation()
    {
        Orvane.SetAppsFlyerIdGetter(() => "af");
        Orvane.Initialize(Token).Forget();
        RunUntilInitialized();

        Assert.Equal("af", Orvane.DeviceProps.GetAFID());
    }

    [Fact]
    public void TokenIsNeverLogged()
    {
        _server.Handler = _ => ScriptedReply.Empty(500);
        Orvane.Initialize(Token).Forget();
        RunUntilInitialized();
        Orvane.Initialize(Token).Forget();

        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(Token));
    }

    [Fact]
    public void InstallId_StoredOnTheFirstRun_IsReadBackOnTheNext()
    {
        var dir = Directory.CreateTempSubdirectory("sdk-orvane-");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.json");
            _t.Dispose();
            string? first;
            using (var run1 = new SdkTestHost(PreferenceStore.Open(path), _server.BaseUrl + "/json"))
            {
                Orvane.Initialize(Token).Forget();
                run1.RunUntil(() => Orvane.IsInitialized);
                first = Orvane.DeviceProps.GetIDFQ();
            }

            using var run2 = new SdkTestHost(PreferenceStore.Open(path), _server.BaseUrl + "/json",
                                             new ScriptedDevice { Random = new SequenceRandomSource() });
            Orvane.Initialize(Token).Forget();
            run2.RunUntil(() => Orvane.IsInitialized);

            Assert.Equal("03020100-0504-0706-0809-0a0b0c0d0e0f", first);
            Assert.Equal(first, Orvane.DeviceProps.GetIDFQ());
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void TrackedEventsAndUserProperties_AfterInitialisation_AreSaved200msLater()
    {
        Orvane.Initialize(Token).Forget();
        RunUntilInitialized();

        Orvane.UserProps.SetUserProperty("__last_session__", 1767268800000L);
        Orvane.UserProps.TrackEvent("session_start");
        _t.Runner.RunSeconds(0.1);
        Assert.False(_t.Prefs.HasKey("@ORVANE_SDK/EVENT_COUNTERS"));
        _t.Runner.RunSeconds(0.2);

        Assert.Equal("{\"session_start\":1}", _t.Prefs.GetString("@ORVANE_SDK/EVENT_COUNTERS"));
        Assert.Equal("{\"__last_session__\":1767268800000}", _t.Prefs.GetString("@ORVANE_SDK/USER_PROPERTIES"));
    }
}
