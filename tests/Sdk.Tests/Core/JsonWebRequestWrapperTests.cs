using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Web;
using OrvaneSdk.Core.Utils;
using Sdk.Tests.Support;

namespace Sdk.Tests.Core;

public sealed class JsonWebRequestWrapperTests : IDisposable
{
    private readonly SdkTestHost _t = new();
    private readonly LoopbackHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _t.Dispose();
    }

    private JsonWebRequestWrapper Client() => new JsonWebRequestWrapper().SetBaseUrl(_server.BaseUrl);

    private Exception Fails(Task<JsonObject> task)
    {
        _t.Await(task);
        Assert.True(task.IsFaulted, "the operation should have failed");
        return task.Exception!.InnerException!;
    }

    [Fact]
    public void Post_SendsCompactUtf8BodyWithoutBom_AndTheDefaultHeaders()
    {
        var data = new JsonObject { ["name"] = "level_started", ["params"] = new JsonObject { ["level_id"] = 3, ["note"] = "a b" }, ["city"] = "Zürich" };

        var reply = _t.Result(Client().Post("/collector/event", data));

        Assert.Empty(reply);
        var request = Assert.Single(_server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/collector/event", request.Target);
        Assert.Equal(Encoding.UTF8.GetBytes("{\"name\":\"level_started\",\"params\":{\"level_id\":3,\"note\":\"a b\"},\"city\":\"Zürich\"}"), request.Body);
        Assert.NotEqual(0xEF, request.Body[0]);
        Assert.Equal(["application/json"], request.HeaderValues("Content-Type"));
        Assert.Equal(["application/json"], request.HeaderValues("Accept"));
        Assert.Empty(request.HeaderValues("Authorization"));
    }

    // The client hands its headers to the transfer in map order; on the wire the HTTP stack writes the body's
    // own header (Content-Type) with the body's length, after the request headers, which keep their order.
    [Fact]
    public void Post_AfterAddHeader_SendsAuthorizationAsAThirdHeaderAfterAccept()
    {
        var client = Client().AddHeader("Authorization", "Bearer 0123456789abcdefABCDEF0123456789");

        _t.Await(client.Post("/collector/event", new JsonObject()));

        var request = Assert.Single(_server.Requests);
        Assert.Equal(["Bearer 0123456789abcdefABCDEF0123456789"], request.HeaderValues("Authorization"));
        var names = request.HeaderNames.ToList();
        Assert.True(names.IndexOf("Accept") < names.IndexOf("Authorization"), string.Join(", ", names));
        Assert.Equal(["application/json"], request.HeaderValues("Content-Type"));
        Assert.Equal("{}", request.BodyText);
    }

    [Fact]
    public void FilledTransfer_CarriesHeadersInMapOrder()
    {
        var client = Client().AddHeader("Authorization", "Bearer t");

        using var transfer = client.GetFilledRequest("/x", "POST");

        Assert.Equal(["Content-Type", "Accept", "Authorization"], transfer.RequestHeaders.Select(h => h.Key));
        Assert.All(transfer.RequestHeaders.Take(2), h => Assert.Equal("application/json", h.Value));
    }

    [Fact]
    public void AddHeader_ExistingName_FailsAndChangesNothing_OtherCaseIsAccepted()
    {
        var client = Client();

        Assert.Throws<ArgumentException>(() => client.AddHeader("Accept", "text/plain"));
        client.AddHeader("accept", "text/html");
        _t.Await(client.Get("", null));

        using var transfer = client.GetFilledRequest("", "GET");
        Assert.Equal(["Content-Type", "Accept", "accept"], transfer.RequestHeaders.Select(h => h.Key));
        var sent = Assert.Single(_server.Requests).HeaderValues("Accept");
        Assert.Contains("application/json", string.Join(",", sent));
        Assert.DoesNotContain("text/plain", string.Join(",", sent));
    }

    [Fact]
    public void Get_SendsTheDefaultHeaders_AndParsesTheObject()
    {
        _server.Enqueue(ScriptedReply.Json("{\"countryCode\":\"DE\",\"n\":12345678901}"));

        var reply = _t.Result(Client().Get("", null));

        Assert.Equal("DE", (string?)reply["countryCode"]);
        Assert.Equal(12345678901L, (long)reply["n"]!);
        var request = Assert.Single(_server.Requests);
        Assert.Equal("GET", request.Method);
        Assert.Equal(["application/json"], request.HeaderValues("Content-Type"));
        Assert.Equal(["application/json"], request.HeaderValues("Accept"));
        Assert.Empty(request.Body);
    }

    public static TheoryData<string, Dictionary<string, object?>?, string> Urls => new()
    {
        { "", null, "/" },
        { "", new Dictionary<string, object?>(), "/" },
        { "/p", new Dictionary<string, object?> { ["a"] = 1, ["b"] = "x y" }, "/p?a=1&b=x%20y" },
        { "/p", new Dictionary<string, object?> { ["gone"] = null }, "/p?gone=" },
        { "/collector/event", null, "/collector/event" },
    };

    [Theory]
    [MemberData(nameof(Urls))]
    public void Get_FormsTheUrlByPlainConcatenation(string path, Dictionary<string, object?>? query, string expectedTarget)
    {
        _t.Await(Client().Get(path, query));

        Assert.Equal(expectedTarget, Assert.Single(_server.Requests).Target);
    }

    [Fact]
    public void Get_QueryIsAppendedUnescaped_TheFacilityOnlyEncodesTheBlank()
    {
        var transfer = Client().GetFilledRequest("/p?a=1&b=x y", "GET");
        Assert.Equal(_server.BaseUrl + "/p?a=1&b=x y", transfer.Url);
    }

    [Fact]
    public void BaseUrlEndingInSlash_AndPathStartingWithSlash_GiveADoubleSlash()
    {
        var client = new JsonWebRequestWrapper().SetBaseUrl(_server.BaseUrl + "/");

        _t.Await(client.Post("/collector/event", new JsonObject()));

        Assert.Equal("//collector/event", Assert.Single(_server.Requests).Target);
    }

    [Theory]
    [InlineData(204, "")]
    [InlineData(200, "")]
    [InlineData(200, "{}")]
    public void Post_EmptyOrEmptyObjectReply_GivesAnEmptyObject(int status, string body)
    {
        _server.Enqueue(status == 204 ? ScriptedReply.Empty(204) : ScriptedReply.Json(body, status));

        var reply = _t.Result(Client().Post("/e", new JsonObject { ["a"] = 1 }));

        Assert.Empty(reply);
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("plain text")]
    [InlineData("null")]
    public void Post_ReplyThatIsNotAnObject_FailsWithTheParsersMessage(string body)
    {
        _server.Enqueue(ScriptedReply.Text(body));

        var error = Fails(Client().Post("/e", new JsonObject()));

        Assert.IsAssignableFrom<JsonException>(error);
        Assert.False(string.IsNullOrEmpty(error.Message));
    }

    [Fact]
    public void Get_EmptyReply_FailsWithTheParsersMessage()
    {
        _server.Enqueue(ScriptedReply.Text(""));

        Assert.IsAssignableFrom<JsonException>(Fails(Client().Get("", null)));
    }

    [Theory]
    [InlineData(500)]
    [InlineData(400)]
    [InlineData(404)]
    public void ErrorStatusWithJsonBody_FailsWithTheTransfersErrorText_BodyNeverParsed(int status)
    {
        _server.Enqueue(ScriptedReply.Json("{\"error\":\"secret-body-text\"}", status));

        var error = Fails(Client().Post("/e", new JsonObject { ["token"] = "body-token" }));

        var transferError = Assert.IsType<WebTransferException>(error);
        Assert.Equal($"HTTP status {status}", transferError.Message);
        Assert.DoesNotContain("secret-body-text", transferError.Message);
        Assert.DoesNotContain("body-token", transferError.Message);
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    public void Redirect_IsNotFollowed_AndFails(int status)
    {
        _server.Enqueue(new ScriptedReply(status, [], null) { Headers = [new("Location", _server.BaseUrl + "/elsewhere")] });

        var error = Fails(Client().Post("/collector/event", new JsonObject()));

        Assert.IsType<WebTransferException>(error);
        Assert.Equal($"HTTP status {status}", error.Message);
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void NoPeer_FailsWithTheTransfersErrorText_WithoutHeaders()
    {
        int freePort;
        using (var probe = new LoopbackHttpServer()) freePort = probe.Port;
        var client = new JsonWebRequestWrapper().SetBaseUrl($"http://127.0.0.1:{freePort}").AddHeader("Authorization", "Bearer hidden-token");

        var error = Fails(client.Post("/collector/event", new JsonObject { ["k"] = "hidden-body" }));

        Assert.IsType<WebTransferException>(error);
        Assert.False(string.IsNullOrEmpty(error.Message));
        Assert.DoesNotContain("hidden-token", error.Message);
        Assert.DoesNotContain("hidden-body", error.Message);
    }

    [Fact]
    public void Completion_IsSeenNoSoonerThanOnePollAfterTheStart()
    {
        var start = _t.Clock.GetUtcNow();

        var task = Client().Get("", null);
        Assert.False(task.IsCompleted);
        _t.Await(task);

        Assert.True(_t.Clock.GetUtcNow() - start >= TimeSpan.FromMilliseconds(JsonWebRequestWrapper.PollIntervalMs));
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void TwoRequestsOnOneClient_AreInFlightTogether()
    {
        _server.Handler = r => ScriptedReply.Json(r.Path == "/a" ? "{\"which\":\"a\"}" : "{\"which\":\"b\"}") with { Delay = TimeSpan.FromMilliseconds(50) };
        var client = Client();

        var a = client.Post("/a", new JsonObject());
        var b = client.Post("/b", new JsonObject());
        _t.Await(Task.WhenAll(a, b));

        Assert.Equal("a", (string?)_t.Result(a)["which"]);
        Assert.Equal("b", (string?)_t.Result(b)["which"]);
        Assert.Equal(2, _server.Requests.Count);
    }

    [Fact]
    public void HeaderAddedLater_AffectsOnlyLaterRequests()
    {
        var client = Client();
        var first = client.Get("", null);
        client.AddHeader("X-Later", "1");
        var second = client.Get("", null);
        _t.Await(Task.WhenAll(first, second));

        var withHeader = _server.Requests.Count(r => r.HeaderValues("X-Later").Count == 1);
        Assert.Equal(1, withHeader);
    }

    [Fact]
    public void ContinuationsResumeOnTheMainThread()
    {
        bool? onMain = null;
        async Task Probe()
        {
            await Client().Get("", null);
            onMain = _t.Host.MainThread.IsMainThread;
        }

        _t.Await(Probe());

        Assert.True(onMain);
    }
}
