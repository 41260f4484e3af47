namespace OrvaneSdk.Zumbrel.Data;

/// <summary>A tracked event waiting for upload: its name, its parameters and its Unix time in milliseconds.</summary>
/// <remarks>A value record: the queue and each cycle's snapshot hold copies. The parameter map is shared by
/// the copies and never changed once the event is queued.</remarks>
public readonly record struct EventData(string? Name, IReadOnlyDictionary<string, object?>? Params, long Timestamp);
