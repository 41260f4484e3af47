using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Runtime;
using Engine.Web;

namespace OrvaneSdk.Core.Utils;

/// <summary>
/// The SDK's JSON-over-HTTP client for one remote service: a base URL, default headers, and GET and POST
/// operations that yield the reply as a JSON object.
/// </summary>
/// <remarks>
/// Every operation builds its own transfer, so one client carries several requests at once. Completion is
/// polled every 100 ms on the host's clock and resumes on the main thread. Failures arrive through the
/// returned task: a <see cref="WebTransferException"/> with the transfer's error text for a connection or
/// protocol failure (the body of an error status is never parsed), or the parser's error for a reply that is
/// not one JSON object.
/// </remarks>
public sealed class JsonWebRequestWrapper
{
    public const string JsonMediaType = "application/json";
    public const int PollIntervalMs = 100;

    private string? _baseUrl;
    private readonly OrderedDictionary<string, string> _headers = new(StringComparer.Ordinal);

    public JsonWebRequestWrapper()
    {
        _headers.Add("Content-Type", JsonMediaType);
        _headers.Add("Accept", JsonMediaType);
    }

    /// <summary>Wall-clock limit of each transfer; the facility's default unless set.</summary>
    public TimeSpan TransferTimeout { get; set; } = WebTransfer.DefaultTimeout;

    /// <summary>Largest reply accepted; a longer one fails the request. None means no limit.</summary>
    public int? MaxReplyBytes { get; set; }

    public JsonWebRequestWrapper SetBaseUrl(string baseUrl)
    {
        _baseUrl = baseUrl;
        return this;
    }

    /// <summary>Appends a default header.</summary>
    /// <exception cref="ArgumentException">A header of exactly that name is already present.</exception>
    public JsonWebRequestWrapper AddHeader(string name, string value)
    {
        _headers.Add(name, value);
        return this;
    }

    /// <summary>GETs base URL + <paramref name="url"/>, with the query parameters appended unescaped.</summary>
    public async Task<JsonObject> Get(string url, IEnumerable<KeyValuePair<string, object?>>? queryParams)
    {
        var query = queryParams is null
            ? ""
            : string.Join("&", queryParams.Select(p => p.Key + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture)));
        if (query.Length > 0) url = url + "?" + query;

        using var request = GetFilledRequest(url, "GET");
        await SendRequest(request);
        ThrowIfFailed(request);
        return JsonText.ParseObject(request.ReplyText ?? "");
    }

    /// <summary>POSTs <paramref name="data"/> as compact UTF-8 JSON to base URL + <paramref name="url"/>.</summary>
    public async Task<JsonObject> Post(string url, JsonObject data)
    {
        string? reply;
        using (var request = GetFilledRequest(url, "POST"))
        {
            request.Body = JsonText.SerializeToUtf8Bytes(data);
            await SendRequest(request);
            ThrowIfFailed(request);
            reply = request.ReplyText;
        }
        return string.IsNullOrEmpty(reply) ? new JsonObject() : JsonText.ParseObject(reply);
    }

    internal WebTransfer GetFilledRequest(string url, string method)
    {
        var request = new WebTransfer((_baseUrl ?? "") + url, method)
        {
            Timeout = TransferTimeout,
            MaxReplyBytes = MaxReplyBytes,
        };
        foreach (var (name, value) in _headers) request.SetRequestHeader(name, value);
        return request;
    }

    private static async Task SendRequest(WebTransfer request)
    {
        request.Begin();
        while (!request.IsDone)
            await Task.Delay(TimeSpan.FromMilliseconds(PollIntervalMs), EngineHost.Current.Clock);
    }

    private static void ThrowIfFailed(WebTransfer request)
    {
        if (request.IsConnectionFailure || request.IsProtocolFailure)
            throw new WebTransferException(request.Error ?? "Request failed");
    }
}
