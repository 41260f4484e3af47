/*
 * Gives the upload benchmark a live HTTP endpoint inside its own process. The constructor starts
 * the listener before the serve loop, which handles one request at a time; Dispose stops the
 * listener, which ends the loop, and then waits for it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Bench.Zumbrel;

/// <summary>A loopback HTTP peer that reads each upload whole and answers 200 with "{}".</summary>
internal sealed class SinkServer : IDisposable
{
    private static readonly byte[] Reply = Encoding.UTF8.GetBytes("{}");
    private readonly HttpListener _listener = new();
    private readonly Task _loop;

    public SinkServer()
    {
        int port = FreePort();
        BaseUrl = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(BaseUrl + "/");
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    public string BaseUrl { get; }
    public long BytesReceived;

    private async Task Serve()
    {
        var buffer = new byte[64 * 1024];
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping or closing the listener makes the pending wait throw, which is the loop's
            // normal way out.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
            long total = 0;
            int read;
            while ((read = await ctx.Request.InputStream.ReadAsync(buffer)) > 0) total += read;
            Interlocked.Add(ref BytesReceived, total);
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentType = "application/json";
            ctx.Response.ContentLength64 = Reply.Length;
            await ctx.Response.OutputStream.WriteAsync(Reply);
            ctx.Response.Close();
        }
    }

    private static int FreePort()
    {
        // Port 0 makes the system choose a free port, known only after Start; the probe then
        // releases it for the HTTP listener.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        // The wait is capped at two seconds, and a failed loop is ignored so that clean-up can
        // finish.
        try { _loop.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
    }
}
