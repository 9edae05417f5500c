using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Shardway.Engine.Physics.Internal;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Physics;

/// <remarks>
/// Who gets a trigger entry: the trigger collider's own object with the other collider, and the other
/// collider's own object with the trigger collider; when either collider sits on a child of its body, the
/// body's object gets the same call as well. Each entry is delivered once, in the step it happens. At
/// least one side of an entry has a rigid body (dynamic or kinematic): colliders without one never
/// enter each other, even when code moves them.
/// Who gets a contact: the object of each rigid body (dynamic or kinematic) in a new contact, with its own
/// collider, the other collider, its own velocity just before the impact and a contact point. Static
/// colliders get no contact calls. Callbacks of one step arrive in a fixed order (by registration).
/// </remarks>
public sealed partial class PhysicsWorld
{
    private readonly PairFilter _filter;
    private readonly object _pairLock = new();
    // Room for the trigger pairs of a busy step from the start, so a level's triggers do not grow these in play.
    private const int TriggerRoom = 256;
    private readonly HashSet<long> _stepPairs = new(TriggerRoom);
    private readonly HashSet<long> _inside = new(TriggerRoom);
    private readonly List<long> _keep = new(TriggerRoom);
    private readonly List<long> _enterKeys = new(TriggerRoom);
    private readonly List<TriggerEvent> _triggerEvents = new(TriggerRoom);
    // Sized for a burst of shards landing at once, so that the first shatter does not grow them step by step.
    private readonly List<PendingContact> _contactEvents = new(256);
    // Shape pairs touching per (own collider, other collider): a collider of several shapes (a triangle
    // mesh) strikes once, not once per triangle it rolls onto.
    private readonly Dictionary<long, int> _touching = new(2048);
    private readonly List<long> _touchScratch = new(64);

    private readonly record struct TriggerEvent(Collider Trigger, Collider Other, SceneObject TriggerObject, SceneObject? TriggerBody, SceneObject OtherObject, SceneObject? OtherBody);

