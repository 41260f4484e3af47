using System.Collections.Concurrent;

namespace Engine.Runtime;

/// <summary>
/// The main thread's synchronisation context: continuations posted from any thread are queued and run when
/// the frame loop pumps, so every <c>await</c> in the game and the SDK resumes on the main thread.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    /// <summary>Upper bound of callbacks in one pump, so a task that keeps re-posting cannot stall a frame.</summary>
    public const int MaxCallbacksPerPump = 100_000;

    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private int _mainThreadId;

    public MainThreadContext() => _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;
    public int Pending => _queue.Count;

    /// <summary>Makes the calling thread the main thread (the runner's thread).</summary>
    internal void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs queued callbacks, those posted while pumping included; returns how many ran.</summary>
    public int Pump()
    {
        int ran = 0;
        while (ran < MaxCallbacksPerPump && _queue.TryDequeue(out var item))
        {
            ran++;
            try { item.Callback(item.State); }
            catch (Exception e) { Log.Exception(e); }
        }
        return ran;
    }
}

/// <summary>Helpers for tasks started without waiting for them.</summary>
public static class TaskExtensions
{
    /// <summary>Lets a task run on; if it fails, its error is written to the log.</summary>
    public static async void Forget(this Task task)
    {
        try { await task; }
        catch (Exception e) { Log.Exception(e); }
    }
}
