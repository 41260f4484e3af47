namespace Engine.Runtime;

/// <summary>
/// A process-wide event that keeps every handler added, in order, but never calls one whose component is
/// gone: a handler bound to a component (directly, or through <paramref name="owner"/>) is skipped and dropped
/// once that component or its object is destroyed.
/// </summary>
public sealed class ProcessEvent<TArgs>
{
    private readonly List<(Action<TArgs> Handler, Component? Owner)> _handlers = [];

    public int Count => _handlers.Count;

    /// <summary>Adds a handler; each time it is added it is called once per raise.</summary>
    public void Add(Action<TArgs> handler, Component? owner = null) =>
        _handlers.Add((handler, owner ?? handler.Target as Component));

    public void Remove(Action<TArgs> handler)
    {
        int i = _handlers.FindLastIndex(h => h.Handler == handler);
        if (i >= 0) _handlers.RemoveAt(i);
    }

    public bool HasLiveHandlers
    {
        get
        {
            foreach (var (_, owner) in _handlers)
                if (owner is null || Component.IsAlive(owner)) return true;
            return false;
        }
    }

    /// <summary>Calls every live handler; an exception from one is logged and the rest still run.</summary>
    public void Raise(TArgs args)
    {
        var snapshot = _handlers.ToArray();
        bool anyDead = false;
        foreach (var (handler, owner) in snapshot)
        {
            if (owner is not null && !Component.IsAlive(owner)) { anyDead = true; continue; }
            try { handler(args); }
            catch (Exception e) { Log.Exception(e); }
        }
        if (anyDead) _handlers.RemoveAll(static h => h.Owner is not null && !Component.IsAlive(h.Owner));
    }

    public void Clear() => _handlers.Clear();
}
