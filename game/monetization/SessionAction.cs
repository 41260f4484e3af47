using System.Collections;
using Engine.Runtime;

/// <summary>
/// Reports the session: starts the tracking client with "session_start" and, on the first session of an
/// install, "session_first". Its steps run once per process, as soon as the analytics SDK has initialised, so
/// that they come before the first game event.
/// </summary>
/// <remarks>
/// The boot scene starts it at once; it waits for the SDK in a routine and keeps its object across scene loads
/// meanwhile, so a scene change cannot cut the wait short. The boot loader waits on <see cref="IsSettled"/>.
/// </remarks>
public sealed class SessionAction : Component
{
    public const string FirstSessionKey = "FirstSession";
    internal const string NotStartedError = "The session was not reported: {0}";
    internal const string NoAnalyticsError = "The session was not reported: the analytics SDK did not initialise.";

    // Taken by the first copy whose wait ends, so the steps run once per process.
    private static bool s_claimed;

    /// <summary>The session's steps have run in this process (whatever their outcome).</summary>
    public static bool HasRun { get; private set; }

    /// <summary>"session_start" was queued in this process.</summary>
    public static bool HasStarted { get; private set; }

    /// <summary>Nothing more will come of the session in this process: its steps ran, or the SDK will never be ready.</summary>
    public static bool IsSettled => HasRun || AnalyticsInitialize.HasFailed;

    protected override void Start()
    {
        Object.MarkPersistent();
        StartRoutine(RunWhenAnalyticsReady());
    }

    private IEnumerator RunWhenAnalyticsReady()
    {
        yield return new WaitUntil(static () => OrvaneSdk.Core.Orvane.IsInitialized || AnalyticsInitialize.HasFailed);
        if (s_claimed) yield break;
        s_claimed = true;
        if (!OrvaneSdk.Core.Orvane.IsInitialized)
        {
            Log.Error(NoAnalyticsError);
            yield break;
        }
        try
        {
            RunSteps();
        }
        catch (Exception e)
        {
            // "session_start" did not go out: "FirstSession" stays as it was.
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, NotStartedError, e.Message));
        }
        finally
        {
            HasRun = true;
        }
    }

    private static void RunSteps()
    {
        var prefs = EngineHost.Current.Prefs;
        if (prefs.HasKey(FirstSessionKey))
        {
            int v = prefs.GetInt(FirstSessionKey);
            OrvaneAppEventsSender.SessionStart_event();
            HasStarted = true;
            if (v == 1) return;
        }
        else
        {
            OrvaneAppEventsSender.SessionStart_event();
            HasStarted = true;
        }
        // Marked only once "session_first" is queued, so a failed send is tried again next run.
        if (OrvaneAppEventsSender.TryFirstSession_event()) prefs.SetInt(FirstSessionKey, 1);
    }

    /// <summary>Forgets the session of an earlier run in this process (tests run many in one).</summary>
    internal static void ResetProcessState()
    {
        s_claimed = false;
        HasRun = false;
        HasStarted = false;
    }
}
