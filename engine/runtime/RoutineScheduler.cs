/*
 * Runs iterator routines and delayed method calls on behalf of components, on the host's game time
 * and frame count. Start runs a routine at once up to its first wait and Invoke queues a method by
 * name; RunDue then carries on whatever has come due, routines before calls. Stopping only marks a
 * routine as ended, and RunDue is the one place that takes entries out of the two lists, so work
 * stopped or added from inside a pass does not shift the indexes in use.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Runtime;

/// <summary>Steps the routines and delayed calls of every object; both end with their object.</summary>
internal sealed class RoutineScheduler(EngineHost host)
{
    private readonly List<Routine> _routines = [];
    private readonly List<DelayedCall> _calls = [];
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    private readonly record struct DelayedCall(Component Target, MethodInfo Method, long DueTick, long NotBeforeFrame);

    /// <summary>
    /// Counts list entries, so a routine that has ended is still included until a pass of RunDue
    /// sweeps it out.
    /// </summary>
    public int PendingRoutines => _routines.Count;
    public int PendingCalls => _calls.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (!Component.IsAlive(owner))
        {
            routine.Stop();
            return routine;
        }
        // Listed before its first step, so that a StopAll made by that step finds it.
        _routines.Add(routine);
        routine.Step(host.Time.Ticks, host.Time.FrameCount);
        return routine;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    public void Invoke(Component target, string methodName, float delaySeconds)
    {
        // A failed lookup is cached as null too, so each type and name pair is searched by
        // reflection once and later misses go straight to the error.
        var method = s_methods.GetOrAdd((target.GetType(), methodName), static key => FindMethod(key.Item1, key.Item2));
        if (method is null)
        {
            Log.Error($"{target.GetType().Name} has no parameterless method named '{methodName}' to call later.");
            return;
        }
        long due = GameTime.After(host.Time.Ticks, delaySeconds);
        // The frame bound holds even with no delay: a call queued on frame 10 with 0 seconds runs
        // on frame 11 at the earliest.
        _calls.Add(new DelayedCall(target, method, due, host.Time.FrameCount + 1));
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        // Reflection on a derived type does not return private methods of its base types, so each
        // level is asked for its own, the most derived first.
        for (var t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null) return m;
        }
        return null;
    }

    /// <summary>Steps every routine and delayed call that is due; those added meanwhile wait for a later frame.</summary>
    public void RunDue()
    {
        long now = host.Time.Ticks, frame = host.Time.FrameCount;
        // Entries started during the loop land at or after this index and are left for a later
        // pass.
        int count = _routines.Count;
        bool anyEnded = false;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || !Component.IsAlive(r.Owner)) { r.Stop(); anyEnded = true; continue; }
            bool due;
            // IsDue may run a WaitUntil condition, which is caller code; if it throws, only this
            // routine ends.
            try { due = r.IsDue(now, frame); }
            catch (Exception e) { Log.Exception(e); r.Stop(); anyEnded = true; continue; }
            if (due) r.Step(now, frame);
            if (!r.IsRunning) anyEnded = true;
        }
        if (anyEnded) _routines.RemoveAll(static r => !r.IsRunning);

        count = _calls.Count;
        bool anyCalled = false;
        for (int i = 0; i < count; i++)
        {
            var call = _calls[i];
            if (!Component.IsAlive(call.Target)) { anyCalled = true; continue; }
            if (now < call.DueTick || frame < call.NotBeforeFrame) continue;
            anyCalled = true;
            // Marks the entry as used before the method runs, so the sweep below drops it even if
            // the method throws.
            _calls[i] = call with { DueTick = long.MinValue };
            try { call.Method.Invoke(call.Target, null); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
            catch (Exception e) { Log.Exception(e); }
        }
        if (anyCalled) _calls.RemoveAll(static c => c.DueTick == long.MinValue || !Component.IsAlive(c.Target));
    }

    /// <summary>Ends the routines of objects that are gone (a scene unload); the next pass drops them and the
    /// delayed calls of those objects, since this may run inside that pass.</summary>
    public void DropDead()
    {
        foreach (var r in _routines)
            if (!Component.IsAlive(r.Owner)) r.Stop();
    }
}
