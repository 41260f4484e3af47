namespace Engine.Runtime;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the engine log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Receives every line written to the log.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The process-wide log with information, warning and error levels. Writes go to every attached sink;
/// the console sink is attached by default.
/// </summary>
/// <remarks>Everything runs on the main thread, but a sink may be attached from a test thread, so the
/// sink list is swapped as a whole instead of being edited in place.</remarks>
public static class Log
{
    private static readonly Lock s_sinkLock = new();
    private static ILogSink[] s_sinks = [new ConsoleLogSink()];

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes an exception that escaped an entry point, a routine step or a posted task.</summary>
    public static void Exception(Exception exception) => Write(LogLevel.Error, exception.ToString());

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        foreach (var sink in Volatile.Read(ref s_sinks))
            sink.Write(entry);
    }

    public static void Attach(ILogSink sink)
    {
        lock (s_sinkLock) s_sinks = [.. s_sinks, sink];
    }

    public static void Detach(ILogSink sink)
    {
        lock (s_sinkLock) s_sinks = s_sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Turns the console sink off or on (benchmarks and noisy tests keep it quiet).</summary>
    public static bool ConsoleEnabled
    {
        get => ConsoleLogSink.Enabled;
        set => ConsoleLogSink.Enabled = value;
    }
}

/// <summary>Writes log lines to standard output (errors to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    internal static bool Enabled = true;

    public void Write(in LogEntry entry)
    {
        if (!Enabled) return;
        switch (entry.Level)
        {
            case LogLevel.Error: Console.Error.WriteLine($"[error] {entry.Message}"); break;
            case LogLevel.Warning: Console.WriteLine($"[warning] {entry.Message}"); break;
            default: Console.WriteLine($"[info] {entry.Message}"); break;
        }
    }
}

/// <summary>Keeps every line written while it is attached; tests read what the game logged.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogEntry> _entries = [];

    public LogCapture() => Log.Attach(this);

    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }

    public IEnumerable<string> Lines(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public IEnumerable<string> Infos => Lines(LogLevel.Info);
    public IEnumerable<string> Warnings => Lines(LogLevel.Warning);
    public IEnumerable<string> Errors => Lines(LogLevel.Error);

    public int Count(LogLevel level, string message) => Entries.Count(e => e.Level == level && e.Message == message);

    public void Clear() { lock (_entries) _entries.Clear(); }

    public void Write(in LogEntry entry) { lock (_entries) _entries.Add(entry); }

    public void Dispose() => Log.Detach(this);
}
