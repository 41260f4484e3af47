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
/// has its own wait on the host's clock; nothing is cancelled. A callback that throws ends that run only:
/// the error surfaces on the main thread, where the frame loop logs it.
/// </remarks>
public sealed class DebounceDispatcher
{
    private readonly int _debounceMs;
    private Action? _prevDebouncedAction;

    public DebounceDispatcher(int debounceMs) => _debounceMs = debounceMs;

    public void Dispatch(Action? debouncedAction)
    {
        _prevDebouncedAction = debouncedAction;
        RunWhenDue(debouncedAction);
    }

    // async void on purpose: an error of the callback is raised on the main thread's context, which logs it.
    private async void RunWhenDue(Action? debouncedAction)
    {
        await Task.Delay(TimeSpan.FromMilliseconds(_debounceMs), EngineHost.Current.Clock);
        if (Equals(_prevDebouncedAction, debouncedAction)) _prevDebouncedAction?.Invoke();
    }
}
