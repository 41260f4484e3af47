using Engine.Prefs;

namespace Engine.Runtime;

/// <summary>What a host is made with.</summary>
public sealed class EngineOptions
{
    public required TimeProvider Clock { get; init; }
    public BuildList Scenes { get; init; } = new();
    public PreferenceStore? Prefs { get; init; }
}

/// <summary>
/// The engine runtime: objects and components, the build list and scene loads, routines, the main-thread
/// context, the preferences and the clock. One host is current per process; the frame loop lives in
/// <c>EngineHost.Frame.cs</c>.
/// </summary>
public sealed partial class EngineHost : IDisposable
{
    private static EngineHost? s_current;

    private readonly List<SceneObject> _objects = [];
    private readonly List<Component> _fixedUpdates = [];
    private readonly List<Component> _updates = [];
    private readonly List<Component> _lateUpdates = [];
    private readonly List<EngineSystem> _systems = [];
    private readonly SynchronizationContext? _previousContext;
    private int _nextOrder;
    private bool _listsDirty;
    private BuildBatch? _batch;

    public EngineHost(EngineOptions options)
    {
        Clock = options.Clock;
        BuildList = options.Scenes;
        Prefs = options.Prefs ?? PreferenceStore.InMemory();
        Prefs.UseClock(Clock);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        MainThread = new MainThreadContext();
        ActiveScene = new Scene(-1, "");
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        s_current = this;
    }

    /// <summary>The host of this process.</summary>
    public static EngineHost Current => s_current ?? throw new InvalidOperationException("No engine host is running.");
    public static bool HasCurrent => s_current is not null;

    public TimeProvider Clock { get; }
    public BuildList BuildList { get; }
    public PreferenceStore Prefs { get; }
    public GameTime Time { get; } = new();
    public MainThreadContext MainThread { get; }
    public Scene ActiveScene { get; private set; }
    public bool IsShutDown { get; private set; }

    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }

    public IReadOnlyList<SceneObject> Objects => _objects;
    public IReadOnlyList<EngineSystem> Systems => _systems;

    /// <summary>Adds a platform system (physics, input, UI) that takes part in the frame.</summary>
    public T AddSystem<T>(T system) where T : EngineSystem
    {
        _systems.Add(system);
        system.Attach(this);
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var system in _systems)
            if (system is T found) return found;
        return null;
    }

    internal void RegisterObject(SceneObject obj)
    {
        obj.Order = _nextOrder++;
        _objects.Add(obj);
        _batch?.Created.Add(obj);
    }

    internal void UnregisterObject(SceneObject obj) => _listsDirty = true;

    internal void RegisterComponent(Component c)
    {
        c.Order = _nextOrder++;
        c.Kind = ComponentKinds.Of(c.GetType());
        if (c.Kind.HasFlag(ComponentKind.FixedUpdate)) _fixedUpdates.Add(c);
        if (c.Kind.HasFlag(ComponentKind.Update)) _updates.Add(c);
        if (c.Kind.HasFlag(ComponentKind.LateUpdate)) _lateUpdates.Add(c);
    }

    internal void UnregisterComponent(Component c) => _listsDirty = true;

    /// <summary>The first component of a type on a live, active object, in creation order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var obj in _objects)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            var c = obj.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var obj in _objects)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            var components = obj.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T t && !components[i].IsDestroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>Collects the objects created until the batch is disposed, without waking them.</summary>
    public BuildBatch BeginBuild()
    {
        if (_batch is not null) throw new InvalidOperationException("A scene is already being built.");
        _batch = new BuildBatch(this);
        return _batch;
    }

    public sealed class BuildBatch : IDisposable
    {
        private readonly EngineHost _host;
        internal BuildBatch(EngineHost host) => _host = host;
        public List<SceneObject> Created { get; } = [];
        public bool Building => _host._batch == this;
        public void Dispose() { if (_host._batch == this) _host._batch = null; }
    }

    internal bool IsBuilding => _batch is not null;

    private void CompactIfDirty()
    {
        // The step lists are walked by index during a frame (a scene loaded at once from a step): they are
        // compacted after it.
        if (!_listsDirty || _inFrame) return;
        _listsDirty = false;
        _objects.RemoveAll(static o => o.IsDestroyed);
        _fixedUpdates.RemoveAll(static c => c.IsDestroyed);
        _updates.RemoveAll(static c => c.IsDestroyed);
        _lateUpdates.RemoveAll(static c => c.IsDestroyed);
    }

    /// <summary>Ends the run cleanly: systems and quit hooks run their last saves, then the preferences are written.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        IsShutDown = true;
        RunSystems(static s => s.Shutdown());
        Prefs.Quit();
        MainThread.Pump();
    }

    public void Dispose()
    {
        Shutdown();
        foreach (var system in _systems) (system as IDisposable)?.Dispose();
        if (s_current == this) s_current = null;
        if (SynchronizationContext.Current == MainThread)
            SynchronizationContext.SetSynchronizationContext(_previousContext);
    }
}
