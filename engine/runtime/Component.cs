using System.Collections;

namespace Engine.Runtime;

/// <summary>
/// Behaviour attached to a scene object. The host calls the entry points at fixed moments of the frame
/// (see <see cref="EngineHost"/> for the order); an entry point that is not overridden costs nothing per frame.
/// </summary>
/// <remarks>
/// An exception escaping an entry point ends that one call: the host writes it to the error log and goes on.
/// </remarks>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component lives on; set when it is attached.</summary>
    public SceneObject Object { get; internal set; } = null!;
    public Transform Transform => Object.Transform;
    public string Name => Object.Name;

    internal int Order;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Destroying;
    internal ComponentKind Kind;

    public bool IsDestroyed { get; internal set; }

    /// <summary>The live test for a component: attached, and neither it nor its object destroyed.</summary>
    public static bool IsAlive(Component? component) =>
        component is not null && !component.IsDestroyed && component.Object is not null && !component.Object.IsDestroyed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Object is not null && !IsDestroyed) Object.Host.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled, awake and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Awoken && Object.ActiveInHierarchy;

    // Entry points, in the order of a component's life.
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentsInChildren<T>(includeInactive);

    /// <summary>
    /// Launches a resumable routine owned by this component's object. Its first part runs inside this call;
    /// it ends with the object.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Object.Host.Routines.Start(this, routine);

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines() => Object.Host.Routines.StopAll(this);

    /// <summary>Calls a parameterless method of this component, found by name, after a delay in seconds of game time,
    /// unless the object is gone by then.</summary>
    public void Invoke(string methodName, float delaySeconds) => Object.Host.Routines.Invoke(this, methodName, delaySeconds);

    /// <summary>The first component of a type on an active object of the loaded scenes, in creation order.</summary>
    public static T? FindFirst<T>() where T : class => EngineHost.Current.FindFirst<T>();

    public static void Destroy(SceneObject? obj) => obj?.Destroy();

    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        component.Object.Host.Lifecycle.DestroyComponent(component, component.Object.ActiveInHierarchy);
    }

    public override string ToString() => $"{GetType().Name} on {Object?.Name}";
}
