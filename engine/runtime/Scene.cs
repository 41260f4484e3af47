namespace Engine.Runtime;

/// <summary>A loaded scene: its place in the build list and its name.</summary>
public sealed class Scene(int buildIndex, string name)
{
    public int BuildIndex { get; } = buildIndex;
    public string Name { get; } = name;
    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>Builds the objects of a scene inside the current host when the scene loads.</summary>
public abstract class SceneDefinition(string name)
{
    public string Name { get; } = name;

    /// <summary>Creates the scene's objects and components, without waking them; returns them in scene order.</summary>
    public abstract IReadOnlyList<SceneObject> Build(EngineHost host);
}

/// <summary>A scene written in code (tests, demos).</summary>
public sealed class CodeScene(string name, Action<EngineHost> build) : SceneDefinition(name)
{
    public override IReadOnlyList<SceneObject> Build(EngineHost host)
    {
        using var batch = host.BeginBuild();
        build(host);
        return batch.Created;
    }
}

/// <summary>The scenes of the game by build index.</summary>
public sealed class BuildList
{
    private readonly List<SceneDefinition> _scenes = [];

    public BuildList(IEnumerable<SceneDefinition>? scenes = null)
    {
        if (scenes is not null) _scenes.AddRange(scenes);
    }

    public int Count => _scenes.Count;
    public SceneDefinition this[int index] => _scenes[index];

    public BuildList Add(SceneDefinition scene)
    {
        _scenes.Add(scene);
        return this;
    }

    public int IndexOf(string name) => _scenes.FindIndex(s => s.Name == name);
}
