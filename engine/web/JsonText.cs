using System.Collections;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Web;

/// <summary>
/// The JSON reader and writer: compact text in member order, UTF-8 without a byte-order mark, and stored maps
/// read back as ordered maps of plain values whose integers are 64-bit.
/// </summary>
/// <remarks>
/// Plain values are <see cref="string"/>, <see cref="bool"/>, <see cref="long"/> (every integer),
/// <see cref="double"/> (every other number), null, <see cref="OrderedDictionary{TKey,TValue}"/> of text to
/// plain value (objects) and <see cref="List{T}"/> of plain values (arrays). Text is written as UTF-8; only
/// what JSON itself requires (quotes, backslashes, control characters) is escaped.
/// </remarks>
public static class JsonText
{
    private static readonly JavaScriptEncoder s_encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    /// <summary>Options for the compact writer, shared so every writer in the process agrees.</summary>
    public static readonly JsonWriterOptions WriterOptions = new() { Indented = false, Encoder = s_encoder };

    /// <summary>Serializer options for records and other values the plain writer does not know.</summary>
    public static readonly JsonSerializerOptions SerializerOptions = new() { WriteIndented = false, Encoder = s_encoder };

    private static readonly JsonDocumentOptions s_readOptions = new() { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow };

    /// <summary>Compact JSON text of a node; "null" for none.</summary>
    public static string Serialize(JsonNode? node) => Encoding.UTF8.GetString(SerializeToUtf8Bytes(node));

    /// <summary>Compact UTF-8 JSON bytes of a node, without a byte-order mark.</summary>
    public static byte[] SerializeToUtf8Bytes(JsonNode? node)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, WriterOptions))
        {
            if (node is null) writer.WriteNullValue();
            else node.WriteTo(writer, SerializerOptions);
        }
        return stream.ToArray();
    }

    /// <summary>Compact JSON text of a plain value (a map is written as an object in its enumeration order).</summary>
    public static string Serialize(object? value)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, WriterOptions)) WriteValue(writer, value);
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    /// <summary>Writes a plain value, a JSON node, a map, a sequence, or any value the serializer can write.</summary>
    public static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case string s: writer.WriteStringValue(s); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case int i: writer.WriteNumberValue(i); break;
            case long l: writer.WriteNumberValue(l); break;
            case double d: writer.WriteNumberValue(d); break;
            case float f: writer.WriteNumberValue(f); break;
            case decimal m: writer.WriteNumberValue(m); break;
            case JsonNode node: node.WriteTo(writer, SerializerOptions); break;
            case IEnumerable<KeyValuePair<string, object?>> map: WriteObject(writer, map); break;
            case IEnumerable<KeyValuePair<string, int>> counts:
                writer.WriteStartObject();
                foreach (var (key, count) in counts) writer.WriteNumber(key, count);
                writer.WriteEndObject();
                break;
            case IEnumerable<KeyValuePair<string, string>> texts:
                writer.WriteStartObject();
                foreach (var (key, text) in texts) writer.WriteString(key, text);
                writer.WriteEndObject();
                break;
            case IEnumerable sequence and not IDictionary:
                writer.WriteStartArray();
                foreach (var item in sequence) WriteValue(writer, item);
                writer.WriteEndArray();
                break;
            default: JsonSerializer.Serialize(writer, value, value.GetType(), SerializerOptions); break;
        }
    }

    private static void WriteObject(Utf8JsonWriter writer, IEnumerable<KeyValuePair<string, object?>> map)
    {
        writer.WriteStartObject();
        foreach (var (key, item) in map)
        {
            writer.WritePropertyName(key);
            WriteValue(writer, item);
        }
        writer.WriteEndObject();
    }

    /// <summary>Parses text that must be exactly one JSON object.</summary>
    /// <exception cref="JsonException">The text is not JSON, or is JSON but not an object.</exception>
    public static JsonObject ParseObject(string text)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text, documentOptions: s_readOptions);
        }
        catch (ArgumentException e)
        {
            // Duplicate member names surface as an argument error of the node's map.
            throw new JsonException(e.Message, e);
        }
        return node as JsonObject ?? throw new JsonException($"Expected a JSON object but found {Describe(node)}.");
    }

    /// <summary>
    /// Reads stored text as an ordered map of plain values. Empty text and the literal null give none;
    /// any other text that is not one JSON object fails.
    /// </summary>
    /// <exception cref="JsonException">The text is not JSON, or is JSON but neither an object nor null.</exception>
    public static OrderedDictionary<string, object?>? ReadMap(string text)
    {
        if (text.Length == 0) return null;
        using var doc = JsonDocument.Parse(text, s_readOptions);
        return doc.RootElement.ValueKind switch
        {
            JsonValueKind.Null => null,
            JsonValueKind.Object => (OrderedDictionary<string, object?>)ToPlain(doc.RootElement)!,
            var kind => throw new JsonException($"Expected a JSON object but found {kind.ToString().ToLowerInvariant()}."),
        };
    }

    /// <summary>Reads stored text as an ordered map of signed 32-bit integers; empty text and null give none.</summary>
    /// <exception cref="JsonException">The text is not such an object, or a value is not a 32-bit integer.</exception>
    public static OrderedDictionary<string, int>? ReadIntMap(string text)
    {
        if (text.Length == 0) return null;
        using var doc = JsonDocument.Parse(text, s_readOptions);
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return null;
        if (root.ValueKind != JsonValueKind.Object)
            throw new JsonException($"Expected a JSON object but found {root.ValueKind.ToString().ToLowerInvariant()}.");
        var map = new OrderedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var member in root.EnumerateObject())
        {
            if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out int value))
                throw new JsonException($"The value of '{member.Name}' is not a 32-bit integer.");
            map[member.Name] = value;
        }
        return map;
    }

    /// <summary>The plain value of a JSON element: integers as <see cref="long"/>, other numbers as <see cref="double"/>.</summary>
    public static object? ToPlain(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var map = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
                foreach (var member in element.EnumerateObject()) map[member.Name] = ToPlain(member.Value);
                return map;
            case JsonValueKind.Array:
                var list = new List<object?>(element.GetArrayLength());
                foreach (var item in element.EnumerateArray()) list.Add(ToPlain(item));
                return list;
            case JsonValueKind.String: return element.GetString();
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Number:
                // Boxed apart: a conditional of long and double would turn every integer into a double.
                if (element.TryGetInt64(out long l)) return l;
                return element.GetDouble();
            default: return null;
        }
    }

    /// <summary>The plain value of a node (see <see cref="ToPlain(JsonElement)"/>).</summary>
    public static object? ToPlain(JsonNode? node)
    {
        if (node is null) return null;
        using var doc = JsonDocument.Parse(node.ToJsonString(SerializerOptions));
        return ToPlain(doc.RootElement);
    }

    private static string Describe(JsonNode? node) => node switch
    {
        null => "null",
        JsonArray => "an array",
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "a number",
            var kind => kind.ToString().ToLowerInvariant(),
        },
        _ => "a value",
    };
}
