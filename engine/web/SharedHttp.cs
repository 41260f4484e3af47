using System.Net;

namespace Engine.Web;

/// <summary>The one HTTP client of the process, shared by every transfer.</summary>
/// <remarks>
/// Redirects are never followed: a 3xx reaches the caller as a failure instead of being replayed to a host
/// nobody configured. No cookies, no proxy and no decompression, so a transfer sends exactly the headers its
/// caller set. TLS certificate validation is the platform's default and is never relaxed. The client's own
/// time-out is off; each transfer carries its own wall-clock limit.
/// </remarks>
internal static class SharedHttp
{
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        UseProxy = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
