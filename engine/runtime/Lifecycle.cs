namespace Engine.Runtime;

/// <summary>
/// Wakes, enables, starts, disables and destroys components, and guards every entry point so that an
/// exception ends only the call it escaped from.
/// </summary>
internal sealed class Lifecycle(EngineHost host)
{
    private readonly List<Component> _pendingStart = [];

    /// <summary>Wakes the component if it never woke, then enables it if it is enabled.</summary>
    public void Activate(Component c)
    {
        // An earlier entry point may have hidden the object since the caller looked.
        if (c.IsDestroyed || !c.Object.ActiveInHierarchy) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Guard(c, static c => c.RunAwake());
            _pendingStart.Add(c);
            if (c.IsDestroyed || !c.Object.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Guard(c, static c => c.RunOnEnable());
        }
    }

    public void Deactivate(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Guard(c, static c => c.RunOnDisable());
    }

    public void EnabledChanged(Component c)
    {
        if (!c.Object.ActiveInHierarchy) return;
        if (c.Enabled) Activate(c);
        else Deactivate(c);
    }

    /// <summary>Wakes and enables (or disables) the object and its descendants that follow its new state.</summary>
    public void HierarchyActiveChanged(SceneObject obj, bool active)
    {
        // An entry point may flip the state back (SetActive inside enable or disable, a destroy): the pass
        // stops there, and the nested call has already brought the rest in line with the new state.
        foreach (var c in obj.Components.ToArray())
        {
            if (obj.IsDestroyed || obj.ActiveInHierarchy != active) return;
            if (active) Activate(c);
            else Deactivate(c);
        }
        foreach (var child in obj.Transform.Children.ToArray())
        {
            if (obj.IsDestroyed || obj.ActiveInHierarchy != active) return;
            if (child.Object.ActiveSelf) HierarchyActiveChanged(child.Object, active);
        }
    }

    /// <summary>Wakes every active object of a freshly built scene before anything of it starts.</summary>
    public void ActivateAll(IReadOnlyList<SceneObject> objects)
    {
        foreach (var obj in objects)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            foreach (var c in obj.Components.ToArray()) Activate(c);
        }
    }

    public void DestroyComponent(Component c, bool objectWasActive)
    {
        // A disable or destroy entry point may destroy the component or its object again: that second call is a no-op.
        if (c.IsDestroyed || c.Destroying) return;
        c.Destroying = true;
        if (objectWasActive) Deactivate(c);
        if (c.Awoken) Guard(c, static c => c.RunOnDestroy());
        c.IsDestroyed = true;
        c.Object.RemoveComponent(c);
        host.UnregisterComponent(c);
    }

    /// <summary>Starts every component that woke and is active, before its first step.</summary>
    public void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Starts may wake new components (which join the list); they start in the same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.IsDestroyed || c.Started) { _pendingStart[i] = null!; continue; }
            if (!c.IsActiveAndEnabled) continue;
            c.Started = true;
            _pendingStart[i] = null!;
            Guard(c, static c => c.RunStart());
        }
        _pendingStart.RemoveAll(static c => c is null);
    }

    public static void Guard(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Exception(e); }
    }
}
