using Engine.Web;
using OrvaneSdk.Core.Utils;

namespace OrvaneSdk.Core.UserProperties;

/// <summary>Loads the user properties and event counters and saves them 200 ms after the last change of a burst.</summary>
public static class UserPropsStorage
{
    public const string kUserProperties = "USER_PROPERTIES";
    public const string kEventsCounters = "EVENT_COUNTERS";
    public const int SaveDelayMs = 200;

    private static DebounceDispatcher _upUpdatesDispatcher = new(SaveDelayMs);
    private static DebounceDispatcher _ecUpdatesDispatcher = new(SaveDelayMs);

    /// <summary>The stored user properties; an empty map when none are stored or the stored text is null.</summary>
    /// <exception cref="System.Text.Json.JsonException">The stored text is not a JSON object.</exception>
    public static OrderedDictionary<string, object?> GetUserProperties() =>
        JsonText.ReadMap(Storage.GetString(kUserProperties)) ?? new OrderedDictionary<string, object?>(StringComparer.Ordinal);

    /// <summary>The stored event counters; an empty map when none are stored or the stored text is null.</summary>
    /// <exception cref="System.Text.Json.JsonException">The stored text is not a JSON object of 32-bit integers.</exception>
    public static OrderedDictionary<string, int> GetEventsCounters() =>
        JsonText.ReadIntMap(Storage.GetString(kEventsCounters)) ?? new OrderedDictionary<string, int>(StringComparer.Ordinal);

    // Each save is a fresh closure, so a burst of changes writes once, 200 ms after the last; the write
    // serialises the map as it is then, which holds every change of the burst.
    public static void SaveUserProperties(OrderedDictionary<string, object?> up) =>
        _upUpdatesDispatcher.Dispatch(() => Storage.SetString(kUserProperties, JsonText.Serialize(up)));

    public static void SaveEventsCounters(OrderedDictionary<string, int> ec) =>
        _ecUpdatesDispatcher.Dispatch(() => Storage.SetString(kEventsCounters, JsonText.Serialize(ec)));

    internal static void ResetForTests()
    {
        _upUpdatesDispatcher = new DebounceDispatcher(SaveDelayMs);
        _ecUpdatesDispatcher = new DebounceDispatcher(SaveDelayMs);
    }
}