    private readonly record struct PendingContact(SceneObject BodyObject, int ThisId, int OtherId, Contact Contact);

    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => owner.FilterPair(proxyA, proxyB);
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    // Runs on worker threads during a multithreaded step: it only reads the components and locks the pair set.
    private bool FilterPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not IColliderShape sa || b is not IColliderShape sb) return true;
        var ea = sa.Entry;
        var eb = sb.Entry;
        if (!ea.Live || !eb.Live) return false;
        if (_layerMatrix != null && !LayersCollide(_layerMatrix, ea.Collider.Object.Layer, eb.Collider.Object.Layer)) return false;
        // Bodies joined by a hinge do not collide with each other (the links of a rope overlap at their ends).
        if (ea.Owner is { Joints.Count: > 0 } oa && eb.Owner is { Joints.Count: > 0 } ob && _jointedPairs.ContainsKey(PairKey(oa.Id, ob.Id))) return false;
        if (!ea.Collider.isTrigger && !eb.Collider.isTrigger) return true;
        // A trigger volume: an exact overlap test, the pair recorded, and no contact. Two colliders without a
        // body never meet (scenery moved by code does not set off the volumes it passes).
        if (ea.Owner is not { IsRigid: true } && eb.Owner is not { IsRigid: true }) return false;
        var ra = (RigidBodyShape)a;
        var rb = (RigidBodyShape)b;
        ref var da = ref ra.RigidBody.Data;
        ref var db = ref rb.RigidBody.Data;
        if (NarrowPhase.Overlap(ra, rb, da.Orientation, db.Orientation, da.Position, db.Position))
        {
            long key = PairKey(ea.Id, eb.Id);
            lock (_pairLock) _stepPairs.Add(key);
        }
        return false;
    }

    /// <summary>Diffs the overlapping trigger pairs against the last step's: new pairs are entries.</summary>
    private void CollectTriggerEntries()
    {
        if (_stepPairs.Count == 0 && _inside.Count == 0) return;
        foreach (long key in _stepPairs)
            if (!_inside.Contains(key)) _enterKeys.Add(key);
        // A pair the broad phase did not hand over this step (both asleep, or its bookkeeping dropped and not
        // yet restored the pair) stays inside while its shapes still overlap: leaving depends on the geometry
        // alone, never on when the library prunes its pair list, which differs from run to run.
        foreach (long key in _inside)
            if (!_stepPairs.Contains(key) && StillOverlapping(key)) _keep.Add(key);
        _inside.Clear();
        foreach (long key in _stepPairs) _inside.Add(key);
        foreach (long key in _keep) _inside.Add(key);
        _keep.Clear();
        _stepPairs.Clear();
        if (_enterKeys.Count == 0) return;
        _enterKeys.Sort();
        foreach (long key in _enterKeys)
        {
            if (!_colliders.TryGetValue((int)(key >> 32), out var a) || !_colliders.TryGetValue((int)(key & 0xffffffff), out var b)) continue;
            if (!a.Live || !b.Live) continue;
            var trigger = a.Collider.isTrigger ? a : b;
            var other = trigger == a ? b : a;
            _triggerEvents.Add(new TriggerEvent(trigger.Collider, other.Collider, trigger.Object, BodyObjectBesides(trigger), other.Object, BodyObjectBesides(other)));
        }
        _enterKeys.Clear();
    }

    private static SceneObject? BodyObjectBesides(ColliderEntry ce) =>
        ce.Owner is { IsRigid: true } owner && owner.Object != ce.Object ? owner.Object : null;

    private bool StillOverlapping(long key)
    {
        if (!_colliders.TryGetValue((int)(key >> 32), out var a) || !_colliders.TryGetValue((int)(key & 0xffffffff), out var b)) return false;
        if (!a.Live || !b.Live || a.Owner?.Jitter == null || b.Owner?.Jitter == null) return false;
        foreach (var sa in a.Shapes)
        {
            ref var da = ref sa.RigidBody.Data;
            foreach (var sb in b.Shapes)
            {
                ref var db = ref sb.RigidBody.Data;
                if (NarrowPhase.Overlap(sa, sb, da.Orientation, db.Orientation, da.Position, db.Position)) return true;
            }
        }
        return false;
    }

    private static long TouchKey(int own, int other) => ((long)own << 32) | (uint)other;

    private bool ContactSides(BodyEntry e, Arbiter a, out ColliderEntry own, out ColliderEntry other)
    {
        own = other = null!;
        var me = e.Jitter;
        if (me == null || e.Removed) return false;
        var key = a.Handle.Data.Key;
        bool first = ReferenceEquals(a.Body1, me);
        return _shapeOwners.TryGetValue(first ? key.Key1 : key.Key2, out own!) && _shapeOwners.TryGetValue(first ? key.Key2 : key.Key1, out other!);
    }

    // Raised inside the step, on the calling thread, before the solver: the velocity is the one before the impact.
    private void OnBeginCollide(BodyEntry e, Arbiter a)
    {
        if (!ContactSides(e, a, out var own, out var other) || !own.Live || !other.Live) return;
        long touch = TouchKey(own.Id, other.Id);
        int n = _touching.GetValueOrDefault(touch);
        _touching[touch] = n + 1;
        if (n > 0) return;
        var me = e.Jitter!;
        ref var data = ref a.Handle.Data;
        Vector3 point = (data.UsageMask & ContactData.MaskContact0) != 0
            ? (Vector3)a.Body1.Position + (Vector3)data.Contact0.RelativePosition1
            : (Vector3)me.Position;
        Vector3 velocity = me.Velocity;
        _contactEvents.Add(new PendingContact(e.Object, own.Id, other.Id, new Contact(own.Collider, other.Collider, velocity, point)));
        RememberContact(point);
    }

    private void OnEndCollide(BodyEntry e, Arbiter a)
    {
        if (!ContactSides(e, a, out var own, out var other)) return;
        long touch = TouchKey(own.Id, other.Id);
        if (!_touching.TryGetValue(touch, out int n)) return;
        if (n <= 1) _touching.Remove(touch);
        else _touching[touch] = n - 1;
    }

    /// <summary>Forgets the touching pairs of colliders whose shapes go away without an end of contact.</summary>
    private void ForgetTouching(BodyEntry e)
    {
        foreach (var ce in e.Colliders) ForgetTouching(ce);
    }

    private void ForgetTouching(ColliderEntry ce)
    {
        if (_touching.Count == 0) return;
        _touchScratch.Clear();
        // The pairs, not .Keys: the key collection is an object the dictionary makes on first use.
        foreach (var (key, _) in _touching)
            if ((int)(key >> 32) == ce.Id || (int)(key & 0xffffffff) == ce.Id) _touchScratch.Add(key);
        foreach (var key in _touchScratch) _touching.Remove(key);
        _touchScratch.Clear();
    }

    private static bool HasBehaviour(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour) return true;
        return false;
    }

    private long[] _sortKeys = new long[256];
    private PendingContact[] _sortItems = new PendingContact[256];

    // By (own collider, other collider): the order of a step's contacts must not depend on the threads.
    // (Sorting with a comparer object would allocate a delegate per sort.)
    private void SortContacts()
    {
        int n = _contactEvents.Count;
        if (_sortKeys.Length < n)
        {
            _sortKeys = new long[n * 2];
            _sortItems = new PendingContact[n * 2];
        }
        for (int i = 0; i < n; i++)
        {
            var ev = _contactEvents[i];
            _sortKeys[i] = TouchKey(ev.ThisId, ev.OtherId);
            _sortItems[i] = ev;
        }
        Array.Sort(_sortKeys, _sortItems, 0, n);
        for (int i = 0; i < n; i++) _contactEvents[i] = _sortItems[i];
        Array.Clear(_sortItems, 0, n);
    }

    private void DeliverEvents()
    {
        if (_triggerEvents.Count == 0 && _contactEvents.Count == 0) return;
        var host = _scene.Host;
        var trace = host.Trace;
        host.Routines.MarkPhysicsCallbacks();
        if (_contactEvents.Count > 1) SortContacts();
        // Callbacks may register, remove or query anything; they never run while these lists are filled.
        for (int i = 0; i < _triggerEvents.Count; i++)
        {
            var ev = _triggerEvents[i];
            if (trace.Enabled) trace.Emit("trigger.enter", ("object", ev.TriggerObject.Name), ("other", ev.OtherObject.Name));
            host.DeliverTriggerEnter(ev.TriggerObject, ev.Other);
            if (ev.TriggerBody != null) host.DeliverTriggerEnter(ev.TriggerBody, ev.Other);
            host.DeliverTriggerEnter(ev.OtherObject, ev.Trigger);
            if (ev.OtherBody != null) host.DeliverTriggerEnter(ev.OtherBody, ev.Trigger);
        }
        _triggerEvents.Clear();
        for (int i = 0; i < _contactEvents.Count; i++)
        {
            var ev = _contactEvents[i];
            if (trace.Enabled) trace.Emit("contact", ("object", ev.BodyObject.Name), ("other", ev.Contact.Other.Object.Name), ("velocity", ev.Contact.Velocity));
            // Most bodies (shards, boxes) have nobody listening: skip the delivery and what it costs.
            if (HasBehaviour(ev.BodyObject)) host.DeliverContact(ev.BodyObject, ev.Contact);
        }
        _contactEvents.Clear();
    }
}
