using System.Text.Json.Nodes;
using Engine.Runtime;
using OrvaneSdk.Core.Utils;

namespace OrvaneSdk.Core.DeviceProperties.Providers;

/// <summary>A country and a city from the public IP-geolocation service, looked up once per run.</summary>
public sealed class GeoPropsProvider
{
    /// <summary>A lookup that has no complete answer by then gives up; the game must not wait on it for long.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Longest reply read; a bigger one is not a geolocation answer and fails the lookup.</summary>
    public const int MaxReplyBytes = 64 * 1024;

    private const string CountryKey = "countryCode";
    private const string CityKey = "city";

    private string? _country;
    private string? _city;
    private readonly JsonWebRequestWrapper _requestWrapper;

    public GeoPropsProvider(string endpoint)
    {
        _requestWrapper = new JsonWebRequestWrapper().SetBaseUrl(endpoint);
        _requestWrapper.TransferTimeout = RequestTimeout;
        _requestWrapper.MaxReplyBytes = MaxReplyBytes;
    }

    public string? Country => _country;
    public string? City => _city;

    /// <summary>Sends the request; the task ends when it has ended, failed or not (a failure is only logged).</summary>
    public async Task CollectProps()
    {
        try
        {
            var reply = await _requestWrapper.Get("", null);
            _country = ReadText(reply, CountryKey);
            _city = ReadText(reply, CityKey);
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
        }
    }

    // A missing member or a JSON null is absent; a value that is not text fails the read.
    private static string? ReadText(JsonObject reply, string key) => reply[key]?.GetValue<string>();
}
