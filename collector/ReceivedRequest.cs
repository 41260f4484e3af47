namespace Collector;

/// <summary>One upload as it reached the collector, whatever was answered.</summary>
/// <param name="Path">Request path.</param>
/// <param name="Headers">Request headers as received, names as the client sent them.</param>
/// <param name="Body">The raw body bytes (empty when refused before reading).</param>
/// <param name="ArrivedAt">Arrival time on the collector's clock.</param>
public sealed record ReceivedRequest(
    string Method,
    string Path,
    IReadOnlyList<KeyValuePair<string, string>> Headers,
    byte[] Body,
    DateTimeOffset ArrivedAt)
{
    /// <summary>The status answered; null while the reply is pending or when the connection was dropped.</summary>
    public int? AnsweredStatus { get; internal set; }

    public string BodyText => System.Text.Encoding.UTF8.GetString(Body);

    public string? Header(string name) =>
        Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;
}
