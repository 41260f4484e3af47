using System.Net;

namespace Desktop;

public sealed partial class Settings
{
    public const int AnalyticsTokenLength = 32;
    public const int AdSdkKeyLength = 86;
    public const int AdUnitIdLength = 16;
    public const string GeolocationPath = "/json";

    /// <summary>The settings that are set but fail their check, one message each, naming the setting but never
    /// a secret's value.</summary>
    public IReadOnlyList<string> Validate()
    {
        var problems = new List<string>();
        foreach (var d in Definitions)
        {
            string value = d.Get(this);
            if (value.Length == 0 || d.IsValid(value)) continue;
            string shown = d.IsSecret ? "" : $" '{value}'";
            problems.Add($"Setting {d.JsonKey}{shown} is not valid: expected {d.Requirement}.");
        }
        return problems;
    }

    /// <summary>The names of the settings that have no value.</summary>
    public IReadOnlyList<string> Missing() =>
        Definitions.Where(d => d.Get(this).Length == 0).Select(d => d.JsonKey).ToList();

    public static bool IsAnalyticsToken(string value) =>
        value.Length == AnalyticsTokenLength && value.All(char.IsAsciiLetterOrDigit);

    public static bool IsAdSdkKey(string value) =>
        value.Length == AdSdkKeyLength && value.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    public static bool IsAdUnitId(string value) =>
        value.Length == AdUnitIdLength && value.All(char.IsAsciiHexDigitLower);

    /// <summary>An HTTPS origin (scheme, host, optional port; no path, query or user), or plain HTTP only on a
    /// loopback address, so the bearer token never leaves the machine in the clear.</summary>
    public static bool IsCollectorBaseUrl(string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri)) return false;
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0) return false;
        if (uri.AbsolutePath != "/") return false;
        return uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri));
    }

    public static bool IsGeolocationEndpoint(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.UserInfo.Length == 0 && uri.Query.Length == 0 && uri.Fragment.Length == 0
        && uri.AbsolutePath == GeolocationPath;

    private static bool IsLoopback(Uri uri)
    {
        if (uri.IsLoopback && uri.HostNameType != UriHostNameType.Dns) return true;
        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip);
    }
}
