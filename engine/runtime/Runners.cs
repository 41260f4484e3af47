using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Runtime;

/// <summary>
/// Runs a host headless on a fake clock at a fixed frame time, as fast as the machine allows. The clock is
/// advanced by each frame's time before the frame runs, so game time and the clock move together and every
/// timer of the SDK fires on the frame it is due.
/// </summary>
public sealed class HeadlessRunner
{
    // 1/60 s rounded up to whole ticks, so 60 frames make at least one second by the clock.
    public static readonly TimeSpan DefaultFrameTime = TimeSpan.FromTicks((TimeSpan.TicksPerSecond + 59) / 60);

    public HeadlessRunner(EngineHost host, FakeTimeProvider clock, TimeSpan? frameTime = null)
    {
        Host = host;
        Clock = clock;
        FrameTime = frameTime ?? DefaultFrameTime;
    }

    public EngineHost Host { get; }
    public FakeTimeProvider Clock { get; }
    public TimeSpan FrameTime { get; set; }

    public void RunFrame()
    {
        // Timers fire inside Advance. Without a context there, their await continuations cannot run inline
        // ahead of the frame: they are posted to the main-thread queue and run in this frame's pump.
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try { Clock.Advance(FrameTime); }
        finally { SynchronizationContext.SetSynchronizationContext(context); }
        Host.RunFrame(FrameTime);
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) RunFrame();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        long end = Host.Time.Ticks + (long)Math.Round(seconds * TimeSpan.TicksPerSecond);
        while (Host.Time.Ticks < end) RunFrame();
    }

    /// <summary>
    /// Runs frames until the condition holds; false if it still does not after <paramref name="maxGameSeconds"/>
    /// of game time or <paramref name="maxRealTime"/> of wall-clock time.
    /// </summary>
    /// <remarks>With <paramref name="realPace"/> the loop yields the thread a little each frame, for waits on
    /// real I/O (a loopback server) that take wall-clock time while the fake clock would race ahead.</remarks>
    public bool RunUntil(Func<bool> condition, double maxGameSeconds = 60, TimeSpan? maxRealTime = null, TimeSpan? realPace = null)
    {
        long end = Host.Time.Ticks + (long)Math.Round(maxGameSeconds * TimeSpan.TicksPerSecond);
        var watch = Stopwatch.StartNew();
        var limit = maxRealTime ?? TimeSpan.FromSeconds(30);
        while (!condition())
        {
            if (Host.Time.Ticks >= end || watch.Elapsed > limit) return false;
            RunFrame();
            if (realPace is TimeSpan pace) Thread.Sleep(pace);
        }
        return true;
    }
}

/// <summary>Runs a host on the wall clock, one frame per call of <see cref="Tick"/> (the window's loop).</summary>
public sealed class RealTimeRunner(EngineHost host)
{
    /// <summary>Longest frame time handed to the host; a stall (a debugger, a dragged window) counts as this.</summary>
    public static readonly TimeSpan MaxFrameTime = TimeSpan.FromMilliseconds(100);

    private long _last = host.Clock.GetTimestamp();

    public EngineHost Host { get; } = host;

    public void Tick()
    {
        var now = Host.Clock.GetTimestamp();
        var delta = Host.Clock.GetElapsedTime(_last, now);
        _last = now;
        Host.RunFrame(delta > MaxFrameTime ? MaxFrameTime : delta);
    }
}
