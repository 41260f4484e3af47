using System.Text;

namespace Sdk.Tests.Support;

/// <summary>One request as it arrived on the wire.</summary>
public sealed record RecordedRequest(
    string Method,
    string Target,
    string Version,
    IReadOnlyList<KeyValuePair<string, string>> Headers,
    byte[] Body)
{
    public string Path => Target.Split('?', 2)[0];
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>Header names in the order the client sent them.</summary>
    public IEnumerable<string> HeaderNames => Headers.Select(h => h.Key);

    /// <summary>Every value sent under a name (compared without case, as HTTP does).</summary>
    public IReadOnlyList<string> HeaderValues(string name) =>
        Headers.Where(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).ToList();

    public string? Header(string name) => HeaderValues(name).SingleOrDefault();
}
