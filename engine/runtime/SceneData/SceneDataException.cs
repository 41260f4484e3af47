namespace Engine.Runtime.SceneData;

/// <summary>A scene file that cannot be loaded; the message names the file, the object and the field.</summary>
public sealed class SceneDataException(string file, string? objectName, string? field, string problem)
    : Exception(Describe(file, objectName, field, problem))
{
    public string File { get; } = file;
    public string? ObjectName { get; } = objectName;
    public string? Field { get; } = field;
    public string Problem { get; } = problem;

    private static string Describe(string file, string? obj, string? field, string problem)
    {
        var where = file;
        if (obj is not null) where += $", object '{obj}'";
        if (field is not null) where += $", field '{field}'";
        return $"{where}: {problem}";
    }
}
