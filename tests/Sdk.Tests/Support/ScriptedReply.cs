using System.Text;

namespace Sdk.Tests.Support;

/// <summary>What the server answers to one request.</summary>
public sealed record ScriptedReply(int Status, byte[] Body, string? ContentType = "application/json")
{
    /// <summary>Extra reply headers, written after the status line in this order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];

    /// <summary>Wall-clock time the server waits before answering.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Never answers: the connection stays open until the client gives up or the server stops.</summary>
    public bool Hang { get; init; }

    /// <summary>Closes the connection without any reply.</summary>
    public bool Drop { get; init; }

    public static ScriptedReply Json(string json, int status = 200) => new(status, Encoding.UTF8.GetBytes(json));
    public static ScriptedReply Text(string text, int status = 200) => new(status, Encoding.UTF8.GetBytes(text), "text/plain");
    public static ScriptedReply Empty(int status) => new(status, [], null);
    public static ScriptedReply Hanging() => new(200, []) { Hang = true };
    public static ScriptedReply Dropped() => new(200, []) { Drop = true };
}
