using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Collector;

/// <summary>
/// The collector service: takes the SDK's uploads on loopback, checks their bearer token, keeps each accepted
/// body with its arrival time in SQLite and lists them back. Tests start it in process on a free port; the
/// console entry point runs the same server for a local run.
/// </summary>
public sealed partial class CollectorServer : IAsyncDisposable
{
    public const string EventPath = "/collector/event";
    public const string UserPropertyPath = "/collector/user-property";
    public const string UploadsPath = "/collector/uploads";

    private readonly CollectorOptions _options;
    private readonly List<ReceivedRequest> _requests = [];
    private WebApplication? _app;
    private CollectorStore? _store;

    public CollectorServer(CollectorOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrEmpty(options.Token))
            throw new ArgumentException("The collector needs a token (setting Collector:Token).", nameof(options));
        if (options.MaxBodyBytes <= 0)
            throw new ArgumentException("The body limit must be positive.", nameof(options));
        _options = options;
        ListenEndpoints = ParseEndpoints(options);
    }

    /// <summary>Faults to play per path, for tests.</summary>
    public CollectorControls Controls { get; } = new();

    /// <summary>Where the server listens, e.g. "http://127.0.0.1:5080"; known once started.</summary>
    public string BaseUrl { get; private set; } = "";

    public CollectorStore Store => _store ?? throw new InvalidOperationException("The collector has not started.");

    internal IReadOnlyList<IPEndPoint> ListenEndpoints { get; }

    /// <summary>Every upload request that reached the server since it started, in arrival order.</summary>
    public IReadOnlyList<ReceivedRequest> Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    public IReadOnlyList<ReceivedRequest> RequestsTo(string path) =>
        Requests.Where(r => r.Path == path).ToArray();

    public int RequestCount
    {
        get { lock (_requests) return _requests.Count; }
    }

    public void ClearRequests()
    {
        lock (_requests) _requests.Clear();
    }

    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        if (_app is not null) throw new InvalidOperationException("The collector is already running.");
        _store = new CollectorStore(_options.DatabasePath);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        if (!_options.HandleProcessSignals) builder.Services.AddSingleton<IHostLifetime, NoSignalsLifetime>();
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = _options.MaxBodyBytes;
            kestrel.AddServerHeader = false;
            foreach (var endpoint in ListenEndpoints) kestrel.Listen(endpoint);
        });

        var app = builder.Build();
        MapEndpoints(app);
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            _store.Dispose();
            _store = null;
            throw;
        }
        _app = app;
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        BaseUrl = addresses.First().TrimEnd('/');
    }

    public async Task StopAsync()
    {
        if (_app is null) return;
        var app = _app;
        _app = null;
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        _store?.Dispose();
        _store = null;
    }

    /// <summary>Completes once the server has been told to stop (SIGINT or SIGTERM for the console run) and has stopped.</summary>
    public Task WaitForShutdownAsync() =>
        _app?.WaitForShutdownAsync() ?? throw new InvalidOperationException("The collector has not started.");

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <summary>The loopback endpoints from --urls (or Collector:Urls), else 127.0.0.1 on the port setting.</summary>
    private static List<IPEndPoint> ParseEndpoints(CollectorOptions options)
    {
        if (string.IsNullOrWhiteSpace(options.Urls))
            return [new IPEndPoint(IPAddress.Loopback, options.Port)];

        var endpoints = new List<IPEndPoint>();
        foreach (var text in options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
                throw new ArgumentException($"Not a plain-HTTP listen address: {text}");
            var host = uri.Host.Trim('[', ']');
            IPAddress address;
            if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) address = IPAddress.Loopback;
            else if (!IPAddress.TryParse(host, out address!) || !IPAddress.IsLoopback(address))
                throw new ArgumentException($"The collector listens on loopback addresses only, not {text}");
            endpoints.Add(new IPEndPoint(address, uri.Port));
        }
        if (endpoints.Count == 0) throw new ArgumentException("No listen address given.");
        return endpoints;
    }

    // The host's default lifetime takes over SIGINT and SIGTERM for the whole process; in a test process
    // that belongs to the test runner.
    private sealed class NoSignalsLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    private ReceivedRequest Record(ReceivedRequest request)
    {
        lock (_requests) _requests.Add(request);
        return request;
    }
}
