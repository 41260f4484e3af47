namespace Engine.Runtime;

/// <summary>Game time of one host: frame count, time since start, the frame's delta and the fixed step.</summary>
/// <remarks>Kept in ticks so that waits compare exactly: a 0.5 s wait ends on the first frame whose
/// accumulated frame times reach 0.5 s by the clock's own measure.</remarks>
public sealed class GameTime
{
    public const float FixedStep = 0.02f;
    internal static readonly long FixedStepTicks = TimeSpan.FromSeconds(FixedStep).Ticks;

    public long Ticks { get; internal set; }
    public long FrameCount { get; internal set; }
    public float DeltaTime { get; internal set; }
    public double Seconds => Ticks / (double)TimeSpan.TicksPerSecond;
    public float FixedDeltaTime => FixedStep;
    public bool InFixedStep { get; internal set; }

    /// <summary>The tick a wait of <paramref name="seconds"/> from <paramref name="now"/> ends on; an endless or
    /// huge wait ends never rather than wrapping round into the past, a NaN or negative one at once.</summary>
    internal static long After(long now, double seconds)
    {
        if (!(seconds > 0)) return now;
        double ticks = Math.Round(seconds * TimeSpan.TicksPerSecond);
        return ticks >= long.MaxValue - (double)now ? long.MaxValue : now + (long)ticks;
    }
}

/// <summary>Game time of the current host, for components.</summary>
public static class Time
{
    /// <summary>Seconds since the previous frame (the fixed step inside a fixed step).</summary>
    public static float DeltaTime => EngineHost.Current.Time.DeltaTime;
    public static float FixedDeltaTime => GameTime.FixedStep;
    /// <summary>Seconds of game time since the host started.</summary>
    public static float TimeSinceStart => (float)EngineHost.Current.Time.Seconds;
    public static long FrameCount => EngineHost.Current.Time.FrameCount;
    /// <summary>The current wall-clock time as whole Unix milliseconds, from the host's clock.</summary>
    public static long UnixMilliseconds => EngineHost.Current.Clock.GetUtcNow().ToUnixTimeMilliseconds();
}
