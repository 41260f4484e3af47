/*
 * Drives WebTransfer against a real socket server on the loopback address and checks how each kind
 * of ending is reported: a full reply, a bad status, or a connection failure. A test scripts the
 * server first, then Run begins the transfer and runs host frames until it is done, and only then
 * are the results read. The server answers on background threads, so waiting is bounded by real
 * time as well as game time. xUnit creates a new instance for each test case, so no queued reply
 * or recorded request carries over to the next.
 */
using System.Text;
using Engine.Web;
using Sdk.Tests.Support;

namespace Sdk.Tests.Core;

public sealed class WebTransferTests : IDisposable
{
    private readonly SdkTestHost _t = new();
    private readonly LoopbackHttpServer _server = new();

    public void Dispose()
    {
        // The server stops first, which closes connections still held open by hanging replies
        // before the host goes away.
        _server.Dispose();
        _t.Dispose();
    }

    private WebTransfer Run(WebTransfer transfer)
    {
        transfer.Begin();
        // Begin must never finish a transfer on the spot, even for a URL that cannot be used, so
        // callers can rely on completion arriving later.
        Assert.False(transfer.IsDone);
        _t.RunUntil(() => transfer.IsDone, what: "the transfer");
        return transfer;
    }

    [Fact]
    public void ContentType_GoesOutExactlyAsGiven_WithoutCharset()
    {
        // Nothing is queued, so the server's fallback handler answers 200 with "{}".
        using var transfer = new WebTransfer(_server.BaseUrl + "/x", "POST") { Body = Encoding.UTF8.GetBytes("{}") };
        transfer.SetRequestHeader("Content-Type", "application/json");

        Run(transfer);

        var request = Assert.Single(_server.Requests);
        // Comparing the full list of values catches both an added charset suffix and a second
        // Content-Type header.
        Assert.Equal(["application/json"], request.HeaderValues("Content-Type"));
        Assert.Equal("2", request.Header("Content-Length"));
        Assert.Equal("{}", request.BodyText);
    }

    [Fact]
    public void Success_KeepsTheWholeReply()
    {
        // 200,000 ASCII characters are 200,000 bytes, so this also shows that the default reply
        // limit lets that much through.
        var big = new string('x', 200_000);
        _server.Enqueue(ScriptedReply.Text(big));
        using var transfer = new WebTransfer(_server.BaseUrl + "/", "GET");

        Run(transfer);

        Assert.False(transfer.IsConnectionFailure);
        Assert.False(transfer.IsProtocolFailure);
        Assert.Equal(200, transfer.StatusCode);
        Assert.Null(transfer.Error);
        Assert.Equal(big, transfer.ReplyText);
    }

    [Theory]
    [InlineData(302)]
    [InlineData(404)]
    [InlineData(503)]
    public void StatusOutside2xx_IsAProtocolFailure(int status)
    {
        // The 302 carries no Location header, so there is nowhere to follow it and the status
        // itself must be reported.
        _server.Enqueue(ScriptedReply.Json("{}", status));
        using var transfer = new WebTransfer(_server.BaseUrl + "/", "GET");

        Run(transfer);

        Assert.True(transfer.IsProtocolFailure);
        Assert.False(transfer.IsConnectionFailure);
        Assert.Equal(status, transfer.StatusCode);
        Assert.Equal($"HTTP status {status}", transfer.Error);
    }

    [Fact]
    public void NoAnswerWithinTheTimeout_EndsAsAConnectionFailure()
    {
        _server.Enqueue(ScriptedReply.Hanging());
        using var transfer = new WebTransfer(_server.BaseUrl + "/", "GET") { Timeout = TimeSpan.FromMilliseconds(300) };

        // The limit is wall-clock time: the game clock barely moves while the loop waits.
        Run(transfer);

        Assert.True(transfer.IsConnectionFailure);
        Assert.False(transfer.IsProtocolFailure);
        Assert.Contains("timed out", transfer.Error);
        Assert.Null(transfer.ReplyText);
    }

    [Fact]
    public void DefaultTimeout_IsThirtySeconds() => Assert.Equal(TimeSpan.FromSeconds(30), new WebTransfer("http://127.0.0.1/", "GET").Timeout);

