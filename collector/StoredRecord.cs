namespace Collector;

/// <summary>An accepted upload as the collector keeps it.</summary>
public sealed record StoredRecord(long Id, string Path, DateTimeOffset ReceivedAt, string Body);
