using Engine.Runtime;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Engine.Physics;

public sealed partial class PhysicsSystem
{
    private enum ContactKind { CollisionEnter, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

    private readonly record struct ContactEvent(ContactKind Kind, BodyLink? A, BodyLink? B, Collider? TriggerA, Collider? TriggerB,
        System.Numerics.Vector3 RelativeVelocity);

    private List<ContactEvent> _events = [];
    private List<ContactEvent> _dispatching = [];
    private readonly Dictionary<(ulong, ulong), (BodyLink A, BodyLink B)> _touching = [];
    private readonly HashSet<(ulong, ulong)> _suspect = [];
    private Dictionary<(int, int), (Collider A, Collider B)> _overlaps = [];
    private Dictionary<(int, int), (Collider A, Collider B)> _previousOverlaps = [];

    // Raised by the library inside its step (also once from each body of the pair): only noted here, and the
    // callbacks run after the step.
    private void OnBeginCollide(Arbiter arbiter)
    {
        if (arbiter.Body1.Tag is not BodyLink a || arbiter.Body2.Tag is not BodyLink b) return;
        var key = PairKey(arbiter.Body1, arbiter.Body2);
        // A pair whose contacts were cleared (see WakeAround) and that meets again was never apart.
        if (_suspect.Remove(key) || !_touching.TryAdd(key, (a, b))) return;
        var relative = (arbiter.Body2.Velocity - arbiter.Body1.Velocity).ToNumerics();
        _events.Add(new ContactEvent(ContactKind.CollisionEnter, a, b, null, null, relative));
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        if (arbiter.Body1.Tag is not BodyLink a || arbiter.Body2.Tag is not BodyLink b) return;
        var key = PairKey(arbiter.Body1, arbiter.Body2);
        _suspect.Remove(key);
        if (!_touching.Remove(key)) return;
        var relative = (arbiter.Body2.Velocity - arbiter.Body1.Velocity).ToNumerics();
        _events.Add(new ContactEvent(ContactKind.CollisionExit, a, b, null, null, relative));
    }

    private static (ulong, ulong) PairKey(RigidBody a, RigidBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    /// <summary>A removed body ends its contacts silently, as the library does.</summary>
    private void ForgetContacts(BodyLink link)
    {
        foreach (var key in PairsOf(link))
        {
            _touching.Remove(key);
            _suspect.Remove(key);
        }
    }

    private List<(ulong, ulong)> PairsOf(BodyLink link)
    {
        ulong id = link.Body.RigidBodyId;
        var pairs = new List<(ulong, ulong)>();
        foreach (var key in _touching.Keys)
            if (key.Item1 == id || key.Item2 == id) pairs.Add(key);
        return pairs;
    }

    /// <summary>
    /// Drops a body's cached contacts so that a change of which pairs meet takes effect at once. Its pairs become
    /// suspect: those that touch again in the next step were never apart; the others end with an exit.
    /// </summary>
    private void ResetContacts(BodyLink link)
    {
        link.Body.ClearContactCache();
        foreach (var key in PairsOf(link)) _suspect.Add(key);
    }

    /// <summary>Suspect pairs that did not touch again in this step have ended.</summary>
    private void EndSuspectPairs()
    {
        if (_suspect.Count == 0) return;
        foreach (var key in _suspect)
        {
            if (!_touching.Remove(key, out var pair)) continue;
            _events.Add(new ContactEvent(ContactKind.CollisionExit, pair.A, pair.B, null, null,
                (pair.B.Body.Velocity - pair.A.Body.Velocity).ToNumerics()));
        }
        _suspect.Clear();
    }

    private void ForgetTriggers(Collider collider)
    {
        RemoveWith(_overlaps, collider.Id);
        RemoveWith(_previousOverlaps, collider.Id);

        static void RemoveWith(Dictionary<(int, int), (Collider, Collider)> pairs, int id)
        {
            List<(int, int)>? gone = null;
            foreach (var key in pairs.Keys)
                if (key.Item1 == id || key.Item2 == id) (gone ??= []).Add(key);
            if (gone is null) return;
            foreach (var key in gone) pairs.Remove(key);
        }
    }

    /// <summary>
    /// Finds which colliders overlap a trigger after the step. A pair counts when at least one side has a rigid body
    /// (two static colliders never report) and their layers meet.
    /// </summary>
    private void MeasureTriggers()
    {
        EndSuspectPairs();
        (_previousOverlaps, _overlaps) = (_overlaps, _previousOverlaps);
        _overlaps.Clear();
        var colliders = _colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var trigger = colliders[i];
            if (!trigger.IsTrigger) continue;
            var triggerShape = trigger.Shape!;
            var triggerLink = trigger.Link!;
            var triggerBox = triggerShape.WorldBoundingBox;
            for (int j = 0; j < colliders.Count; j++)
            {
                var other = colliders[j];
                var otherLink = other.Link!;
                if (otherLink == triggerLink) continue;
                // Two triggers make one pair, measured from the one found first.
                if (other.IsTrigger && j < i) continue;
                if (triggerLink.IsStatic && otherLink.IsStatic) continue;
                if (!Layers.Meet(trigger.Object.Layer, other.Object.Layer)) continue;
                if (!Overlapping(trigger, other) && !PassedThrough(trigger, other) && !PassedThrough(other, trigger)) continue;
                var key = (trigger.Id, other.Id);
                _overlaps[key] = (trigger, other);
                var kind = _previousOverlaps.ContainsKey(key) ? ContactKind.TriggerStay : ContactKind.TriggerEnter;
                _events.Add(new ContactEvent(kind, null, null, trigger, other, default));
            }
        }
        foreach (var (key, pair) in _previousOverlaps)
            if (!_overlaps.ContainsKey(key))
                _events.Add(new ContactEvent(ContactKind.TriggerExit, null, null, pair.A, pair.B, default));
    }