    [Fact]
    public void ConnectionDroppedWithoutReply_IsAConnectionFailure()
    {
        // The handler is used instead of the queue so that a repeated attempt is dropped too; a
        // queued drop would serve once and the next attempt would get the default 200.
        _server.Handler = _ => ScriptedReply.Dropped();
        using var transfer = new WebTransfer(_server.BaseUrl + "/", "GET");

        Run(transfer);

        Assert.True(transfer.IsConnectionFailure);
        Assert.False(string.IsNullOrEmpty(transfer.Error));
    }

    [Theory]
    [InlineData(65_536, false)]
    [InlineData(65_537, true)]
    public void ReplyLimit_LongerReplyFails(int length, bool fails)
    {
        _server.Enqueue(ScriptedReply.Text(new string('a', length)));
        // The limit is inclusive: 64 * 1024 is 65,536, so that many bytes pass and one more fails,
        // although the status is 200.
        using var transfer = new WebTransfer(_server.BaseUrl + "/", "GET") { MaxReplyBytes = 64 * 1024 };

        Run(transfer);

        Assert.Equal(fails, transfer.IsConnectionFailure);
        if (fails) Assert.Equal("Reply longer than 65536 bytes", transfer.Error);
        else Assert.Equal(length, transfer.ReplyBytes!.Length);
    }

    [Fact]
    public void ReplyLimit_AlsoHoldsForAChunkedReplyWithoutLength()
    {
        // The body is already in chunk form: size 7, seven bytes of JSON, then the zero chunk.
        // With Transfer-Encoding set the server sends no Content-Length, so the limit can only be
        // enforced by counting bytes as they arrive.
        _server.Handler = _ => new ScriptedReply(200, Encoding.ASCII.GetBytes("7\r\n{\"a\":1}\r\n0\r\n\r\n"), "application/json")
        {
            Headers = [new("Transfer-Encoding", "chunked")],
        };
        // The limit counts decoded bytes: the payload is 7 bytes, while its chunked form takes 17
        // on the wire.
        using var ok = new WebTransfer(_server.BaseUrl + "/", "GET") { MaxReplyBytes = 7 };
        Run(ok);
        Assert.Equal("{\"a\":1}", ok.ReplyText);

        using var tooLong = new WebTransfer(_server.BaseUrl + "/", "GET") { MaxReplyBytes = 6 };
        Run(tooLong);
        Assert.True(tooLong.IsConnectionFailure);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("/relative")]
    public void UnusableUrl_FailsAsAConnectionFailure_NotInTheBeginCall(string url)
    {
        using var transfer = new WebTransfer(url, "GET");

        Run(transfer);

        Assert.True(transfer.IsConnectionFailure);
        Assert.StartsWith("Invalid request", transfer.Error);
    }

    [Fact]
    public void HeadersAndBody_NeverAppearInTheErrorText()
    {
        // The test expects nothing to listen on port 1, so the connection attempt fails and
        // produces an error text to inspect.
        using var transfer = new WebTransfer("http://127.0.0.1:1/", "POST") { Body = Encoding.UTF8.GetBytes("{\"secret\":\"body\"}") };
        transfer.SetRequestHeader("Authorization", "Bearer header-secret");

        Run(transfer);

        Assert.True(transfer.IsConnectionFailure);
        Assert.DoesNotContain("header-secret", transfer.Error);
        Assert.DoesNotContain("body", transfer.Error);
    }

    [Fact]
    public void Release_StopsARunningTransfer()
    {
        _server.Enqueue(ScriptedReply.Hanging());
        var transfer = new WebTransfer(_server.BaseUrl + "/", "GET");
        transfer.Begin();
        // The request must have reached the server before Release, or the test would not cover a
        // transfer in flight. No frames run during this wait, so Begin alone has to get the
        // request sent.
        Assert.True(_server.WaitForRequests(1, TimeSpan.FromSeconds(5)));

        transfer.Release();
        // A released transfer must still reach IsDone, so code waiting on it does not wait
        // forever.
        _t.RunUntil(() => transfer.IsDone, what: "the released transfer");

        Assert.True(transfer.IsReleased);
        Assert.True(transfer.IsConnectionFailure);
    }
}
