using System.Globalization;
using Engine.Prefs;
using Engine.Runtime;
using Engine.Web;
using OrvaneSdk.Core;
using OrvaneSdk.Core.UserProperties;
using OrvaneSdk.Core.Utils;
using OrvaneSdk.Zumbrel.Data;

namespace OrvaneSdk.Zumbrel;

/// <summary>
/// The event tracking client: stamps every tracked event and user-property change with the current Unix
/// time in milliseconds, queues it persistently, and runs a collecting loop that uploads the queue every
/// 4 s, waiting 4 s longer after each failed cycle, up to 24 s.
/// </summary>
/// <remarks>
/// Started once per process, after the SDK facade has initialised. Everything runs on the main thread; the
/// loop resumes there between its waits, so game code interleaves with a cycle only at those points.
/// </remarks>
public static partial class Zumbrel
{
    public const int CollectingInterval = 4000;

    /// <summary>Most failed cycles that still lengthen the wait (4000 + 4000 x 5 = 24000 ms).</summary>
    public const int MaxCountedErrors = 5;

    public const string LastSessionProperty = "__last_session__";

    internal const string RequiresSdkError = "Zumbrel require OrvaneSdk initialization";
    internal const string AlreadyStartedWarning = "Zumbrel already initialized";
    internal const string CollectorRefusedError = "Zumbrel collector URL refused ({0}): nothing is uploaded in this run";

    private static int _collectingErrorsCounter;
    private static bool _collectingRunning;
    private static ZumbrelApi? _api;

    // Set once the queue is loaded: from then on events can be tracked, and a second start is refused.
    private static bool _started;
    private static PreferenceStore? _quitHookStore;

    // Bumped by the test reset, so a loop left from an earlier run in the same process stops at its next turn.
    private static int _generation;

    /// <summary>Starts the client: loads the queue, sets "__last_session__" and starts the collecting loop.</summary>
    /// <remarks>Returns once the first cycle has handed its uploads to the HTTP client. A collector URL that is
    /// not allowed leaves the client tracking and queueing, with no loop and nothing uploaded.</remarks>
    public static void Initialize()
    {
        if (_started)
        {
            // A second loop would upload every snapshot twice.
            Log.Warning(AlreadyStartedWarning);
            return;
        }
        if (!Orvane.IsInitialized)
        {
            Log.Error(RequiresSdkError);
            return;
        }

        ZumbrelStorage.Initialize();
        _started = true;
        AddQuitHook();

        bool collectorAllowed = ZumbrelApi.TryGetCollectorOrigin(ZumbrelApi.ApiBaseUrl, out _, out var reason);
        _api = collectorAllowed ? new ZumbrelApi(Orvane.Token) : null;
        if (!collectorAllowed) Log.Error(string.Format(CultureInfo.InvariantCulture, CollectorRefusedError, reason));

        SetUserProperty(LastSessionProperty, GetTimestamp());

        if (_api is not null) RunDataCollecting().Forget();
    }

    public static void TrackEvent(string eventName, IReadOnlyDictionary<string, object?>? eventParams)
    {
        long t = GetTimestamp();
        ZumbrelStorage.PushEvent(t.ToString(CultureInfo.InvariantCulture), new EventData(eventName, eventParams, t));
        Orvane.UserProps.TrackEvent(eventName);
    }

    public static void SetUserProperty(string propName, object? propValue)
    {
        long t = GetTimestamp();
        ZumbrelStorage.PushUserProp(t.ToString(CultureInfo.InvariantCulture), new UserPropData(propName, propValue));
        Orvane.UserProps.SetUserProperty(propName, propValue);
    }

    private static long GetTimestamp() => Time.UnixMilliseconds;

    // The SDK's user properties and event counters change with every tracked event, 200 ms before their
    // debounced save; at a clean exit they are written at once, like the queue, so a session's last events
    // are counted.
    private static void AddQuitHook()
    {
        var store = EngineHost.Current.Prefs;
        if (ReferenceEquals(store, _quitHookStore)) return;
        _quitHookStore = store;
        store.AddQuitHook(SaveSdkPropertiesNow);
    }

    private static void SaveSdkPropertiesNow()
    {
        var props = Orvane.UserProps;
        if (props.UserProperties is { } userProperties)
            Storage.SetString(UserPropsStorage.kUserProperties, JsonText.Serialize(userProperties));
        if (props.EventCounters is { } counters)
            Storage.SetString(UserPropsStorage.kEventsCounters, JsonText.Serialize(counters));
    }

    /// <summary>Forgets the started client, as a new process would start; the queue's own state goes too.</summary>
    internal static void ResetForTests()
    {
        _generation++;
        _collectingErrorsCounter = 0;
        _collectingRunning = false;
        _api = null;
        _started = false;
        _quitHookStore = null;
        ZumbrelStorage.ResetForTests();
    }

    internal static int CollectingErrorsCounter => _collectingErrorsCounter;
    internal static bool IsCollecting => _collectingRunning;
}
