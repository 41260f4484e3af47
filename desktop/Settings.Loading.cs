using System.Text.Json;

namespace Desktop;

public sealed partial class Settings
{
    /// <summary>The settings file beside the executable.</summary>
    public static string DefaultFilePath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>
    /// Reads the file (absent is fine: every value starts empty), then applies the environment variables that
    /// are set and not empty, then the command-line values, so a later source wins.
    /// </summary>
    /// <param name="warnings">Receives the names of members of the file that are no setting.</param>
    /// <exception cref="SettingsException">The file exists but is no JSON object of texts.</exception>
    public static Settings Load(string filePath, Func<string, string?> environment,
        IReadOnlyDictionary<string, string> options, ICollection<string>? warnings = null)
    {
        var settings = File.Exists(filePath) ? FromFile(filePath, warnings) : new Settings();
        foreach (var d in Definitions)
        {
            var fromEnvironment = environment(d.EnvironmentVariable);
            if (!string.IsNullOrEmpty(fromEnvironment)) d.Set(settings, fromEnvironment);
            if (options.TryGetValue(d.Name, out var fromOption)) d.Set(settings, fromOption);
        }
        return settings;
    }

    /// <summary>Reads a settings file: one JSON object whose members are the settings' texts.</summary>
    public static Settings FromFile(string filePath, ICollection<string>? warnings = null)
    {
        string text;
        try { text = File.ReadAllText(filePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"Settings file {filePath} cannot be read: {e.Message}", e);
        }
        return FromJson(text, filePath, warnings);
    }

    public static Settings FromJson(string json, string source, ICollection<string>? warnings = null)
    {
        JsonDocument document;
        try { document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            throw new SettingsException($"Settings file {source} is not valid JSON: {e.Message}", e);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new SettingsException($"Settings file {source} must hold one JSON object.");
            var settings = new Settings();
            foreach (var member in document.RootElement.EnumerateObject())
            {
                var d = Definitions.FirstOrDefault(x => x.JsonKey == member.Name);
                if (d is null)
                {
                    warnings?.Add($"Settings file {source}: '{member.Name}' is no setting and is ignored.");
                    continue;
                }
                if (member.Value.ValueKind == JsonValueKind.Null) continue;
                if (member.Value.ValueKind != JsonValueKind.String)
                    throw new SettingsException($"Settings file {source}: '{member.Name}' must be a text.");
                d.Set(settings, member.Value.GetString()!);
            }
            return settings;
        }
    }
}
