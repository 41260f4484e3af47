namespace Engine.Runtime;

public sealed partial class EngineHost
{
    private int? _pendingLoad;

    /// <summary>Raised after a scene's objects were built and woken.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Asks for a scene by build index; the load takes effect at the end of the frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)BuildList.Count)
        {
            Log.Error($"Scene with build index {buildIndex} is not in the build list.");
            return;
        }
        _pendingLoad = buildIndex;
    }

    /// <summary>Asks for a scene by name; the load takes effect at the end of the frame.</summary>
    public void LoadScene(string name)
    {
        int index = BuildList.IndexOf(name);
        if (index < 0)
        {
            Log.Error($"Scene '{name}' is not in the build list.");
            return;
        }
        _pendingLoad = index;
    }

    public bool HasPendingLoad => _pendingLoad.HasValue;

    /// <summary>Loads a scene at once (the first scene of a run, and tests).</summary>
    public void LoadSceneNow(int buildIndex)
    {
        _pendingLoad = buildIndex;
        ApplyPendingLoad();
        CompactIfDirty();
    }

    private void ApplyPendingLoad()
    {
        if (_pendingLoad is not int index) return;
        _pendingLoad = null;
        var definition = BuildList[index];

        // Everything of the old scene goes, persistent objects stay.
        foreach (var obj in _objects.ToArray())
            if (!obj.IsDestroyed && !obj.IsPersistent && obj.Transform.Parent is null) obj.Destroy();
        Routines.DropDead();
        CompactIfDirty();

        ActiveScene = new Scene(index, definition.Name);
        RunSystems(static s => s.SceneChanging());
        IReadOnlyList<SceneObject> created;
        try { created = definition.Build(this); }
        catch (Exception e)
        {
            Log.Error($"Scene '{definition.Name}' could not be built: {e.Message}");
            return;
        }
        // Every object of the scene wakes before any of them starts (starts run at the next frame).
        Lifecycle.ActivateAll(created);
        if (SceneLoaded is { } loaded)
            foreach (var handler in loaded.GetInvocationList().Cast<Action<Scene>>())
            {
                try { handler(ActiveScene); }
                catch (Exception e) { Log.Exception(e); }
            }
    }
}

/// <summary>Scene loads and the active scene, for components.</summary>
public static class Scenes
{
    public static void Load(int buildIndex) => EngineHost.Current.LoadScene(buildIndex);
    public static void Load(string name) => EngineHost.Current.LoadScene(name);
    public static int ActiveBuildIndex => EngineHost.Current.ActiveScene.BuildIndex;
    public static string ActiveName => EngineHost.Current.ActiveScene.Name;
}
