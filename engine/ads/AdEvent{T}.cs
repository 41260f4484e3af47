using Engine.Runtime;

namespace Engine.Ads;

/// <summary>
/// A process-wide ad event whose handlers take the ad unit id and one record. Every handler added is called
/// once per time it was added, on the main thread; a handler bound to a component stops being called once
/// that component or its object is destroyed.
/// </summary>
public sealed class AdEvent<T>
{
    private readonly ProcessEvent<(string AdUnitId, T Record)> _event = new();

    /// <summary>Handlers recorded so far (those of destroyed components drop out at the next raise).</summary>
    public int Count => _event.Count;

    /// <summary>Records a handler; it is never called from inside this call.</summary>
    /// <param name="handler">The handler; a method of a component is bound to that component.</param>
    /// <param name="owner">The component the handler acts for, when <paramref name="handler"/> is a lambda.</param>
    public void Add(Action<string, T> handler, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _event.Add(e => handler(e.AdUnitId, e.Record), owner ?? handler.Target as Component);
    }

    internal void Raise(string adUnitId, T record) => _event.Raise((adUnitId, record));
}
