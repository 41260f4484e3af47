/*
 * Finds by reflection which per-step methods a component type overrides and caches the result by
 * type; EngineHost.RegisterComponent uses it to pick the step lists a new component joins.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Runtime;

/// <summary>Which per-step entry points a component type overrides; only those are put in the step lists.</summary>
[Flags]
internal enum ComponentKind
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}

internal static class ComponentKinds
{
    private static readonly ConcurrentDictionary<Type, ComponentKind> s_cache = new();

    public static ComponentKind Of(Type type) => s_cache.GetOrAdd(type, static t =>
    {
        var kind = ComponentKind.None;
        if (Overrides(t, "FixedUpdate")) kind |= ComponentKind.FixedUpdate;
        if (Overrides(t, "Update")) kind |= ComponentKind.Update;
        if (Overrides(t, "LateUpdate")) kind |= ComponentKind.LateUpdate;
        return kind;
    });

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
        // The base definition must be Component's own virtual, so an Update that only hides it,
        // declared without override, does not count; the second test rejects a type that just
        // inherits the empty body.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component)
            && method.DeclaringType != typeof(Component);
    }
}
