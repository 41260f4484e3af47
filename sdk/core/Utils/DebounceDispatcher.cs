using Engine.Runtime;

namespace OrvaneSdk.Core.Utils;

/// <summary>
/// Runs a callback a fixed delay after it was handed over, unless another callback was handed over to the
/// same dispatcher in the meantime.
/// </summary>
/// <remarks>
/// Callbacks are compared as delegates: the same method on the same target object. A lambda made afresh
/// around new captured state is a new callback each time, so a burst of fresh callbacks runs only the last;
/// a delegate kept and handed over again is the same callback, so it runs once per dispatch. Every dispatch
/// has its own wait on the host's clock and nothing is cancelled; since the delay is fixed, the waits end in
/// dispatch order, so they are kept in one queue served by a single timer (a dispatch costs no timer of its
/// own). Each ended wait is handled on the main thread, on the first frame at or after its end. A callback
/// that throws ends that run only: the error goes to the error log and the dispatcher stays usable.
/// </remarks>
public sealed class DebounceDispatcher
{
    private readonly int _debounceMs;
    private Action? _prevDebouncedAction;
    private readonly Queue<(Action? Action, long Due)> _waits = new();
    private EngineHost? _drainHost;

    public DebounceDispatcher(int debounceMs) => _debounceMs = debounceMs;

    public void Dispatch(Action? debouncedAction)
    {
        _prevDebouncedAction = debouncedAction;
        var host = EngineHost.Current;
        if (!ReferenceEquals(_drainHost, host) && _drainHost is not null)
        {
            // Waits begun under a host that has gone can never end on its clock; they go with it.
            _waits.Clear();
            _drainHost = null;
        }
        var clock = host.Clock;
        _waits.Enqueue((debouncedAction, clock.GetTimestamp() + _debounceMs * clock.TimestampFrequency / 1000));
        if (_drainHost is null)
        {
            _drainHost = host;
            Drain(host);
        }
    }

    // async void on purpose: it is the dispatcher's own background work, resumed on the main thread.
    private async void Drain(EngineHost host)
    {
        var clock = host.Clock;
        try
        {
            while (ReferenceEquals(_drainHost, host) && _waits.Count > 0)
            {
                var remaining = clock.GetElapsedTime(clock.GetTimestamp(), _waits.Peek().Due);
                if (remaining > TimeSpan.Zero) await Task.Delay(remaining, clock);
                if (!ReferenceEquals(_drainHost, host)) return;
                RunEndedWaits(clock.GetTimestamp());
            }
        }
        finally
        {
            if (ReferenceEquals(_drainHost, host)) _drainHost = null;
        }
    }

    private void RunEndedWaits(long now)
    {
        while (_waits.Count > 0 && _waits.Peek().Due <= now)
        {
            var (action, _) = _waits.Dequeue();
            if (!Equals(_prevDebouncedAction, action) || _prevDebouncedAction is not { } run) continue;
            try { run(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
