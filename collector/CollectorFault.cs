namespace Collector;

/// <summary>
/// A deliberate misbehaviour of one collector path, for tests of the client's failure handling.
/// </summary>
/// <remarks>
/// The delay and the gate run first (the request has arrived and is logged by then); then the connection is
/// dropped, garbage is answered, or the given status is answered. A fault with only a delay or a gate
/// answers normally afterwards.
/// </remarks>
public sealed record CollectorFault
{
    /// <summary>Status to answer instead of accepting the upload; 2xx answers store the body.</summary>
    public int? Status { get; init; }

    /// <summary>Body sent with <see cref="Status"/>; empty when absent.</summary>
    public string? Body { get; init; }

    /// <summary>Wall-clock wait before the reply.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>A task the reply waits for, so a test can hold an upload in flight as long as it likes.</summary>
    public Task? Gate { get; init; }

    /// <summary>Abort the connection without any reply.</summary>
    public bool DropConnection { get; init; }

    /// <summary>Answer 200 with a body that is not JSON.</summary>
    public bool Garbage { get; init; }

    public const string GarbageText = "<html>this is not json</html>";

    public static CollectorFault Answer(int status, string? body = null) => new() { Status = status, Body = body };
    public static CollectorFault Drop() => new() { DropConnection = true };
    public static CollectorFault AnswerGarbage() => new() { Garbage = true };
    public static CollectorFault Wait(TimeSpan delay) => new() { Delay = delay };
    public static CollectorFault HoldUntil(Task gate) => new() { Gate = gate };
}
