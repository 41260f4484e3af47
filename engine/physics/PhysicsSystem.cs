using System.Numerics;
using Engine.Runtime;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// The rigid-body world of a host. Added with <c>host.AddSystem(new PhysicsSystem())</c>; it steps at the fixed
/// 0.02 s on the main thread, single-threaded, after the components' fixed steps, and then raises the collision and
/// trigger callbacks of that step.
/// </summary>
/// <remarks>
/// One step: transforms the game moved since the last step are handed to their bodies (kinematic and static bodies
/// follow their transforms this way), the world is stepped, dynamic bodies write their pose to their transforms,
/// trigger overlaps are measured, and then the callbacks run in the order the events arose.
/// </remarks>
public sealed partial class PhysicsSystem : EngineSystem, IDisposable
{
    /// <summary>Each fixed step is solved in this many substeps, keeping the library's step within its 1/60 s.</summary>
    public const int SubstepCount = 2;

    /// <summary>Smallest extent or radius a shape is built with; zero-sized shapes have no volume.</summary>
    public const float MinimumExtent = 1e-3f;

    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private readonly World _world;
    private readonly List<BodyLink> _links = [];
    private readonly Dictionary<SceneObject, BodyLink> _staticLinks = [];
    private readonly Dictionary<RigidBodyShape, Collider> _shapeOwners = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> _colliders = [];
    private bool _disposed;

    public PhysicsSystem(PhysicsLayers? layers = null)
    {
        Layers = layers ?? new PhysicsLayers();
        _world = new World
        {
            SubstepCount = SubstepCount,
            Gravity = DefaultGravity.ToJ(),
            BroadPhaseFilter = new LayerFilter(this),
            // Single-threaded it costs nothing measurable, and without it the solve order (and so the outcome of a
            // replay) changes from one run to the next.
            SolveMode = SolveMode.Deterministic,
        };
    }

    /// <summary>The project's layer names and which layers meet.</summary>
    public PhysicsLayers Layers { get; }

    /// <summary>The global gravity vector, in world units per second squared.</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>
    /// Solves contacts and constraints in a repeatable order (the library's deterministic mode), so the same inputs
    /// give bit-identical results in every run and process. On by default; off, results vary between runs.
    /// </summary>
    public bool Deterministic
    {
        get => _world.SolveMode == SolveMode.Deterministic;
        set => _world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Bodies in the world (rigid bodies plus one per object with static colliders).</summary>
    public int BodyCount => _links.Count;

    internal World World => _world;

    /// <summary>The physics system of the host an object lives in, if it has one.</summary>
    internal static PhysicsSystem? Of(SceneObject obj)
    {
        var systems = obj.Host.Systems;
        for (int i = 0; i < systems.Count; i++)
            if (systems[i] is PhysicsSystem physics && !physics._disposed) return physics;
        return null;
    }

    public override void FixedStep(float dt) => Step(dt);

    /// <summary>Runs one physics step of <paramref name="dt"/> seconds and raises its callbacks.</summary>
    public void Step(float dt)
    {
        if (_disposed) return;
        PushTransforms();
        _world.Step(dt, multiThread: false);
        StepCount++;
        PullTransforms();
        MeasureTriggers();
        DispatchEvents();
    }

    /// <summary>Hands transforms the game moved since the last exchange to their bodies.</summary>
    private void PushTransforms()
    {
        foreach (var link in _links)
        {
            var t = link.Owner.Transform;
            var position = t.Position;
            var rotation = t.Rotation;
            link.PositionBeforeStep = position;
            if (position == link.SyncedPosition && rotation == link.SyncedRotation) continue;
            link.Body.Position = position.ToJ();
            link.Body.Orientation = rotation.ToJ();
            link.SyncedPosition = position;
            link.SyncedRotation = rotation;
            if (!link.IsStatic) link.Body.SetActivationState(true);
        }
    }

    /// <summary>Dynamic bodies write their pose to their transforms.</summary>
    private void PullTransforms()
    {
        foreach (var link in _links)
        {
            if (!link.IsDynamic) continue;
            var t = link.Owner.Transform;
            t.Position = link.Body.Position.ToNumerics();
            t.Rotation = link.Body.Orientation.ToNumerics();
            // Read back what the transform kept, so rounding in the transform never looks like a move by the game.
            link.SyncedPosition = t.Position;
            link.SyncedRotation = t.Rotation;
        }
    }

    public override void Shutdown() => Dispose();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The library keeps body state in memory it frees with the world: components let go of their bodies first,
        // keeping what they last had, so nothing reads a freed body afterwards.
        foreach (var link in _links)
        {
            if (link.Rigidbody is { } rb)
            {
                rb.KeepState(link.Body.Velocity.ToNumerics(), link.Body.AngularVelocity.ToNumerics());
                rb.Link = null;
            }
            foreach (var collider in link.Colliders)
            {
                collider.Object.LayerChanged -= OnLayerChanged;
                collider.Shape = null;
                collider.Link = null;
            }
            link.Removed = true;
        }
        _links.Clear();
        _staticLinks.Clear();
        _shapeOwners.Clear();
        _colliders.Clear();
        _world.Dispose();
    }

    /// <summary>Keeps pairs of layers that do not meet, and every pair with a trigger, out of the contact solver.</summary>
    private sealed class LayerFilter(PhysicsSystem system) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            if (!system._shapeOwners.TryGetValue(a, out var ca) || !system._shapeOwners.TryGetValue(b, out var cb)) return true;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            return system.Layers.Meet(ca.Object.Layer, cb.Object.Layer);
        }
    }
}
