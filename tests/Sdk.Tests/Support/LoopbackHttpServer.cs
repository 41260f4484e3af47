/*
 * Each connection follows one path: AcceptLoop takes the client, and Serve reads a request through
 * WireReader, records it, picks a reply, writes the encoded bytes and loops for the next request.
 * This runs on pool threads while the test thread queues replies and reads results, so the two
 * lists are locked and the queue and semaphore are thread-safe types. A reply is picked as soon as
 * its request has been read, so script it before the client sends. Cancelling _stop ends the
 * waits, and Dispose does this first.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Sdk.Tests.Support;

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 with a free port. It records every request exactly as sent (method,
/// target, headers in wire order, raw body bytes) and answers with scripted replies: queued ones first, then
/// the fallback handler (200 with "{}" unless set).
/// </summary>
/// <remarks>Written over a plain socket so the tests see the bytes and the header order a real peer receives;
/// bodies with Content-Length and chunked bodies are read, connections are kept alive.</remarks>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<ScriptedReply> _queued = new();
    private readonly List<RecordedRequest> _requests = [];
    /// <summary>
    /// Clients stay listed after their connection ends; disposing one again in Dispose does no
    /// harm.
    /// </summary>
    private readonly List<TcpClient> _clients = [];
    /// <summary>
    /// Released once per recorded request, purely as a wake-up signal; the list holds the real
    /// count.
    /// </summary>
    private readonly SemaphoreSlim _arrived = new(0);
    private readonly Task _acceptLoop;

    public LoopbackHttpServer(Func<RecordedRequest, ScriptedReply>? handler = null)
    {
        Handler = handler ?? (_ => ScriptedReply.Json("{}"));
        // Port 0 lets the system pick a free port, which can be read only after Start.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        // Started last, so the handler and port are set before a request can be served.
        _acceptLoop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Answers requests once the queued replies are used up.</summary>
    public Func<RecordedRequest, ScriptedReply> Handler { get; set; }

    /// <summary>
    /// Returns a copy taken under the lock, so a caller can enumerate it while further requests
    /// arrive.
    /// </summary>
    public IReadOnlyList<RecordedRequest> Requests { get { lock (_requests) return _requests.ToArray(); } }

    /// <summary>Queues a reply for the next request that arrives.</summary>
    public LoopbackHttpServer Enqueue(ScriptedReply reply)
    {
        _queued.Enqueue(reply);
        return this;
    }

    /// <summary>Waits on the wall clock until at least <paramref name="count"/> requests have arrived.</summary>
    public bool WaitForRequests(int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (Requests.Count < count)
        {
            var left = deadline - DateTime.UtcNow;
            // A permit may belong to a request already counted, so waking only means checking
            // again. If one request came earlier and count is 2, the old permit is taken, 1 < 2
            // still holds, and the loop waits once more. On timeout the count is read a last time,
            // in case a request landed just then.
            if (left <= TimeSpan.Zero || !_arrived.Wait(left)) return Requests.Count >= count;
        }
        return true;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancellation or a stopped listener surfaces here as an exception and ends the loop
            // quietly.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            lock (_clients) _clients.Add(client);
            // Not awaited, so a hanging or delayed reply on one connection does not block the
            // others.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var reader = new WireReader(stream);
                while (!_stop.IsCancellationRequested)
                {
                    var request = await reader.ReadRequest(_stop.Token);
                    if (request is null) return;
                    // Recorded before the reply is chosen, so a client that has its answer, or a
                    // handler that is running, can count on the request being in the list.
                    lock (_requests) _requests.Add(request);
                    _arrived.Release();
                    var reply = _queued.TryDequeue(out var next) ? next : Handler(request);
                    // Hang is checked first, so a hanging reply ignores Delay and Drop. The
                    // endless wait is ended by the stop token, whose exception is swallowed below.
                    if (reply.Hang)
                    {
                        await Task.Delay(Timeout.Infinite, _stop.Token);
                        return;
                    }
                    if (reply.Delay > TimeSpan.Zero) await Task.Delay(reply.Delay, _stop.Token);
                    // Returning disposes the client, which closes the connection. This comes after
                    // the delay, so a drop can be delayed too.
                    if (reply.Drop) return;
                    await stream.WriteAsync(Encode(reply), _stop.Token);
                    await stream.FlushAsync(_stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }
    }

    private static byte[] Encode(ScriptedReply reply)
    {
        var head = new StringBuilder();
        head.Append($"HTTP/1.1 {reply.Status} {Reason(reply.Status)}\r\n");
        foreach (var (name, value) in reply.Headers) head.Append($"{name}: {value}\r\n");
        if (reply.ContentType is not null) head.Append($"Content-Type: {reply.ContentType}\r\n");
        // 1xx, 204 and 304 carry no body and no length.
        bool framed = reply.Headers.Any(h => h.Key.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase));
        // A reply with its own Transfer-Encoding gets no length, since HTTP does not allow both.
        // Its body is written as given, so it must already be in chunk form.
        if (!framed && reply.Status is not (204 or 304) && reply.Status >= 200) head.Append($"Content-Length: {reply.Body.Length}\r\n");
        head.Append("\r\n");
        return [.. Encoding.ASCII.GetBytes(head.ToString()), .. reply.Status is 204 or 304 ? [] : reply.Body];
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK", 204 => "No Content", 301 => "Moved Permanently", 302 => "Found", 400 => "Bad Request",
        404 => "Not Found", 500 => "Internal Server Error", 503 => "Service Unavailable", _ => "Status",
    };

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        // Closing the sockets breaks off reads and writes still in progress in Serve.
        lock (_clients) foreach (var c in _clients) c.Dispose();
        try { _acceptLoop.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        // Disposed last, because the accept loop uses its token until it ends.
        _stop.Dispose();
    }

    /// <summary>Reads HTTP/1.1 requests off one connection.</summary>
    private sealed class WireReader(Stream stream)
    {
        private readonly byte[] _buffer = new byte[64 * 1024];
        /// <summary>
        /// Unread bytes lie in [_start, _end). They survive between calls, so the start of a
        /// following request read in the same go is not lost.
        /// </summary>
        private int _start, _end;

        public async Task<RecordedRequest?> ReadRequest(CancellationToken token)
        {
            var requestLine = await ReadLine(token);
            // The client closed the connection instead of sending another request, which is a
            // normal end.
            if (requestLine is null) return null;
            var parts = requestLine.Split(' ');
            if (parts.Length != 3) throw new IOException($"Bad request line: {requestLine}");
            var headers = new List<KeyValuePair<string, string>>();
            while (true)
            {
                var line = await ReadLine(token) ?? throw new IOException("Connection closed inside the headers.");
                if (line.Length == 0) break;
                int colon = line.IndexOf(':');
                headers.Add(new(line[..colon], line[(colon + 1)..].Trim()));
            }
            byte[] body;
            // Without the header, FirstOrDefault gives a default pair whose Value is null, which
            // the length check below relies on.
            var length = headers.FirstOrDefault(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value;
            var chunked = headers.Any(h => h.Key.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)
                                          && h.Value.Contains("chunked", StringComparison.OrdinalIgnoreCase));
            if (chunked) body = await ReadChunked(token);
            else if (length is not null) body = await ReadExactly(int.Parse(length), token);
            else body = [];
            return new RecordedRequest(parts[0], parts[1], parts[2], headers, body);
        }

        private async Task<byte[]> ReadChunked(CancellationToken token)
        {
            using var body = new MemoryStream();
            while (true)
            {
                var sizeLine = await ReadLine(token) ?? throw new IOException("Connection closed inside a chunk.");
                // The size is hexadecimal and anything after a semicolon is an extension: "1A;x"
                // gives 26.
                int size = Convert.ToInt32(sizeLine.Split(';')[0].Trim(), 16);
                if (size == 0)
                {
                    // Skips trailer lines up to the blank one, so the next request starts at the
                    // right byte.
                    while (!string.IsNullOrEmpty(await ReadLine(token))) { }
                    return body.ToArray();
                }
                body.Write(await ReadExactly(size, token));
                // Consumes the line break that follows the chunk's data and is not part of its
                // size.
                await ReadLine(token);
            }
        }

        private async Task<string?> ReadLine(CancellationToken token)
        {
            while (true)
            {
                int lf = Array.IndexOf(_buffer, (byte)'\n', _start, _end - _start);
                if (lf >= 0)
                {
                    int stop = lf > _start && _buffer[lf - 1] == '\r' ? lf - 1 : lf;
                    // Latin-1 maps each byte to one character, so no header byte is lost or
                    // merged.
                    var line = Encoding.Latin1.GetString(_buffer, _start, stop - _start);
                    _start = lf + 1;
                    return line;
                }
                if (!await Fill(token)) return null;
            }
        }

        private async Task<byte[]> ReadExactly(int count, CancellationToken token)
        {
            var result = new byte[count];
            int copied = 0;
            while (copied < count)
            {
                // Refills only when the buffer is empty, so a body may be larger than the buffer.
                // A count of zero returns at once without touching the stream.
                if (_start == _end && !await Fill(token)) throw new IOException("Connection closed inside a body.");
                int n = Math.Min(count - copied, _end - _start);
                Array.Copy(_buffer, _start, result, copied, n);
                _start += n;
                copied += n;
            }
            return result;
        }

        private async Task<bool> Fill(CancellationToken token)
        {
            if (_start > 0)
            {
                Array.Copy(_buffer, _start, _buffer, 0, _end - _start);
                _end -= _start;
                _start = 0;
            }
            // After the shift the buffer can only be full when ReadLine found no line end in 64
            // KiB, because ReadExactly calls in with nothing unread.
            if (_end == _buffer.Length) throw new IOException("Request head too long.");
            int read = await stream.ReadAsync(_buffer.AsMemory(_end), token);
            if (read == 0) return false;
            _end += read;
            return true;
        }
    }
}
