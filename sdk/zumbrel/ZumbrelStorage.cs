using Engine.Runtime;
using OrvaneSdk.Core.Utils;
using OrvaneSdk.Zumbrel.Data;

namespace OrvaneSdk.Zumbrel;

/// <summary>
/// The persistent send queue: pending events and pending user-property changes, each a map from record key
/// to record, mirrored as one compact JSON text in the SDK preferences until the collector accepts them.
/// </summary>
/// <remarks>
/// Every change hands the map's one cached save callback to the map's debounce dispatcher, so each change is
/// followed by a full write 500 ms later. At a clean exit the preference store's quit hook writes what is
/// still pending at once, so only a hard kill can lose the last half second. A record key is the decimal
/// time of the record with "0" put in front until it is free in its map.
/// </remarks>
public static partial class ZumbrelStorage
{
    public const string kEventsDataStore = "ZUMBREL/ED";
    public const string kUserPropsStore = "ZUMBREL/UP";

    /// <summary>Delay between a change and the write of its map.</summary>
    public const int SaveDebounceMs = 500;

    internal const string UnreadableQueueWarning = "Zumbrel: the stored queue under \"{0}\" could not be read ({1}); starting it empty";

    private static Dictionary<string, EventData>? _events;
    private static Dictionary<string, UserPropData>? _userProps;
    private static DebounceDispatcher _eventsUpdatesDispatcher = new(SaveDebounceMs);
    private static DebounceDispatcher _userPropsUpdatesDispatcher = new(SaveDebounceMs);

    // One callback object per map, made once and handed over at every save, so that every dispatch runs.
    private static Action? _saveEventsCallback;
    private static Action? _saveUserPropsCallback;

    // Set by every change, cleared by every write: the stored text lags the map while it is set.
    private static bool _eventsDirty;
    private static bool _userPropsDirty;
    private static Engine.Prefs.PreferenceStore? _quitHookStore;

    /// <summary>The pending events; none before <see cref="Initialize"/>.</summary>
    public static IReadOnlyDictionary<string, EventData>? Events => _events;

    /// <summary>The pending user-property changes; none before <see cref="Initialize"/>.</summary>
    public static IReadOnlyDictionary<string, UserPropData>? UserProps => _userProps;

    /// <summary>Loads both maps from the preferences, events first.</summary>
    /// <remarks>Stored text that cannot be read is logged as a warning naming its key and that map starts
    /// empty; its next save replaces the text.</remarks>
    public static void Initialize()
    {
        _events = LoadMap(kEventsDataStore, ReadEvents);
        _userProps = LoadMap(kUserPropsStore, ReadUserProps);
        AddQuitHook();
    }

    public static void PushEvent(string key, EventData eventData)
    {
        var map = _events ?? throw NotLoaded();
        map.Add(FreeKey(map, key), eventData);
        SaveEvents();
    }

    public static void PushUserProp(string key, UserPropData userProp)
    {
        var map = _userProps ?? throw NotLoaded();
        map.Add(FreeKey(map, key), userProp);
        SaveUserProps();
    }

    public static void RemoveEvents(string[] keys)
    {
        var map = _events ?? throw NotLoaded();
        foreach (var key in keys) map.Remove(key);
        SaveEvents();
    }

    public static void RemoveUserProps(string[] keys)
    {
        var map = _userProps ?? throw NotLoaded();
        foreach (var key in keys) map.Remove(key);
        SaveUserProps();
    }

    public static void RemoveEvent(string key)
    {
        var map = _events ?? throw NotLoaded();
        map.Remove(key);
        SaveEvents();
    }

    public static void RemoveUserProp(string key)
    {
        var map = _userProps ?? throw NotLoaded();
        map.Remove(key);
        SaveUserProps();
    }

    private static string FreeKey<T>(Dictionary<string, T> map, string key)
    {
        while (map.ContainsKey(key)) key = "0" + key;
        return key;
    }

    private static void SaveEvents()
    {
        _eventsDirty = true;
        _eventsUpdatesDispatcher.Dispatch(_saveEventsCallback ??= WriteEvents);
    }

    private static void SaveUserProps()
    {
        _userPropsDirty = true;
        _userPropsUpdatesDispatcher.Dispatch(_saveUserPropsCallback ??= WriteUserProps);
    }

    private static void WriteEvents()
    {
        if (_events is null) return;
        Storage.SetString(kEventsDataStore, SerializeEvents(_events));
        _eventsDirty = false;
    }

    private static void WriteUserProps()
    {
        if (_userProps is null) return;
        Storage.SetString(kUserPropsStore, SerializeUserProps(_userProps));
        _userPropsDirty = false;
    }

    /// <summary>Writes at once what the dispatchers have not written yet (the clean exit).</summary>
    internal static void SavePendingNow()
    {
        if (_eventsDirty) WriteEvents();
        if (_userPropsDirty) WriteUserProps();
    }

    // The hook goes on the store of the running host; a later host (a new run in tests) gets its own.
    private static void AddQuitHook()
    {
        var store = EngineHost.Current.Prefs;
        if (ReferenceEquals(store, _quitHookStore)) return;
        _quitHookStore = store;
        store.AddQuitHook(SavePendingNow);
    }

    private static Dictionary<string, T> LoadMap<T>(string key, Func<string, Dictionary<string, T>?> read)
    {
        var text = Storage.GetString(key);
        try
        {
            return read(text) ?? new Dictionary<string, T>(StringComparer.Ordinal);
        }
        catch (FormatException e)
        {
            Log.Warning(string.Format(UnreadableQueueWarning, key, e.Message));
            return new Dictionary<string, T>(StringComparer.Ordinal);
        }
    }

    private static InvalidOperationException NotLoaded() =>
        new("The Zumbrel queue is not loaded: Zumbrel.Initialize has not started the client.");

    /// <summary>Forgets the loaded maps and pending saves, as a new process would start.</summary>
    internal static void ResetForTests()
    {
        _events = null;
        _userProps = null;
        _eventsUpdatesDispatcher = new(SaveDebounceMs);
        _userPropsUpdatesDispatcher = new(SaveDebounceMs);
        _eventsDirty = false;
        _userPropsDirty = false;
        _quitHookStore = null;
    }
}
