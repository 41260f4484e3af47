namespace Collector;

/// <summary>How a collector is set up: its bearer token, its database file, where it listens.</summary>
/// <remarks>
/// Read from the "Collector" section of the configuration (appsettings.json, environment variables such as
/// <c>Collector__Token</c>, command-line options such as <c>--Collector:Token=...</c>); <c>--urls</c> takes the
/// place of <see cref="Port"/>. Only loopback addresses are ever bound.
/// </remarks>
public sealed class CollectorOptions
{
    public const string SectionName = "Collector";

    /// <summary>Port used when neither <see cref="Urls"/> nor a port setting is given.</summary>
    public const int DefaultPort = 5080;

    /// <summary>Largest request body accepted; a larger one is answered with 413.</summary>
    public const long DefaultMaxBodyBytes = 16L * 1024 * 1024;

    /// <summary>The token every upload must carry as "Authorization: Bearer &lt;token&gt;".</summary>
    public string Token { get; set; } = "";

    /// <summary>The SQLite file that keeps what was accepted.</summary>
    public string DatabasePath { get; set; } = "collector.db";

    /// <summary>Port on 127.0.0.1; 0 picks a free one (tests).</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>Explicit listen addresses (";"-separated, as <c>--urls</c> takes them); loopback only.</summary>
    public string? Urls { get; set; }

    public long MaxBodyBytes { get; set; } = DefaultMaxBodyBytes;

    /// <summary>Stop on SIGINT/SIGTERM (the console run); a server inside a test process leaves signals alone.</summary>
    public bool HandleProcessSignals { get; set; }

    /// <summary>Clock that stamps arrivals; tests hand in the game's fake clock.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;
}
