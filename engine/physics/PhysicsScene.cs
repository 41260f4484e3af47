using System.Numerics;
using Engine.Runtime;

namespace Engine.Physics;

/// <summary>The physics of the current host, for components: gravity, ray queries and layer names.</summary>
public static class PhysicsScene
{
    /// <summary>The current host's physics system.</summary>
    public static PhysicsSystem Current =>
        EngineHost.Current.GetSystem<PhysicsSystem>() ?? throw new InvalidOperationException("The engine host has no physics system.");

    /// <summary>The global gravity vector (the default when the host has no physics system).</summary>
    public static Vector3 Gravity
    {
        get => EngineHost.HasCurrent && EngineHost.Current.GetSystem<PhysicsSystem>() is { } physics ? physics.Gravity : PhysicsSystem.DefaultGravity;
        set => Current.Gravity = value;
    }

    /// <inheritdoc cref="PhysicsSystem.RaycastAll"/>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask = PhysicsLayers.AllLayers) =>
        Current.RaycastAll(origin, direction, maxDistance, layerMask);

    /// <summary>The number of the layer with this name, or -1.</summary>
    public static int NameToLayer(string name) => Current.Layers.NameToLayer(name);

    public static string LayerToName(int layer) => Current.Layers.LayerToName(layer);
}
