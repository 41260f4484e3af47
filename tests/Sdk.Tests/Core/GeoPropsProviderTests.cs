/*
 * Exercises GeoPropsProvider against a local HTTP server whose replies are scripted by each test.
 * Collected runs one lookup to its end and requires the task to succeed, even when the lookup
 * fails: a failure shows only as absent values and an info log entry. The server, host and log are
 * shared fields, created anew for each test and disposed in reverse order.
 */
using Engine.Runtime;
using OrvaneSdk.Core.DeviceProperties.Providers;
using Sdk.Tests.Support;

namespace Sdk.Tests.Core;

public sealed class GeoPropsProviderTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();
    private readonly SdkTestHost _t = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _t.Dispose();
        _server.Dispose();
    }

    private GeoPropsProvider Collected(string? endpoint = null)
    {
        var geo = new GeoPropsProvider(endpoint ?? _server.BaseUrl + "/json");
        // Plenty of game time: the lookup's own limit is wall-clock time, which the paced loop spends slowly.
        var task = _t.Await(geo.CollectProps(), maxGameSeconds: 3600);
        Assert.True(task.IsCompletedSuccessfully);
        return geo;
    }

    [Fact]
    public void Reply_GivesCountryAndCity_FromOnePlainGetOfTheEndpoint()
    {
        _server.Enqueue(ScriptedReply.Json("{\"status\":\"success\",\"countryCode\":\"NL\",\"city\":\"Utrecht\"}"));

        var geo = Collected();

        Assert.Equal("NL", geo.Country);
        Assert.Equal("Utrecht", geo.City);
        var request = Assert.Single(_server.Requests);
        Assert.Equal("GET", request.Method);
        Assert.Equal("/json", request.Target);
        // The lookup carries no credentials, and a successful one logs nothing at info level.
        Assert.Empty(request.HeaderValues("Authorization"));
        Assert.Empty(_log.Infos);
    }

    [Fact]
    public void ReplyWithoutCity_GivesCountryAndNoCity()
    {
        _server.Enqueue(ScriptedReply.Json("{\"countryCode\":\"DE\"}"));

        var geo = Collected();

        Assert.Equal("DE", geo.Country);
        Assert.Null(geo.City);
    }

    /// <summary>
    /// An explicit null is treated like a missing field and does not stop the city from being read.
    /// </summary>
    [Fact]
    public void JsonNull_IsAbsent()
    {
        _server.Enqueue(ScriptedReply.Json("{\"countryCode\":null,\"city\":\"Oslo\"}"));

        var geo = Collected();

        Assert.Null(geo.Country);
        Assert.Equal("Oslo", geo.City);
    }

    /// <summary>
    /// Country is read before city, so the number 7 fails the read after IT has been set. The
    /// failure is logged once and does not undo the country.
    /// </summary>
    [Fact]
    public void CityThatIsNotText_FailsTheRead_CountryAlreadySetStays()
    {
        _server.Enqueue(ScriptedReply.Json("{\"countryCode\":\"IT\",\"city\":7}"));

        var geo = Collected();

        Assert.Equal("IT", geo.Country);
        Assert.Null(geo.City);
        Assert.Single(_log.Infos);
    }

    /// <summary>
    /// Several replies carry a valid DE country, so a null result shows that the reply was refused
    /// for its status, its shape or its length, not for lack of data. The last text field pads the
    /// body past 70,000 characters.
    /// </summary>
    public static TheoryData<string, ScriptedReply> Failures => new()
    {
        { "error status", ScriptedReply.Json("{\"countryCode\":\"DE\"}", 500) },
        { "garbage", ScriptedReply.Text("<html>nope</html>") },
        { "empty", ScriptedReply.Text("") },
        { "array", ScriptedReply.Json("[{\"countryCode\":\"DE\"}]") },
        { "number country", ScriptedReply.Json("{\"countryCode\":49}") },
        { "redirect", new ScriptedReply(302, [], null) { Headers = [new("Location", "http://127.0.0.1:1/json")] } },
        { "too long", ScriptedReply.Json("{\"countryCode\":\"DE\",\"pad\":\"" + new string('x', 70_000) + "\"}") },
        { "dropped", ScriptedReply.Dropped() },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailedLookup_IsLoggedAtInfo_ValuesAbsent_TaskSucceeds(string what, ScriptedReply reply)
    {
        _server.Handler = _ => reply;

        var geo = Collected();

        Assert.Null(geo.Country);
        Assert.Null(geo.City);
        // Written as a count comparison so that the case label can serve as the failure message.
        Assert.True(_log.Infos.Count() == 1, what);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void NoPeer_IsLoggedAndTheTaskSucceeds()
    {
        int port;
        // Opens a server only to learn a free port, then closes it so that nothing is listening
        // there when the lookup connects.
        using (var probe = new LoopbackHttpServer()) port = probe.Port;

        var geo = Collected($"http://127.0.0.1:{port}/json");

        Assert.Null(geo.Country);
        Assert.Single(_log.Infos);
    }

    [Fact]
    public void PeerThatNeverAnswers_GivesUpAfterFiveSecondsOfWallClock()
    {
        _server.Handler = _ => ScriptedReply.Hanging();
        // Measured with real time rather than the host's clock, because the lookup's limit is in
        // wall-clock time. The range allows for timer tolerance below five seconds and a slow
        // machine above.
        var started = DateTime.UtcNow;

        var geo = Collected();

        var waited = DateTime.UtcNow - started;
        Assert.InRange(waited, TimeSpan.FromSeconds(4.5), TimeSpan.FromSeconds(15));
        Assert.Null(geo.Country);
        Assert.Contains(_log.Infos, l => l.Contains("timed out"));
    }
}
