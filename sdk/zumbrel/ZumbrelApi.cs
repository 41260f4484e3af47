using System.Collections;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Web;
using OrvaneSdk.Core;
using OrvaneSdk.Core.Utils;
using OrvaneSdk.Zumbrel.Data;

namespace OrvaneSdk.Zumbrel;

/// <summary>
/// The client of the collector: turns queued records into one upload of the collector protocol and reports
/// only whether the collector accepted it.
/// </summary>
/// <remarks>
/// Each upload is a POST of compact JSON with the bearer token. The bodies start with the default device
/// arguments; their members come in a fixed order. The base URL is a setting: an HTTPS origin, or plain HTTP
/// on a loopback host only, so the token never crosses a network in the clear.
/// </remarks>
public sealed class ZumbrelApi
{
    public const string EventsPath = "/collector/event";
    public const string UserPropertiesPath = "/collector/user-property";
    public const string AuthorizationHeader = "Authorization";
    public const string BearerPrefix = "Bearer ";

    private readonly JsonWebRequestWrapper _requestWrapper;

    /// <summary>
    /// The collector's origin (scheme and host, no path). Set from the game's settings before the client
    /// starts; none is set by default, and a client started without a usable one uploads nothing.
    /// </summary>
    public static string ApiBaseUrl { get; set; } = "";

    /// <exception cref="ArgumentException"><see cref="ApiBaseUrl"/> is not an allowed collector origin.</exception>
    public ZumbrelApi(string? token)
    {
        if (!TryGetCollectorOrigin(ApiBaseUrl, out var origin, out var reason))
            throw new ArgumentException($"Collector URL refused: {reason}");
        _requestWrapper = new JsonWebRequestWrapper()
            .SetBaseUrl(origin)
            .AddHeader(AuthorizationHeader, BearerPrefix + token);
    }

    /// <summary>Uploads events; completes when the collector accepted them, fails with the reason otherwise.</summary>
    public async Task TryCollectEvents(IReadOnlyList<EventData> events)
    {
        var body = GetDefaultArgs();
        var props = Orvane.DeviceProps;
        body.Add("app_version", props.GetAppVersion());
        body.Add("os_version", props.GetOSVersion());
        var array = new JsonArray();
        foreach (var record in events)
        {
            array.Add(new JsonObject
            {
                ["event_name"] = record.Name,
                ["event_params"] = ToNode(record.Params) ?? new JsonObject(),
                ["event_time_ms"] = record.Timestamp,
            });
        }
        body.Add("events", array);
        await _requestWrapper.Post(EventsPath, body);
    }

    /// <summary>Uploads user-property changes with the device's reserved properties.</summary>
    /// <remarks>A record named like a reserved property fails the upload before anything is sent.</remarks>
    public async Task TryCollectUserProps(IReadOnlyList<UserPropData> userProps)
    {
        var body = GetDefaultArgs();
        var properties = new JsonObject();
        foreach (var record in userProps)
            properties[record.Name ?? throw new ArgumentException("A user property has no name.")] = ToNode(record.Value);

        var props = Orvane.DeviceProps;
        properties.Add("__app_version__", props.GetAppVersion());
        properties.Add("__device_type__", props.GetDeviceType());
        properties.Add("__device_vendor__", props.GetDeviceVendor());
        properties.Add("__device_country__", props.GetDeviceCountryCode());
        properties.Add("__device_locale__", props.GetDeviceLocaleCode());
        properties.Add("__os_version__", props.GetOSVersion());
        properties.Add("__geo_city__", props.GetCity());
        properties.Add("__geo_country__", props.GetCountry());
        body.Add("user_properties", properties);
        await _requestWrapper.Post(UserPropertiesPath, body);
    }

    private static JsonObject GetDefaultArgs()
    {
        var props = Orvane.DeviceProps;
        return new JsonObject
        {
            ["platform"] = props.GetOS(),
            ["idfa"] = props.GetIDFA(),
            ["idfv"] = props.GetIDFV(),
            ["idfq"] = props.GetIDFQ(),
            ["appsflyer_uid"] = props.GetAFID(),
        };
    }

    /// <summary>
    /// Checks a collector URL setting: an absolute HTTPS origin, or a plain-HTTP origin on 127.0.0.1, ::1 or
    /// localhost. Trailing "/" are dropped; credentials, a path, a query or a fragment are refused.
    /// </summary>
    internal static bool TryGetCollectorOrigin(string? setting, out string origin, out string reason)
    {
        origin = "";
        var text = (setting ?? "").Trim().TrimEnd('/');
        if (text.Length == 0)
        {
            reason = "no collector URL is set";
            return false;
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
        {
            reason = "not an absolute URL";
            return false;
        }
        if (uri.UserInfo.Length > 0)
        {
            reason = "the URL carries credentials";
            return false;
        }
        if (uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            reason = $"{uri.GetLeftPart(UriPartial.Authority)} has a path, query or fragment; give the origin only";
            return false;
        }
        bool allowed = uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && IsLoopbackHost(uri));
        if (!allowed)
        {
            reason = $"{text} is neither HTTPS nor plain HTTP on a loopback host";
            return false;
        }
        origin = text;
        reason = "";
        return true;
    }

    private static bool IsLoopbackHost(Uri uri) =>
        uri.IsLoopback && (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase)
                           || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address)));

    /// <summary>A queued plain value as a JSON node: maps become objects in their order, integers stay integers.</summary>
    internal static JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        JsonNode node => node.DeepClone(),
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        double d => JsonValue.Create(d),
        float f => JsonValue.Create(f),
        decimal m => JsonValue.Create(m),
        IEnumerable<KeyValuePair<string, object?>> map => ToObject(map),
        IEnumerable sequence and not IDictionary => ToArray(sequence),
        _ => JsonSerializer.SerializeToNode(value, value.GetType(), JsonText.SerializerOptions),
    };

    private static JsonObject ToObject(IEnumerable<KeyValuePair<string, object?>> map)
    {
        var obj = new JsonObject();
        foreach (var (key, item) in map) obj[key] = ToNode(item);
        return obj;
    }

    private static JsonArray ToArray(IEnumerable sequence)
    {
        var array = new JsonArray();
        foreach (var item in sequence) array.Add(ToNode(item));
        return array;
    }
}
