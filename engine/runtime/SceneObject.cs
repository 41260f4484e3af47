namespace Engine.Runtime;

/// <summary>
/// An object of a scene: a name, a tag, a layer, an active flag, a transform and a list of components.
/// Objects are created in the current host; they belong to the active scene unless marked persistent.
/// </summary>
public sealed class SceneObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _destroying;
    private int _layer;

    public SceneObject(string name = "Object", Transform? parent = null)
        : this(EngineHost.Current, name, parent) { }

    internal SceneObject(EngineHost host, string name, Transform? parent)
    {
        Host = host;
        Name = name;
        Transform = new Transform(this);
        Scene = host.ActiveScene;
        host.RegisterObject(this);
        if (parent is not null) Transform.SetParent(parent, keepWorldPose: false);
    }

    internal EngineHost Host { get; }
    internal int Order { get; set; }

    public string Name { get; set; }
    public string Tag { get; set; } = DefaultTag;
    public Transform Transform { get; }

    /// <summary>The scene this object belongs to; persistent objects belong to no scene.</summary>
    public Scene? Scene { get; internal set; }
    public bool IsPersistent => Scene is null;
    public bool IsDestroyed { get; private set; }

    /// <summary>Layer number, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are numbered 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes, so the physics layer can refresh its filters.</summary>
    public event Action<SceneObject>? LayerChanged;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent is null || Transform.Parent.Object.ActiveInHierarchy);

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The live-object test: false for no object and for a destroyed one.</summary>
    public static bool IsAlive(SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        return AttachComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    /// <summary>Attaches a component and, when the object is active, wakes and enables it at once.</summary>
    public Component AttachComponent(Component component, bool wake = true)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' has been destroyed.");
        if (component.Object is not null) throw new InvalidOperationException("The component already belongs to an object.");
        component.Object = this;
        _components.Add(component);
        Host.RegisterComponent(component);
        if (wake && !Host.IsBuilding && ActiveInHierarchy) Host.Lifecycle.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of the type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.Object.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.Object.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Shows or hides the object. Showing wakes components that never woke and runs their enable entry point
    /// inside this call; hiding runs their disable entry point.
    /// </summary>
    public void SetActive(bool active)
    {
        if (IsDestroyed || _activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        ActiveInHierarchyMayHaveChanged(wasActive);
    }

    internal void ActiveInHierarchyMayHaveChanged(bool wasActive)
    {
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive && !IsDestroyed && !Host.IsBuilding) Host.Lifecycle.HierarchyActiveChanged(this, isActive);
    }

    internal void OnParentChanged()
    {
        // A child follows its parent's scene: a child of a persistent object is persistent too.
        var parent = Transform.Parent;
        if (parent is not null) SetSceneRecursive(parent.Object.Scene);
    }

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.Object.SetSceneRecursive(scene);
    }

    /// <summary>Keeps the object (its whole hierarchy, from the root) alive across scene loads.</summary>
    public void MarkPersistent()
    {
        var root = Transform;
        while (root.Parent is not null) root = root.Parent;
        root.Object.SetSceneRecursive(null);
    }

    /// <summary>Destroys the object and its children: disable and destroy entry points run, routines end.</summary>
    public void Destroy()
    {
        if (IsDestroyed || _destroying) return;
        _destroying = true;
        bool wasActive = ActiveInHierarchy;
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).Object.Destroy();
        foreach (var c in _components.ToArray()) Host.Lifecycle.DestroyComponent(c, wasActive);
        IsDestroyed = true;
        Transform.SetParent(null, keepWorldPose: false);
        Host.UnregisterObject(this);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public override string ToString() => Name;
}
