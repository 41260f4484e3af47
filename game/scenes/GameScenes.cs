using Engine.Runtime;
using Engine.Runtime.SceneData;

namespace Game.Scenes;

/// <summary>The game's build list, read from the scene files shipped beside the game.</summary>
public static class GameScenes
{
    public const string BuildListFileName = "build.json";

    /// <summary>The folder the scene files are copied to, beside the running program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "scenes");

    /// <summary>Every component type a scene file may name: the engine's and the game's.</summary>
    public static ComponentTypes ComponentTypes() =>
        new ComponentTypes().Register(typeof(Component).Assembly).Register(typeof(GameScenes).Assembly);

    public static BuildList Load(string? folder = null) =>
        BuildListFile.Load(Path.Combine(folder ?? DefaultFolder, BuildListFileName), ComponentTypes());
}
