using Engine.Runtime;

namespace Engine.Ads;

/// <summary>
/// A process-wide ad event whose handlers take the ad unit id and two records (display failed: the error and
/// the ad; reward received: the reward and the ad). Same handler rules as <see cref="AdEvent{T}"/>.
/// </summary>
public sealed class AdEvent<T1, T2>
{
    private readonly ProcessEvent<(string AdUnitId, T1 First, T2 Second)> _event = new();

    public int Count => _event.Count;

    /// <inheritdoc cref="AdEvent{T}.Add"/>
    public void Add(Action<string, T1, T2> handler, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _event.Add(e => handler(e.AdUnitId, e.First, e.Second), owner ?? handler.Target as Component);
    }

    internal void Raise(string adUnitId, T1 first, T2 second) => _event.Raise((adUnitId, first, second));
}
