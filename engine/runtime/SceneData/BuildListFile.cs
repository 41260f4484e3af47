using System.Text.Json;

namespace Engine.Runtime.SceneData;

/// <summary>
/// Reads the build list: <c>{"scenes": [{"name": "Boot", "file": "boot.json"}, ...]}</c>, in build-index order,
/// files relative to the list's folder.
/// </summary>
public static class BuildListFile
{
    public static BuildList Load(string path, ComponentTypes types)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var list = new BuildList();
        if (!doc.RootElement.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
            throw new SceneDataException(path, null, "scenes", "the build list needs a 'scenes' array");
        foreach (var entry in scenes.EnumerateArray())
        {
            var name = entry.GetProperty("name").GetString()!;
            var file = entry.GetProperty("file").GetString()!;
            list.Add(new JsonScene(name, Path.Combine(folder, file), types));
        }
        return list;
    }
}