    private static bool Overlapping(Collider a, Collider b)
    {
        var shapeA = a.Shape!;
        var shapeB = b.Shape!;
        if (!BoxesOverlap(shapeA.WorldBoundingBox, shapeB.WorldBoundingBox)) return false;
        var bodyA = a.Link!.Body;
        var bodyB = b.Link!.Body;
        return NarrowPhase.Overlap(shapeA, shapeB, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position);
    }

    /// <summary>
    /// A body fast enough to cross a collider within one step is inside it neither before nor after: its centre's
    /// path through the step counts too.
    /// </summary>
    private static bool PassedThrough(Collider zone, Collider mover)
    {
        var link = mover.Link!;
        if (!link.IsDynamic) return false;
        var from = link.PositionBeforeStep;
        var path = link.Body.Position.ToNumerics() - from;
        float length = path.Length();
        if (length < SweptTriggerDistance) return false;
        var body = zone.Link!.Body;
        var jFrom = from.ToJ();
        var jPath = path.ToJ();
        return NarrowPhase.RayCast(zone.Shape!, body.Orientation, body.Position, jFrom, jPath, out float lambda, out _)
            && lambda <= 1f;
    }

    /// <summary>Bodies that move less than this in a step are only tested where they end up.</summary>
    public const float SweptTriggerDistance = 0.25f;

    private static bool BoxesOverlap(in Jitter2.LinearMath.JBoundingBox a, in Jitter2.LinearMath.JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X &&
        a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y &&
        a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>Runs the callbacks of the step, in the order their events arose.</summary>
    private void DispatchEvents()
    {
        if (_events.Count == 0) return;
        // The two lists trade places, so a step that reports (a trigger stayed in) allocates nothing, and events a
        // callback causes go to the next step.
        // A step run from inside a callback must not reuse the list still being read: it takes a copy.
        var events = _dispatching.Count == 0 ? _events : [.. _events];
        if (events == _events) (_events, _dispatching) = (_dispatching, _events);
        else _events.Clear();
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case ContactKind.CollisionEnter:
                case ContactKind.CollisionExit:
                    DispatchCollision(e);
                    break;
                default:
                    DispatchTrigger(e);
                    break;
            }
        }
        events.Clear();
    }

    private static void DispatchCollision(in ContactEvent e)
    {
        var a = e.A!;
        var b = e.B!;
        if (a.Removed || b.Removed) return;
        var forA = new Collision(b.Owner, b.FirstSolidCollider(), b.Rigidbody, e.RelativeVelocity);
        var forB = new Collision(a.Owner, a.FirstSolidCollider(), a.Rigidbody, -e.RelativeVelocity);
        if (e.Kind == ContactKind.CollisionEnter)
        {
            Dispatch<ICollisionEnterHandler, Collision>(a.Owner, forA, static (h, c) => h.OnCollisionEnter(c));
            Dispatch<ICollisionEnterHandler, Collision>(b.Owner, forB, static (h, c) => h.OnCollisionEnter(c));
        }
        else
        {
            Dispatch<ICollisionExitHandler, Collision>(a.Owner, forA, static (h, c) => h.OnCollisionExit(c));
            Dispatch<ICollisionExitHandler, Collision>(b.Owner, forB, static (h, c) => h.OnCollisionExit(c));
        }
    }

    private static void DispatchTrigger(in ContactEvent e)
    {
        var a = e.TriggerA!;
        var b = e.TriggerB!;
        // An earlier callback of this step may have switched one of them off; enter and stay need both in the world.
        if (e.Kind != ContactKind.TriggerExit && (a.Shape is null || b.Shape is null)) return;
        switch (e.Kind)
        {
            case ContactKind.TriggerEnter:
                ToBoth<ITriggerEnterHandler>(a, b, static (h, c) => h.OnTriggerEnter(c));
                break;
            case ContactKind.TriggerStay:
                ToBoth<ITriggerStayHandler>(a, b, static (h, c) => h.OnTriggerStay(c));
                break;
            default:
                ToBoth<ITriggerExitHandler>(a, b, static (h, c) => h.OnTriggerExit(c));
                break;
        }
    }

    /// <summary>Each side hears of the other: on the collider's object, and on its body's object when that differs.</summary>
    private static void ToBoth<THandler>(Collider a, Collider b, Action<THandler, Collider> call) where THandler : class
    {
        ToSide(a, b, call);
        ToSide(b, a, call);
    }

    private static void ToSide<THandler>(Collider self, Collider other, Action<THandler, Collider> call) where THandler : class
    {
        var owner = self.Object;
        Dispatch(owner, other, call);
        var bodyOwner = self.Link?.Owner;
        if (bodyOwner is not null && bodyOwner != owner) Dispatch(bodyOwner, other, call);
    }
}
