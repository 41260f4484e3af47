/*
 * Runs the collector as a console process: it reads settings, starts one server and waits until
 * that server is told to stop. ReadOptions turns the setting texts into options and throws
 * ArgumentException for a bad number. Main reports that, like other expected start-up failures, as
 * one line on standard error with exit code 1; a normal stop returns 0.
 */
using Microsoft.Extensions.Configuration;

namespace Collector;

/// <summary>Runs the collector for a local game session until Ctrl+C.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // Later sources win, so a command-line value overrides an environment variable with the
        // same key.
        var config = new ConfigurationBuilder()
            .AddEnvironmentVariables()
            .AddCommandLine(args)
            .Build();

        CollectorServer server;
        try
        {
            // Settings are read inside the try so that a bad value ends in the same short message
            // as a failed start. Exception types outside the filter still escape.
            server = new CollectorServer(ReadOptions(config));
            await server.StartAsync();
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidOperationException)
        {
            Console.Error.WriteLine($"Collector could not start: {e.Message}");
            return 1;
        }

        await using (server)
        {
            Console.WriteLine($"Collector listening on {server.BaseUrl}, keeping uploads in {server.Store.DatabasePath}");
            Console.WriteLine($"List them with GET {server.BaseUrl}{CollectorServer.UploadsPath} (same bearer token). Ctrl+C stops.");
            // Ctrl+C or SIGTERM stops the host; the database is closed when the server is disposed.
            await server.WaitForShutdownAsync();
        }
        return 0;
    }

    /// <summary>Settings: Collector:Token, Collector:DatabasePath, Collector:Port, and --urls or Collector:Urls.</summary>
    internal static CollectorOptions ReadOptions(IConfiguration config)
    {
        var section = config.GetSection(CollectorOptions.SectionName);
        // A missing token becomes empty text, which the server's constructor rejects. Handling
        // process signals keeps the host's default lifetime, without which Ctrl+C would not
        // complete the wait in Main.
        var options = new CollectorOptions
        {
            Token = section[nameof(CollectorOptions.Token)] ?? "",
            HandleProcessSignals = true,
            Urls = config["urls"] ?? section[nameof(CollectorOptions.Urls)],
        };
        // Empty text counts as not set here and for the numbers below, leaving the option's
        // default in place.
        if (section[nameof(CollectorOptions.DatabasePath)] is { Length: > 0 } path) options.DatabasePath = path;
        if (section[nameof(CollectorOptions.Port)] is { Length: > 0 } portText)
        {
            // Port 0 passes and lets the system pick a free port, while 70000 is refused. The port
            // only matters when no listen URLs are given.
            if (!int.TryParse(portText, out var port) || port is < 0 or > 65535)
                throw new ArgumentException($"Collector:Port is not a port number: {portText}");
            options.Port = port;
        }
        if (section[nameof(CollectorOptions.MaxBodyBytes)] is { Length: > 0 } limitText)
        {
            if (!long.TryParse(limitText, out var limit) || limit <= 0)
                throw new ArgumentException($"Collector:MaxBodyBytes is not a positive number: {limitText}");
            options.MaxBodyBytes = limit;
        }
        return options;
    }
}
