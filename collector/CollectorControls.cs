using System.Collections.Concurrent;

namespace Collector;

/// <summary>The faults in force, per request path; a path without one behaves normally.</summary>
public sealed class CollectorControls
{
    private readonly ConcurrentDictionary<string, CollectorFault> _faults = new(StringComparer.Ordinal);

    public void Set(string path, CollectorFault fault) => _faults[path] = fault;

    public void Clear(string path) => _faults.TryRemove(path, out _);

    public void ClearAll() => _faults.Clear();

    public CollectorFault? For(string path) => _faults.TryGetValue(path, out var fault) ? fault : null;
}
