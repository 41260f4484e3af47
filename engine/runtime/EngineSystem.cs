namespace Engine.Runtime;

/// <summary>
/// A platform layer that takes part in the frame (physics, input, UI routing, audio). Systems run in the
/// order they were added.
/// </summary>
public abstract class EngineSystem
{
    public EngineHost Host { get; private set; } = null!;

    internal void Attach(EngineHost host)
    {
        Host = host;
        OnAttached();
    }

    protected virtual void OnAttached() { }

    /// <summary>One fixed step of <paramref name="dt"/> seconds, after the components' fixed steps.</summary>
    public virtual void FixedStep(float dt) { }

    /// <summary>Reads input devices and delivers pointer events, before the frame steps.</summary>
    public virtual void Input() { }

    /// <summary>After the late frame steps, before drawing.</summary>
    public virtual void EndFrame() { }

    /// <summary>The old scene's objects are gone and the new scene is about to be built.</summary>
    public virtual void SceneChanging() { }

    /// <summary>The host is shutting down cleanly.</summary>
    public virtual void Shutdown() { }

    /// <summary>Calls an entry point of every live, enabled component of <typeparamref name="THandler"/> on an
    /// active object, guarding each call (contact and pointer callbacks).</summary>
    public static void Dispatch<THandler, TArg>(SceneObject target, TArg arg, Action<THandler, TArg> call) where THandler : class
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not THandler handler || !components[i].IsActiveAndEnabled) continue;
            try { call(handler, arg); }
            catch (Exception e) { Log.Exception(e); }
            if (target.IsDestroyed) return;
        }
    }
}
