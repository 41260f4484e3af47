using System.Text;

namespace Engine.Web;

/// <summary>
/// One HTTP request with a buffered reply: URL, method, request headers and a raw body go in; a done flag,
/// failure flags, an error text and the reply come out. Every transfer runs over the process's one shared
/// <see cref="HttpClient"/>.
/// </summary>
/// <remarks>
/// The flags change only on the thread that began the transfer (the main thread, through its
/// synchronisation context), so a caller that reads them between frames sees one consistent outcome and
/// never finds a transfer done in the very call that began it. A status outside 2xx is a protocol failure,
/// redirects included. A transfer that gets no complete answer within <see cref="Timeout"/> of wall-clock
/// time ends as a connection failure. Error texts name the failure only; they never carry request headers
/// or bodies.
/// </remarks>
public sealed class WebTransfer : IDisposable
{
    /// <summary>How long a transfer waits for its complete reply unless told otherwise.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private readonly List<KeyValuePair<string, string>> _headers = [];
    private CancellationTokenSource? _cancel;
    private bool _begun;
    private volatile bool _done;

    public WebTransfer(string url, string method)
    {
        Url = url;
        Method = method;
    }

    public string Url { get; }
    public string Method { get; }

    /// <summary>The request headers in the order they were set.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => _headers;

    /// <summary>The raw request body; none sends no body bytes.</summary>
    public byte[]? Body { get; set; }

    /// <summary>Wall-clock limit for the whole transfer, reply body included.</summary>
    public TimeSpan Timeout { get; set; } = DefaultTimeout;

    /// <summary>Largest reply body kept; a longer reply fails the transfer. None means no limit.</summary>
    public int? MaxReplyBytes { get; set; }

    public bool IsDone => _done;
    public bool IsConnectionFailure { get; private set; }
    public bool IsProtocolFailure { get; private set; }

    /// <summary>The HTTP status of the reply; 0 when none arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>What went wrong, for a failed transfer; none otherwise.</summary>
    public string? Error { get; private set; }

    /// <summary>The whole reply body as received (also for an error status); none before the reply or after a connection failure.</summary>
    public byte[]? ReplyBytes { get; private set; }

    /// <summary>The reply body decoded as UTF-8; none when there is no reply body.</summary>
    public string? ReplyText => ReplyBytes is null ? null : Encoding.UTF8.GetString(ReplyBytes);

    public bool IsReleased { get; private set; }

    /// <summary>Sets a request header; a second call with the same name adds another line of that name.</summary>
    public void SetRequestHeader(string name, string value)
    {
        EnsureNotBegun();
        _headers.Add(new(name, value));
    }

    /// <summary>Starts the transfer in the background and returns at once.</summary>
    public void Begin()
    {
        EnsureNotBegun();
        ObjectDisposedException.ThrowIf(IsReleased, this);
        _begun = true;
        var context = SynchronizationContext.Current;
        HttpRequestMessage request;
        try
        {
            request = BuildRequest();
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException
                                      or FormatException or NotSupportedException)
        {
            // A URL or header the client cannot send never reaches the network: the transfer fails as a
            // connection failure, reported like any other outcome.
            Publish(context, true, false, 0, $"Invalid request: {e.Message}", null);
            return;
        }
        _cancel = new CancellationTokenSource(Timeout);
        _ = RunAsync(request, _cancel.Token, context);
    }

    /// <summary>Cancels a running transfer and frees what it holds; the reply taken so far stays readable.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        try { _cancel?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose() => Release();

    private void EnsureNotBegun()
    {
        if (_begun) throw new InvalidOperationException("The transfer has already begun.");
    }

    private HttpRequestMessage BuildRequest()
    {
        var uri = new Uri(Url, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"Scheme '{uri.Scheme}' is not HTTP.");
        var request = new HttpRequestMessage(new HttpMethod(Method), uri);
        HttpContent? content = null;
        foreach (var (name, value) in _headers)
        {
            if (request.Headers.TryAddWithoutValidation(name, value)) continue;
            // Body headers ("Content-Type") belong to the content; a GET gets an empty content to carry them.
            content ??= new ByteArrayContent(Body ?? []);
            if (!content.Headers.TryAddWithoutValidation(name, value))
                throw new ArgumentException($"Header '{name}' cannot be sent.");
        }
        if (Body is not null) content ??= new ByteArrayContent(Body);
        request.Content = content;
        return request;
    }

    private async Task RunAsync(HttpRequestMessage request, CancellationToken token, SynchronizationContext? context)
    {
        bool connectionFailure = false, protocolFailure = false;
        int status = 0;
        string? error = null;
        byte[]? reply = null;
        try
        {
            using (request)
            using (var response = await SharedHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false))
            {
                status = (int)response.StatusCode;
                reply = await ReadBodyAsync(response.Content, token).ConfigureAwait(false);
                if (status is < 200 or > 299)
                {
                    protocolFailure = true;
                    error = $"HTTP status {status}";
                }
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            connectionFailure = true;
            reply = null;
            error = IsReleased ? "Transfer released" : $"Request timed out after {Timeout.TotalSeconds:0.###} s";
        }
        catch (ReplyTooLongException e)
        {
            connectionFailure = true;
            reply = null;
            error = e.Message;
        }
        catch (Exception e)
        {
            // Whatever the handler throws, the transfer ends: a caller polling the done flag must never wait forever.
            connectionFailure = true;
            reply = null;
            error = DescribeConnectionFailure(e);
        }
        finally
        {
            _cancel?.Dispose();
        }

        Publish(context, connectionFailure, protocolFailure, status, error, reply);
    }

    private void Publish(SynchronizationContext? context, bool connectionFailure, bool protocolFailure, int status,
                         string? error, byte[]? reply)
    {
        if (context is null) Complete(connectionFailure, protocolFailure, status, error, reply);
        else context.Post(_ => Complete(connectionFailure, protocolFailure, status, error, reply), null);
    }

    private async Task<byte[]> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        int? limit = MaxReplyBytes;
        if (limit is int max && content.Headers.ContentLength is long declared && declared > max)
            throw new ReplyTooLongException(max);
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (limit is int cap && buffer.Length > cap) throw new ReplyTooLongException(cap);
        }
        return buffer.ToArray();
    }

    // The message of the innermost socket or I/O error says what happened ("Connection refused") without
    // repeating anything of the request.
    private static string DescribeConnectionFailure(Exception e)
    {
        var message = e.Message;
        var inner = e.InnerException;
        while (inner?.InnerException is not null) inner = inner.InnerException;
        if (inner is not null && !message.Contains(inner.Message, StringComparison.Ordinal))
            message = $"{message} ({inner.Message})";
        return message;
    }

    private void Complete(bool connectionFailure, bool protocolFailure, int status, string? error, byte[]? reply)
    {
        IsConnectionFailure = connectionFailure;
        IsProtocolFailure = protocolFailure;
        StatusCode = status;
        Error = error;
        ReplyBytes = reply;
        _done = true;
    }

    private sealed class ReplyTooLongException(int limit) : Exception($"Reply longer than {limit} bytes");
}
