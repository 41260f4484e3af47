using System.Text.Json.Nodes;
using Collector;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using OrvaneSdk.Zumbrel;

namespace Game.Tests.Monetization;

/// <summary>
/// The peers of a game run on 127.0.0.1: the collector service (database in a temporary folder) and a
/// geolocation service that answers "/json". Start them before the run's host, dispose them after it.
/// </summary>
internal sealed class LoopbackPeers : IAsyncDisposable
{
    public const string Token = "G4meT0kenOfThirtyTwoLettersAnd32";

    private WebApplication? _geolocation;

    private LoopbackPeers(CollectorServer collector, string folder)
    {
        Collector = collector;
        Folder = folder;
    }

    public CollectorServer Collector { get; }
    public string Folder { get; }
    public string GeolocationUrl { get; private set; } = "";

    /// <summary>A preference file of this test, shared by its runs.</summary>
    public string PrefsPath => Path.Combine(Folder, "prefs.json");

    public static async Task<LoopbackPeers> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("game-monetization-").FullName;
        var collector = new CollectorServer(new CollectorOptions
        {
            Token = Token,
            DatabasePath = Path.Combine(folder, "collector.db"),
            Port = 0,
        });
        await collector.StartAsync();
        var peers = new LoopbackPeers(collector, folder);
        await peers.StartGeolocationAsync();
        return peers;
    }

    private async Task StartGeolocationAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapGet("/json", () => Results.Text("{\"countryCode\":\"NL\",\"city\":\"Utrecht\"}", "application/json"));
        await app.StartAsync();
        _geolocation = app;
        GeolocationUrl = app.Urls.First().TrimEnd('/') + "/json";
    }

    /// <summary>Points the SDK at these peers.</summary>
    public void Configure()
    {
        ZumbrelApi.ApiBaseUrl = Collector.BaseUrl;
        SdkPeerSettings.Apply(GeolocationUrl);
    }

    /// <summary>Every event the collector received, in arrival order: its name and its parameters.</summary>
    public List<(string Name, JsonObject Params)> Events()
    {
        var list = new List<(string, JsonObject)>();
        foreach (var request in Collector.RequestsTo(CollectorServer.EventPath))
        {
            if (request.AnsweredStatus is not (>= 200 and < 300)) continue;
            var body = JsonNode.Parse(request.BodyText)!.AsObject();
            foreach (var e in body["events"]!.AsArray())
                list.Add((e!["event_name"]!.GetValue<string>(), e["event_params"]!.AsObject()));
        }
        return list;
    }

    public List<string> EventNames() => Events().Select(e => e.Name).ToList();

    public async ValueTask DisposeAsync()
    {
        if (_geolocation is not null) await _geolocation.DisposeAsync();
        await Collector.StopAsync();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
