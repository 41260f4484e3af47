using Engine.Runtime;
using OrvaneSdk.Zumbrel;

/// <summary>
/// The game's whole event vocabulary: one sender per game action, each handing its event to the tracking client.
/// </summary>
/// <remarks>
/// A game event must never break the game: every sender but <see cref="SessionStart_event"/> writes a failed
/// tracking call to the error log and returns, so its caller's own steps still run. <see cref="SessionStart_event"/>
/// lets the failure reach the session, which then does not mark the first session as reported.
/// </remarks>
public static class OrvaneAppEventsSender
{
    public const string SessionStart = "session_start";
    public const string SessionFirst = "session_first";
    public const string LevelStarted = "level_started";
    public const string LevelCompleted = "level_completed";
    public const string LevelFailed = "level_failed";
    public const string LevelRestart = "level_restart";
    public const string RewardedStarted = "rewarded_started";
    public const string RewardedCompleted = "rewarded_completed";
    public const string InterStarted = "inter_started";
    public const string InterCompleted = "inter_completed";
    public const string TutorialStarted = "tutorial_started";
    public const string TutorialStepCompleted = "tutorial_step_completed";
    public const string TutorialCompleted = "tutorial_completed";

    public const string LevelIdParam = "level_id";
    // The trailing blanks belong to the keys the collector already holds.
    public const string PlacementParam = "placement ";
    public const string StepParam = "step ";
    public const string RewardedPlacement = "quib_x10";

    internal const string SentLogStart = "Event sended with name (";
    internal const string SentLogEnd = ")";
    internal const string LevelStartedSentLog = "Event sended with name (level_started)  ";
    internal const string SendFailedLog = "Event ({0}) was not sent: {1}";

    public static void SessionStart_event()
    {
        Zumbrel.Initialize();
        Zumbrel.TrackEvent(SessionStart, NewParams());
        LogSent(SessionStart);
    }

    public static void FirstSession_event() => TryFirstSession_event();

    public static void LevelStarted_event(int lvlNumber)
    {
        if (TrySend(LevelStarted, NewParams((LevelIdParam, lvlNumber)), log: false))
            Log.Info(LevelStartedSentLog + lvlNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public static void LevelCompleted_event(int lvlNumber) => TrySend(LevelCompleted, NewParams((LevelIdParam, lvlNumber)));
    public static void LevelFailed_event(int lvlNumber) => TrySend(LevelFailed, NewParams((LevelIdParam, lvlNumber)));
    public static void LevelRestart_event(int lvlNumber) => TrySend(LevelRestart, NewParams((LevelIdParam, lvlNumber)));
    public static void RewardedStartet_event() => TrySend(RewardedStarted, NewParams((PlacementParam, RewardedPlacement)));
    public static void RewardedCompleted_event() => TrySend(RewardedCompleted, NewParams((PlacementParam, RewardedPlacement)));
    public static void InterStartet_event() => TrySend(InterStarted, NewParams());
    public static void InterCompleted_event() => TrySend(InterCompleted, NewParams());
    public static void TutorialStarted_event() => TrySend(TutorialStarted, NewParams());
    public static void TutorialStep_event(int step) => TrySend(TutorialStepCompleted, NewParams((StepParam, step)));
    public static void TutorialComplete_event() => TrySend(TutorialCompleted, NewParams());

    /// <summary>Sends "session_first"; whether it was queued, so the session marks it reported only then.</summary>
    internal static bool TryFirstSession_event() => TrySend(SessionFirst, NewParams());

    private static bool TrySend(string name, Dictionary<string, object?> parameters, bool log = true)
    {
        try
        {
            Zumbrel.TrackEvent(name, parameters);
        }
        catch (Exception e)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, SendFailedLog, name, e.Message));
            return false;
        }
        if (log) LogSent(name);
        return true;
    }

    // A new map for every event, its parameters in the order given.
    private static Dictionary<string, object?> NewParams(params (string Key, object Value)[] parameters)
    {
        var map = new Dictionary<string, object?>(parameters.Length);
        foreach (var (key, value) in parameters) map.Add(key, value);
        return map;
    }

    private static void LogSent(string name) => Log.Info(SentLogStart + name + SentLogEnd);
}
