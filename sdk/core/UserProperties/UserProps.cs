namespace OrvaneSdk.Core.UserProperties;

/// <summary>The user properties and the per-event counters, loaded once and saved after every change.</summary>
public sealed class UserProps
{
    private OrderedDictionary<string, object?>? _userProperties;
    private OrderedDictionary<string, int>? _eventCounters;

    /// <summary>None until <see cref="Initialize"/> has loaded them.</summary>
    public OrderedDictionary<string, object?>? UserProperties => _userProperties;
    public OrderedDictionary<string, int>? EventCounters => _eventCounters;

    /// <summary>Loads the user properties, then the event counters; bad stored text fails the call.</summary>
    public void Initialize()
    {
        _userProperties = UserPropsStorage.GetUserProperties();
        _eventCounters = UserPropsStorage.GetEventsCounters();
    }

    /// <summary>Sets a property (a replaced one keeps its place) and schedules the save.</summary>
    public void SetUserProperty(string name, object? value)
    {
        var map = _userProperties ?? throw NotLoaded();
        map[name] = value;
        UserPropsStorage.SaveUserProperties(map);
    }

    /// <summary>Counts one more of the event and schedules the save.</summary>
    public void TrackEvent(string eventName)
    {
        var map = _eventCounters ?? throw NotLoaded();
        map.TryGetValue(eventName, out int count);
        // A count that has reached the 32-bit limit stays there rather than wrapping to a negative number
        // the stored form could not load back as a count.
        map[eventName] = count == int.MaxValue ? count : count + 1;
        UserPropsStorage.SaveEventsCounters(map);
    }

    private static InvalidOperationException NotLoaded() =>
        new("The user properties are not loaded: the SDK has not been initialised.");
}
