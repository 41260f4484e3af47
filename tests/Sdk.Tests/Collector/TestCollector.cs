using Collector;

namespace Sdk.Tests.Collector;

/// <summary>A collector on a free loopback port with its database in a temporary folder of its own.</summary>
internal sealed class TestCollector : IAsyncDisposable, IDisposable
{
    public const string Token = "T0kenOfThirtyTwoLettersAndDigits";

    private readonly bool _ownsFolder;

    private TestCollector(CollectorServer server, string folder, bool ownsFolder)
    {
        Server = server;
        Folder = folder;
        _ownsFolder = ownsFolder;
    }

    public CollectorServer Server { get; }
    public string Folder { get; }
    public string BaseUrl => Server.BaseUrl;

    public static async Task<TestCollector> StartAsync(TimeProvider? clock = null, string? folder = null, long? maxBodyBytes = null, int port = 0)
    {
        bool owns = folder is null;
        folder ??= Directory.CreateTempSubdirectory("collector-test-").FullName;
        var server = new CollectorServer(new CollectorOptions
        {
            Token = Token,
            DatabasePath = Path.Combine(folder, "collector.db"),
            Port = port,
            Clock = clock ?? TimeProvider.System,
            MaxBodyBytes = maxBodyBytes ?? CollectorOptions.DefaultMaxBodyBytes,
        });
        await server.StartAsync();
        return new TestCollector(server, folder, owns);
    }

    /// <summary>Starts a collector from a test that runs the game loop on its own thread (no awaits there).</summary>
    public static TestCollector Start(TimeProvider? clock = null, string? folder = null, int port = 0) =>
        Task.Run(() => StartAsync(clock, folder, port: port)).GetAwaiter().GetResult();

    /// <summary>Stops the server, keeping its folder, so the same port and file can be started again.</summary>
    public void Stop() => Task.Run(() => Server.StopAsync()).GetAwaiter().GetResult();

    public int Port => new Uri(BaseUrl).Port;

    public static HttpClient Client(string? token = Token)
    {
        var client = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        if (token is not null) client.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Bearer " + token);
        return client;
    }

    public void Dispose() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        await Server.StopAsync();
        if (!_ownsFolder) return;
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
