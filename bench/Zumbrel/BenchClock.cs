namespace Bench.Zumbrel;

/// <summary>
/// A clock whose time a benchmark moves by hand (one millisecond per tracked event, so keys never collide),
/// while its timers run on the system's, so pending saves cost what they cost in the game.
/// </summary>
internal sealed class BenchClock(DateTimeOffset start) : TimeProvider
{
    private long _ticks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}
