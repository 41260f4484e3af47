using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Runtime;

namespace Engine.Prefs;

/// <summary>
/// Key-value preferences: integers, floats and texts under exact keys, kept in one file.
/// </summary>
/// <remarks>
/// Writes are atomic (a temporary file flushed to disk, then renamed over the old one), so a crash leaves
/// the old or the new contents. Besides <see cref="Flush"/> the store writes itself about a second after
/// unflushed changes (<see cref="Tick"/>, called by the frame loop) and at a clean exit (<see cref="Quit"/>),
/// after running the quit hooks that let other layers make their pending saves. A file that cannot be read
/// is moved aside with an error log and the store starts empty, so the game always starts.
/// </remarks>
public sealed class PreferenceStore
{
    /// <summary>How long unflushed changes wait before the store writes itself.</summary>
    public static readonly TimeSpan AutoFlushDelay = TimeSpan.FromSeconds(1);

    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private readonly List<Action> _quitHooks = [];
    private TimeProvider _clock = TimeProvider.System;
    private long? _dirtySince;

    private PreferenceStore(string? path) => FilePath = path;

    /// <summary>The file behind the store; none for an in-memory store.</summary>
    public string? FilePath { get; }

    public bool HasUnflushedChanges => _dirtySince.HasValue;

    /// <summary>How many times the store has been written to its file.</summary>
    public int WriteCount { get; private set; }

    public static PreferenceStore InMemory() => new(null);

    /// <summary>Opens the store kept in <paramref name="path"/>, creating its folder when needed.</summary>
    public static PreferenceStore Open(string path)
    {
        var store = new PreferenceStore(Path.GetFullPath(path));
        store.Load();
        return store;
    }

    /// <summary>The default file: under $XDG_DATA_HOME (or ~/.local/share), in a folder of the game's own.</summary>
    public static string DefaultPath(string gameFolder)
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome))
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, gameFolder, "prefs.json");
    }

    internal void UseClock(TimeProvider clock) => _clock = clock;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new PrefValue(PrefKind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new PrefValue(PrefKind.Float, 0, value, null));
    public void SetString(string key, string value) =>
        Set(key, new PrefValue(PrefKind.String, 0, 0, value ?? throw new ArgumentNullException(nameof(value))));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) MarkDirty();
    }

    public void DeleteAll()
    {
        _values.Clear();
        MarkDirty();
    }

    public IEnumerable<string> Keys => _values.Keys;

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        MarkDirty();
    }

    private void MarkDirty() => _dirtySince ??= _clock.GetTimestamp();

    /// <summary>Adds an action that runs at a clean exit, before the last write.</summary>
    public void AddQuitHook(Action hook) => _quitHooks.Add(hook);

    /// <summary>Writes unflushed changes once they are <see cref="AutoFlushDelay"/> old.</summary>
    public void Tick()
    {
        if (_dirtySince is long since && _clock.GetElapsedTime(since) >= AutoFlushDelay) Flush();
    }

    /// <summary>The clean exit: runs the quit hooks, then writes the store.</summary>
    public void Quit()
    {
        foreach (var hook in _quitHooks)
        {
            try { hook(); }
            catch (Exception e) { Log.Exception(e); }
        }
        Flush();
    }

    /// <summary>Writes every value to the file now, atomically.</summary>
    public void Flush()
    {
        _dirtySince = null;
        if (FilePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var temp = FilePath + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Serialize());
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            WriteCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be written to {FilePath}: {e.Message}");
            MarkDirty();
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", 1);
            writer.WriteStartObject("values");
            foreach (var (key, value) in _values)
            {
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case PrefKind.Int: writer.WriteNumber("int", value.Int); break;
                    // JSON has no NaN or infinities: those are kept as their invariant text.
                    case PrefKind.Float when !float.IsFinite(value.Float):
                        writer.WriteString("float", value.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    case PrefKind.Float: writer.WriteNumber("float", value.Float); break;
                    default: writer.WriteString("string", value.Text); break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        if (FilePath is null || !File.Exists(FilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            var values = doc.RootElement.GetProperty("values");
            if (values.ValueKind != JsonValueKind.Object) throw new FormatException("'values' is not an object.");
            foreach (var entry in values.EnumerateObject())
            {
                var body = entry.Value.EnumerateObject().Single();
                _values[entry.Name] = body.Name switch
                {
                    "int" => new PrefValue(PrefKind.Int, body.Value.GetInt32(), 0, null),
                    "float" => new PrefValue(PrefKind.Float, 0, ReadFloat(body.Value), null),
                    "string" => new PrefValue(PrefKind.String, 0, 0, body.Value.GetString() ?? ""),
                    _ => throw new FormatException($"Unknown value kind '{body.Name}'."),
                };
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException
                                      or KeyNotFoundException or IOException or UnauthorizedAccessException
                                      or DecoderFallbackException)
        {
            _values.Clear();
            var aside = $"{FilePath}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}";
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { }
            Log.Error($"Preferences in {FilePath} could not be read ({e.Message}); moved aside to {aside}, starting empty.");
        }
    }

    private static float ReadFloat(JsonElement value) =>
        value.ValueKind == JsonValueKind.String
            ? float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
            : value.GetSingle();

    private enum PrefKind : byte { Int, Float, String }

    private readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? Text);
}

/// <summary>The current host's preferences, for components and the SDK.</summary>
public static class Prefs
{
    private static PreferenceStore Store => EngineHost.Current.Prefs;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Flush() => Store.Flush();
}
