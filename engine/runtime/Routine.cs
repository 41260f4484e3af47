using System.Collections;

namespace Engine.Runtime;

/// <summary>Yield this from a routine to wait a number of seconds of game time.</summary>
/// <remarks>The routine resumes on the first frame whose game time is at or after the end of the wait.</remarks>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this from a routine to wait until a condition holds; it is tested once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A resumable routine: an iterator stepped by the host. It yields <c>null</c> (next frame),
/// <see cref="WaitSeconds"/>, <see cref="WaitUntil"/>, another <see cref="IEnumerator"/> (run to its end first)
/// or another <see cref="Routine"/> (wait for it).
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new(2);

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    internal long WakeTick;
    internal long WakeFrame;
    internal Func<bool>? Until;
    internal Routine? Awaited;

    public void Stop()
    {
        IsRunning = false;
        _stack.Clear();
        Until = null;
        Awaited = null;
    }

    internal bool IsDue(long nowTick, long frame)
    {
        if (Awaited is not null) return !Awaited.IsRunning;
        if (Until is not null) return Until();
        return nowTick >= WakeTick && frame >= WakeFrame;
    }

    /// <summary>Runs the routine up to its next wait (or its end).</summary>
    internal void Step(long nowTick, long frame)
    {
        Until = null;
        Awaited = null;
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e);
                Stop();
                return;
            }
            // The step may have stopped this routine (StopAllRoutines, or its object destroyed).
            if (!IsRunning) return;
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    WakeTick = nowTick;
                    WakeFrame = frame + 1;
                    return;
                case WaitSeconds wait:
                    WakeTick = GameTime.After(nowTick, wait.Seconds);
                    WakeFrame = frame + 1;
                    return;
                case WaitUntil until:
                    Until = until.Condition;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Routine other:
                    if (!other.IsRunning) continue;
                    Awaited = other;
                    return;
                default:
                    // Any other value waits one frame, so an unexpected yield never spins.
                    WakeTick = nowTick;
                    WakeFrame = frame + 1;
                    return;
            }
        }
        IsRunning = false;
    }
}
