/*
 * Turns the two queue maps into the JSON text kept in the preferences and back. Writers pass a
 * per-record callback to Serialize, which owns the outer object and the braces of each record;
 * readers pass one to ReadMap, which owns parsing and the outer shape checks. Both directions take
 * member names from nameof on the record types, so renaming a record property makes text stored
 * earlier lose that member when read. Malformed JSON and a wrong shape both surface as
 * FormatException, the type LoadMap catches to start a map empty.
 */
using System.Text;
using System.Text.Json;
using Engine.Web;
using OrvaneSdk.Zumbrel.Data;

namespace OrvaneSdk.Zumbrel;

// The stored form: one compact JSON object per map, one member per record key, in map order.
public static partial class ZumbrelStorage
{
    /// <summary>
    /// The callback writes members only, since Serialize has already opened the record's object. An
    /// event "a" without parameters, at time 5 under key "5", becomes
    /// {"5":{"Name":"a","Params":null,"Timestamp":5}}.
    /// </summary>
    internal static string SerializeEvents(IEnumerable<KeyValuePair<string, EventData>> events) =>
        Serialize(events, static (writer, record) =>
        {
            writer.WritePropertyName(nameof(EventData.Name));
            WriteText(writer, record.Name);
            writer.WritePropertyName(nameof(EventData.Params));
            // Null parameters stay a JSON null, so ReadEvents gives back null and not an empty
            // map.
            if (record.Params is null) writer.WriteNullValue();
            else JsonText.WriteValue(writer, record.Params);
            writer.WriteNumber(nameof(EventData.Timestamp), record.Timestamp);
        });

    internal static string SerializeUserProps(IEnumerable<KeyValuePair<string, UserPropData>> userProps) =>
        Serialize(userProps, static (writer, record) =>
        {
            writer.WritePropertyName(nameof(UserPropData.Name));
            WriteText(writer, record.Name);
            writer.WritePropertyName(nameof(UserPropData.Value));
            JsonText.WriteValue(writer, record.Value);
        });

    private static string Serialize<T>(IEnumerable<KeyValuePair<string, T>> map, Action<Utf8JsonWriter, T> writeMembers)
    {
        using var buffer = new MemoryStream();
        // The writer holds output back until it is flushed, so its block must end before the
        // buffer is read; reading earlier would give cut-off text.
        using (var writer = new Utf8JsonWriter(buffer, JsonText.WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, record) in map)
            {
                writer.WriteStartObject(key);
                writeMembers(writer, record);
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        // GetBuffer returns the whole backing array, which can be longer than what was written, so
        // the stream's length bounds the decoding.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void WriteText(Utf8JsonWriter writer, string? text)
    {
        if (text is null) writer.WriteNullValue();
        else writer.WriteStringValue(text);
    }

    /// <summary>Reads a stored events map; none for empty text, white space or null.</summary>
    /// <exception cref="FormatException">The text is not a JSON object of event records.</exception>
    internal static Dictionary<string, EventData>? ReadEvents(string text) => ReadMap(text, static record =>
    {
        // These defaults stand for absent members: a record {} loads as a null name, null
        // parameters and time 0. Unknown members are skipped.
        string? name = null;
        IReadOnlyDictionary<string, object?>? parameters = null;
        long timestamp = 0;
        foreach (var member in record.EnumerateObject())
        {
            switch (member.Name)
            {
                case nameof(EventData.Name):
                    name = ReadText(member);
                    break;
                case nameof(EventData.Params):
                    parameters = member.Value.ValueKind switch
                    {
                        JsonValueKind.Null => null,
                        JsonValueKind.Object => (IReadOnlyDictionary<string, object?>)JsonText.ToPlain(member.Value)!,
                        _ => throw Shape($"\"{member.Name}\" is not an object"),
                    };
                    break;
                case nameof(EventData.Timestamp):
                    // The kind is tested first because TryGetInt64 throws
                    // InvalidOperationException on a non-number, which LoadMap would not catch.
                    // For a number such as 1.5 it returns false, which ends in the
                    // FormatException.
                    if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt64(out timestamp))
                        throw Shape($"\"{member.Name}\" is not a 64-bit integer");
                    break;
            }
        }
        return new EventData(name, parameters, timestamp);
    });

    /// <summary>Reads a stored user-props map; none for empty text, white space or null.</summary>
    /// <exception cref="FormatException">The text is not a JSON object of user-property records.</exception>
    internal static Dictionary<string, UserPropData>? ReadUserProps(string text) => ReadMap(text, static record =>
    {
        string? name = null;
        object? value = null;
        foreach (var member in record.EnumerateObject())
        {
            switch (member.Name)
            {
                case nameof(UserPropData.Name): name = ReadText(member); break;
                // A value may be of any JSON kind, so unlike the name it has no shape check.
                case nameof(UserPropData.Value): value = JsonText.ToPlain(member.Value); break;
            }
        }
        return new UserPropData(name, value);
    });

    private static Dictionary<string, T>? ReadMap<T>(string text, Func<JsonElement, T> readRecord)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            // Wrapped because LoadMap handles FormatException only; a bare JsonException would
            // escape from Initialize.
            throw new FormatException(e.Message, e);
        }
        // Elements are readable only until the document is disposed, so readRecord must copy out
        // what it keeps and never store a JsonElement.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Null) return null;
            if (root.ValueKind != JsonValueKind.Object) throw Shape($"the text is a JSON {Kind(root)}, not an object");
            var map = new Dictionary<string, T>(StringComparer.Ordinal);
            foreach (var member in root.EnumerateObject())
            {
                // One bad record rejects the whole map, with no partial result: {"6":3} fails
                // with: record "6" is a JSON number, not an object.
                if (member.Value.ValueKind != JsonValueKind.Object)
                    throw Shape($"record \"{member.Name}\" is a JSON {Kind(member.Value)}, not an object");
                // A repeated member name would be the same record key twice; the last one wins, as in any
                // JSON reader that builds a map.
                map[member.Name] = readRecord(member.Value);
            }
            return map;
        }
    }

    private static string? ReadText(JsonProperty member) => member.Value.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.String => member.Value.GetString(),
        _ => throw Shape($"\"{member.Name}\" is not a string"),
    };

    private static string Kind(JsonElement element) => element.ValueKind.ToString().ToLowerInvariant();

    private static FormatException Shape(string message) => new(message);
}
