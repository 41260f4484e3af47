/*
 * Exercises the collector service over real HTTP on loopback. Most tests start a collector through
 * TestCollector, send requests with a client that carries its token, then compare the reply with
 * two records: Store, which holds accepted uploads, and Requests, which also lists refused and
 * unanswered ones. Faults set on Controls change the answer for one path. The later tests cover
 * the options: listen addresses, the token and reading from the command line.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Collector;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Time.Testing;

namespace Sdk.Tests.Collector;

public sealed class CollectorServerTests
{
    private static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    [Theory]
    [InlineData(CollectorServer.EventPath)]
    [InlineData(CollectorServer.UserPropertyPath)]
    public async Task Post_WithBearerToken_StoresBodyWithArrivalTime(string path)
    {
        // The odd 123 ms at the end shows that the arrival time is stored to the millisecond and
        // comes from the injected clock.
        var clock = new FakeTimeProvider(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_123));
        await using var collector = await TestCollector.StartAsync(clock);
        using var client = TestCollector.Client();

        using var reply = await client.PostAsync(collector.BaseUrl + path, Json("""{"platform":"android","n":1}"""));

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        var stored = Assert.Single(collector.Server.Store.List(path, 0, 10));
        Assert.Equal("""{"platform":"android","n":1}""", stored.Body);
        Assert.Equal(1_700_000_000_123, stored.ReceivedAt.ToUnixTimeMilliseconds());
        // The other path must stay empty, which proves that uploads are filed under the path they
        // were posted to.
        Assert.Equal(0, collector.Server.Store.Count(path == CollectorServer.EventPath ? CollectorServer.UserPropertyPath : CollectorServer.EventPath));
    }

    /// <summary>
    /// The header must match exactly: a lower-case scheme, a second space, a bare token and a
    /// scheme without a token are each refused. Null stands for no header at all.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Bearer wrong-token")]
    [InlineData("bearer " + TestCollector.Token)]
    [InlineData("Bearer  " + TestCollector.Token)]
    [InlineData(TestCollector.Token)]
    [InlineData("Bearer ")]
    public async Task Post_WithoutTheRightBearer_Answers401AndStoresNothing(string? authorization)
    {
        await using var collector = await TestCollector.StartAsync();
        using var client = TestCollector.Client(token: null);
        using var request = new HttpRequestMessage(HttpMethod.Post, collector.BaseUrl + CollectorServer.EventPath)
        {
            Content = Json("{}"),
        };
        // Added without validation so that malformed values reach the server exactly as written.
        if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);

        using var reply = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.Unauthorized, reply.StatusCode);
        Assert.Equal(0, collector.Server.Store.Count());
        // A refused request is still recorded with its status, although nothing reaches the store.
        Assert.Equal(401, Assert.Single(collector.Server.Requests).AnsweredStatus);
    }

    /// <summary>
    /// "[1,2]" is valid JSON but not an object, so it is refused like the broken and empty bodies.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    [InlineData("{\"a\":")]
    public async Task Post_BodyThatIsNotOneJsonObject_Answers400AndStoresNothing(string body)
    {
        await using var collector = await TestCollector.StartAsync();
        using var client = TestCollector.Client();

        using var reply = await client.PostAsync(collector.BaseUrl + CollectorServer.EventPath, Json(body));

        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.Equal(0, collector.Server.Store.Count());
    }

    [Fact]
    public async Task Post_BodyOverTheLimit_Answers413_BodyAtTheLimitIsAccepted()
    {
        await using var collector = await TestCollector.StartAsync();
        using var client = TestCollector.Client();
        const int limit = 16 * 1024 * 1024;
        // The wrapper around the filler takes 8 bytes, six before it and two after, and each x is
        // one byte. The body is therefore exactly as long as asked, and the limit can be tested to
        // the byte.
        static string BodyOfSize(int size) => "{\"a\":\"" + new string('x', size - 8) + "\"}";

        // Expect: 100-continue lets the client hear the refusal before it pushes 16 MiB into a closing socket.
        HttpRequestMessage Upload(int size) => new(HttpMethod.Post, collector.BaseUrl + CollectorServer.EventPath)
        {
            Content = Json(BodyOfSize(size)),
            Headers = { ExpectContinue = true },
        };

        // Exactly 16,777,216 bytes pass and one more is refused, so the limit is inclusive. The
        // store count of 1 below belongs to this first upload.
        using var atLimit = await client.SendAsync(Upload(limit));
        using var overLimit = await client.SendAsync(Upload(limit + 1));

        Assert.Equal(HttpStatusCode.OK, atLimit.StatusCode);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, overLimit.StatusCode);
        Assert.Equal(1, collector.Server.Store.Count());
    }

    [Fact]
    public async Task Post_ChunkedBodyOverTheLimit_Answers413()
    {
        await using var collector = await TestCollector.StartAsync(maxBodyBytes: 1024);
        using var client = TestCollector.Client();
        // The body is 2008 bytes against a limit of 1024.
        var content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes("{\"a\":\"" + new string('x', 2000) + "\"}")));
        content.Headers.ContentType = new("application/json");
        using var request = new HttpRequestMessage(HttpMethod.Post, collector.BaseUrl + CollectorServer.EventPath) { Content = content };
        // A chunked request carries no Content-Length, so the server cannot refuse it from the
        // headers and has to notice the excess while reading.
        request.Headers.TransferEncodingChunked = true;

        using var reply = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.StatusCode);
        Assert.Equal(0, collector.Server.Store.Count());
    }

    [Fact]
    public async Task Get_ListsStoredBodiesNewestFirst_InPages()
    {
        await using var collector = await TestCollector.StartAsync();
        using var client = TestCollector.Client();
        // Posted one after another, each awaited, so the arrival order is 1 to 5. With two per
        // page, newest first, the pages are 5 4, 3 2 and 1.
        for (int i = 1; i <= 5; i++)
            (await client.PostAsync(collector.BaseUrl + CollectorServer.EventPath, Json($$"""{"n":{{i}}}"""))).Dispose();
        (await client.PostAsync(collector.BaseUrl + CollectorServer.UserPropertyPath, Json("""{"up":true}"""))).Dispose();

        var first = JsonNode.Parse(await client.GetStringAsync(collector.BaseUrl + CollectorServer.EventPath + "?page=1&pageSize=2"))!;
        var third = JsonNode.Parse(await client.GetStringAsync(collector.BaseUrl + CollectorServer.EventPath + "?page=3&pageSize=2"))!;
        // A page past the end answers with an empty list instead of an error.
        var beyond = JsonNode.Parse(await client.GetStringAsync(collector.BaseUrl + CollectorServer.EventPath + "?page=9&pageSize=2"))!;
        var all = JsonNode.Parse(await client.GetStringAsync(collector.BaseUrl + CollectorServer.UploadsPath))!;

        // The total counts the uploads on the path, not the items on the page.
        Assert.Equal(5, (long)first["total"]!);
        Assert.Equal([5, 4], first["items"]!.AsArray().Select(item => (int)item!["body"]!["n"]!));
        Assert.Equal([1], third["items"]!.AsArray().Select(item => (int)item!["body"]!["n"]!));
        Assert.Empty(beyond["items"]!.AsArray());
        // The uploads path lists both kinds together, 5 + 1 = 6, and the user property comes first
        // because it was posted last.
        Assert.Equal(6, (long)all["total"]!);
        Assert.Equal(CollectorServer.UserPropertyPath, (string)all["items"]![0]!["path"]!);
    }

    [Fact]
    public async Task Get_WithoutToken_Answers401()
    {
        await using var collector = await TestCollector.StartAsync();
        // The client does send a token, only not the collector's, so reading is guarded by the
        // same check as posting.
        using var client = TestCollector.Client(token: "other");

        using var reply = await client.GetAsync(collector.BaseUrl + CollectorServer.UploadsPath);

        Assert.Equal(HttpStatusCode.Unauthorized, reply.StatusCode);
    }

    [Fact]
    public async Task Store_KeepsUploadsAcrossARestartOnTheSameFile()
    {
        var folder = Directory.CreateTempSubdirectory("collector-restart-").FullName;
        try
        {
            using var client = TestCollector.Client();
            // The first collector is disposed at the end of this statement, before the second one
            // opens the same database file.
            await using (var first = await TestCollector.StartAsync(folder: folder))
                (await client.PostAsync(first.BaseUrl + CollectorServer.EventPath, Json("""{"run":1}"""))).Dispose();

            await using var second = await TestCollector.StartAsync(folder: folder);
            // A null path lists uploads from every path.
            Assert.Equal("""{"run":1}""", Assert.Single(second.Server.Store.List(null, 0, 10)).Body);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A forced 2xx answer still stores the upload, while any other status tried here leaves it
    /// out. The user property path carries no fault and must work normally each time.
    /// </summary>
    [Theory]
    [InlineData(500, "", false)]
    [InlineData(401, "", false)]
    [InlineData(302, "", false)]
    [InlineData(204, "", true)]
    [InlineData(200, "{}", true)]
    public async Task Fault_Status_IsAnsweredOnThatPathOnly(int status, string body, bool stored)
    {
        await using var collector = await TestCollector.StartAsync();
        collector.Server.Controls.Set(CollectorServer.EventPath, CollectorFault.Answer(status, body));
        // This test builds its own client with redirects off, so that the 302 is seen as sent. The
        // token header therefore has to be added by hand.
        using var client = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        client.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Bearer " + TestCollector.Token);

        using var faulted = await client.PostAsync(collector.BaseUrl + CollectorServer.EventPath, Json("""{"e":1}"""));
        using var normal = await client.PostAsync(collector.BaseUrl + CollectorServer.UserPropertyPath, Json("""{"u":1}"""));

        Assert.Equal(status, (int)faulted.StatusCode);
        Assert.Equal(body, await faulted.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, normal.StatusCode);
        Assert.Equal(stored ? 1 : 0, collector.Server.Store.Count(CollectorServer.EventPath));
        Assert.Equal(1, collector.Server.Store.Count(CollectorServer.UserPropertyPath));
    }

    [Fact]
    public async Task Fault_Garbage_Answers200WithText()
    {
        await using var collector = await TestCollector.StartAsync();
        collector.Server.Controls.Set(CollectorServer.UserPropertyPath, CollectorFault.AnswerGarbage());
        using var client = TestCollector.Client();

        using var reply = await client.PostAsync(collector.BaseUrl + CollectorServer.UserPropertyPath, Json("{}"));

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal(CollectorFault.GarbageText, await reply.Content.ReadAsStringAsync());
        // Unlike a forced 200, a garbage answer stores nothing even though the status reports
        // success.
        Assert.Equal(0, collector.Server.Store.Count());
    }

    [Fact]
    public async Task Fault_Drop_ClosesTheConnectionWithoutReply()
    {
        await using var collector = await TestCollector.StartAsync();
        collector.Server.Controls.Set(CollectorServer.EventPath, CollectorFault.Drop());
        using var client = TestCollector.Client();

        await Assert.ThrowsAsync<HttpRequestException>(() => client.PostAsync(collector.BaseUrl + CollectorServer.EventPath, Json("{}")));

        // The body was read in full before the connection closed, so the request is on record. Its
        // status stays null because no answer was sent.
        var request = Assert.Single(collector.Server.Requests);
        Assert.Null(request.AnsweredStatus);
        Assert.Equal("{}", request.BodyText);
        Assert.Equal(0, collector.Server.Store.Count());
    }

    [Fact]
    public async Task Fault_DelayAndGate_HoldTheReply_ThenAcceptNormally()
    {
        await using var collector = await TestCollector.StartAsync();
        var gate = new TaskCompletionSource();
        // The fault combines a gate with a 50 ms delay, and the reply has to wait for both.
        collector.Server.Controls.Set(CollectorServer.EventPath, CollectorFault.HoldUntil(gate.Task) with { Delay = TimeSpan.FromMilliseconds(50) });
        using var client = TestCollector.Client();

        var pending = client.PostAsync(collector.BaseUrl + CollectorServer.EventPath, Json("""{"held":1}"""));
        // Waits until the server has the request, so that the pause below measures the hold and
        // not the time to connect.
        await WaitFor(() => collector.Server.RequestCount == 1);
        // 200 ms is well past the 50 ms delay, so a reply that is still pending is being held by
        // the gate.
        await Task.Delay(200);
        Assert.False(pending.IsCompleted);
        Assert.Null(collector.Server.Requests[0].AnsweredStatus);

        gate.SetResult();
        using var reply = await pending;
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal(1, collector.Server.Store.Count());
    }

    [Fact]
    public async Task Controls_Clear_RestoresNormalAnswers()
    {
        await using var collector = await TestCollector.StartAsync();
        collector.Server.Controls.Set(CollectorServer.EventPath, CollectorFault.Answer(500));
        using var client = TestCollector.Client();
        using var failed = await client.PostAsync(collector.BaseUrl + CollectorServer.EventPath, Json("{}"));

        collector.Server.Controls.ClearAll();
        using var accepted = await client.PostAsync(collector.BaseUrl + CollectorServer.EventPath, Json("{}"));

        Assert.Equal(HttpStatusCode.InternalServerError, failed.StatusCode);
        Assert.Equal(HttpStatusCode.OK, accepted.StatusCode);
        // Clearing the faults leaves the request record alone: both posts are listed in order. An
        // unanswered request would appear as 0 and fail the comparison.
        Assert.Equal([500, 200], collector.Server.Requests.Select(r => r.AnsweredStatus ?? 0));
    }

    [Fact]
    public async Task Requests_KeepTheBytesAndHeadersAsReceived()
    {
        await using var collector = await TestCollector.StartAsync();
        using var client = TestCollector.Client();
        // The accented letters take two bytes each in UTF-8, so decoding and re-encoding with
        // another charset would show up in the byte comparison.
        var bytes = Encoding.UTF8.GetBytes("""{"name":"é ü","n":-1}""");
        // Raw bytes are used instead of the Json helper, which would add a charset to the content
        // type and break the exact header check below.
        var content = new ByteArrayContent(bytes);
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json");

        (await client.PostAsync(collector.BaseUrl + CollectorServer.EventPath, content)).Dispose();

        var request = Assert.Single(collector.Server.Requests);
        Assert.Equal(bytes, request.Body);
        Assert.Equal("application/json", request.Header("Content-Type"));
        // The lower-case name shows that header lookup ignores case.
        Assert.Equal("Bearer " + TestCollector.Token, request.Header("authorization"));
    }

    /// <summary>
    /// The refusal comes from the constructor, before anything listens. The https case is refused
    /// even though its address is loopback, so the scheme counts too.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:5080")]
    [InlineData("http://192.168.1.2:5080")]
    [InlineData("http://example.invalid:5080")]
    [InlineData("https://127.0.0.1:5080")]
    [InlineData("not a url")]
    public void Options_NonLoopbackListenAddress_IsRefused(string urls)
    {
        var options = new CollectorOptions { Token = TestCollector.Token, Urls = urls };

        Assert.Throws<ArgumentException>(() => new CollectorServer(options));
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, so the client has to use BaseUrl, which gives the
    /// real one.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:0")]
    [InlineData("http://localhost:0")]
    [InlineData("http://[::1]:0")]
    public async Task Options_LoopbackListenAddress_IsUsed(string urls)
    {
        var folder = Directory.CreateTempSubdirectory("collector-urls-").FullName;
        try
        {
            await using var server = new CollectorServer(new CollectorOptions
            {
                Token = TestCollector.Token,
                Urls = urls,
                DatabasePath = Path.Combine(folder, "c.db"),
            });
            await server.StartAsync();
            // Uri.Host keeps the brackets of an IPv6 address. Parse accepts only a numeric
            // address, so the localhost case also requires BaseUrl to report an IP address instead
            // of the name.
            var host = new Uri(server.BaseUrl).Host.Trim('[', ']');
            Assert.True(IPAddress.IsLoopback(IPAddress.Parse(host)));

            using var client = TestCollector.Client();
            using var reply = await client.PostAsync(server.BaseUrl + CollectorServer.EventPath, Json("{}"));
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Options_WithoutToken_AreRefused()
    {
        Assert.Throws<ArgumentException>(() => new CollectorServer(new CollectorOptions { Token = "" }));
    }

    [Fact]
    public void ReadOptions_TakesSettingsAndUrlsFromTheCommandLine()
    {
        // The listen address is a top-level key, while the others sit under "Collector:". Port and
        // Urls differ on purpose: both are passed through, and reading does not choose between
        // them.
        var config = new ConfigurationBuilder()
            .AddCommandLine(["--Collector:Token=abc", "--Collector:DatabasePath=/tmp/x.db", "--Collector:Port=6001", "--urls=http://127.0.0.1:7001"])
            .Build();

        var options = Program.ReadOptions(config);

        Assert.Equal("abc", options.Token);
        Assert.Equal("/tmp/x.db", options.DatabasePath);
        Assert.Equal(6001, options.Port);
        Assert.Equal("http://127.0.0.1:7001", options.Urls);
    }

    /// <summary>
    /// A port that is not a number stops the start-up instead of falling back to a default.
    /// </summary>
    [Fact]
    public void ReadOptions_BadPort_IsRefused()
    {
        var config = new ConfigurationBuilder().AddCommandLine(["--Collector:Port=http"]).Build();

        Assert.Throws<ArgumentException>(() => Program.ReadOptions(config));
    }

    /// <summary>
    /// Polls every 5 ms on real time and throws after 10 s, so a condition that is never met fails
    /// the test instead of hanging it. One that already holds returns at once.
    /// </summary>
    private static async Task WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException();
            await Task.Delay(5);
        }
    }
}
