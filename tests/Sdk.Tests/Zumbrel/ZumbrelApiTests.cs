/*
 * Checks what ZumbrelApi puts on the wire and which collector URLs it accepts. The upload tests
 * start a peer, point a ZumbrelRun at it, initialize the SDK and then create the API; that order
 * matters because the constructor takes only a token and finds the URL in what the run has set up.
 * Uploads finish while the run's frames advance, so tests wait through RunUntil before reading
 * what the peer received. The origin tests call a static check and need neither a peer nor a run.
 */
using System.Text.Json.Nodes;
using OrvaneSdk.Zumbrel;
using OrvaneSdk.Zumbrel.Data;
using Sdk.Tests.Collector;
using Sdk.Tests.Support;

namespace Sdk.Tests.Zumbrel;

public sealed class ZumbrelApiTests
{
    /// <summary>
    /// Shared between tests, so it must stay empty.
    /// </summary>
    private static readonly Dictionary<string, object?> NoParams = [];

    private static void Upload(ZumbrelRun run, Task upload)
    {
        run.RunUntil(() => upload.IsCompleted, what: "the upload");
        // Rethrows the upload's own exception if it failed, so a test does not go on to check a
        // body that was never accepted.
        upload.GetAwaiter().GetResult();
    }

    [Fact]
    public void Events_AreSentInListOrder_WhateverTheirTimes_EmptyParamsAsEmptyObject()
    {
        using var collector = TestCollector.Start();
        using var run = new ZumbrelRun(collector.BaseUrl);
        run.InitializeSdk();
        var api = new ZumbrelApi(TestCollector.Token);

        // The times 5, 1, 3 are out of order on purpose, so sorting by time would show. Empty and
        // null parameters must both come out as {}, and the trailing space in "placement " must
        // survive.
        Upload(run, api.TryCollectEvents([
            new EventData("b", NoParams, 5),
            new EventData("a", null, 1),
            new EventData("c", new Dictionary<string, object?> { ["placement "] = "quib_x10", ["n"] = -3L }, 3),
        ]));

        var events = collector.Server.Events().Single().Json()["events"]!.AsArray();
        // Comparing the exact text also pins the order of the fields and that -3 stays a number.
        Assert.Equal("""[{"event_name":"b","event_params":{},"event_time_ms":5},{"event_name":"a","event_params":{},"event_time_ms":1},{"event_name":"c","event_params":{"placement ":"quib_x10","n":-3},"event_time_ms":3}]""",
            events.ToJsonString());
    }

    [Fact]
    public void UserProps_SameNameTwice_IsSentOnceWithTheLastValue_AtTheFirstPlace()
    {
        using var collector = TestCollector.Start();
        using var run = new ZumbrelRun(collector.BaseUrl);
        run.InitializeSdk();
        var api = new ZumbrelApi(TestCollector.Token);

        // X is given as 1 and then as 2: the result holds X = 2, still ahead of Y.
        Upload(run, api.TryCollectUserProps([new UserPropData("X", 1L), new UserPropData("Y", "y"), new UserPropData("X", 2L)]));

        var properties = collector.Server.UserProps().Single().Json()["user_properties"]!.AsObject();
        Assert.Equal(["X", "Y", "__app_version__"], properties.Select(p => p.Key).Take(3));
        Assert.Equal(2, (long)properties["X"]!);
        // Two distinct custom names plus the eight reserved properties make ten.
        Assert.Equal(10, properties.Count);
    }

    [Theory]
    [InlineData("__app_version__")]
    [InlineData("__device_type__")]
    [InlineData("__device_vendor__")]
    [InlineData("__device_country__")]
    [InlineData("__device_locale__")]
    [InlineData("__os_version__")]
    [InlineData("__geo_city__")]
    [InlineData("__geo_country__")]
    public void UserProps_ReservedName_FailsWithoutSendingAnything(string name)
    {
        using var collector = TestCollector.Start();
        using var run = new ZumbrelRun(collector.BaseUrl);
        run.InitializeSdk();
        var api = new ZumbrelApi(TestCollector.Token);

        // The Upload helper is not used here because it would throw the very failure being tested.
        var upload = api.TryCollectUserProps([new UserPropData(name, "x")]);
        run.RunUntil(() => upload.IsCompleted, what: "the upload");

        Assert.True(upload.IsFaulted);
        // Half a second more of frames gives a late request the chance to show up before the list
        // is checked for being empty.
        run.RunSeconds(0.5);
        Assert.Empty(collector.Server.Requests);
    }

    [Fact]
    public void Requests_CarryTheThreeHeaders_AndACompactBody()
    {
        // The plain loopback server is used because it keeps the headers and body exactly as sent;
        // its default 200 reply lets the upload complete.
        using var peer = new LoopbackHttpServer();
        using var run = new ZumbrelRun(peer.BaseUrl);
        run.InitializeSdk();
        var api = new ZumbrelApi(TestCollector.Token);

        Upload(run, api.TryCollectEvents([new EventData("level_started", new Dictionary<string, object?> { ["level_id"] = 2 }, 7)]));

        var request = peer.Requests.Single(r => r.Path == ZumbrelApi.EventsPath);
        Assert.Equal("POST", request.Method);
        Assert.Equal("application/json", request.Header("Content-Type"));
        Assert.Equal("application/json", request.Header("Accept"));
        Assert.Equal("Bearer " + TestCollector.Token, request.Header("Authorization"));
        // This works only while no value in the body contains a space itself, so keep the test's
        // names and device values free of them.
        Assert.DoesNotContain(' ', request.BodyText);
        Assert.DoesNotContain('\n', request.BodyText);
        Assert.NotNull(JsonNode.Parse(request.BodyText));
    }

    [Theory]
    [InlineData("https://collector.example.com", "https://collector.example.com")]
    [InlineData("https://collector.example.com/", "https://collector.example.com")]
    [InlineData("https://collector.example.com:8443", "https://collector.example.com:8443")]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080")]
    [InlineData("http://localhost:5080/", "http://localhost:5080")]
    [InlineData("http://[::1]:5080", "http://[::1]:5080")]
    public void CollectorOrigin_HttpsOrLoopbackHttp_IsAllowed(string setting, string origin)
    {
        // The origin keeps scheme, host and any explicit port, and drops a trailing slash.
        Assert.True(ZumbrelApi.TryGetCollectorOrigin(setting, out var actual, out _));
        Assert.Equal(origin, actual);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("http://collector.example.com")]
    [InlineData("http://10.0.0.5:5080")]
    [InlineData("http://127.0.0.1.example.com")]
    [InlineData("http://localhost.example.com")]
    [InlineData("https://collector.example.com/api")]
    [InlineData("https://collector.example.com?x=1")]
    [InlineData("https://u:p@collector.example.com")]
    [InlineData("file:///tmp/x")]
    [InlineData("collector.example.com")]
    public void CollectorOrigin_AnythingElse_IsRefused(string? setting)
    {
        Assert.False(ZumbrelApi.TryGetCollectorOrigin(setting, out _, out var reason));
        Assert.NotEmpty(reason);
    }

    [Fact]
    public void Constructor_WithARefusedUrl_Throws()
    {
        // InitializeSdk is left out: creating the run is enough to set the URL, and the
        // constructor itself has to refuse it.
        using var run = new ZumbrelRun("http://collector.example.com");

        Assert.Throws<ArgumentException>(() => new ZumbrelApi(TestCollector.Token));
    }
}
