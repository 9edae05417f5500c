using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Shardway.Engine.Physics.Internal;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Entries made at the load for the colliders and bodies of objects that are not live yet (modules, shard
    // sets), taken when they register. They are numbered only then, so the order of registration, and with it
    // everything that follows it, is what it would be without them.
    private readonly Dictionary<Collider, ColliderEntry> _preparedColliders = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Rigidbody, BodyEntry> _preparedBodies = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, BodyEntry> _preparedStatics = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Makes, during the load, what registering the scene's inactive colliders and bodies would allocate when
    /// they switch on: their entries and contact handlers, and room in the world's tables for them all.
    /// </summary>
    internal void PrepareEntries()
    {
        if (_disposed) return;
        _prepareLibraryObjects = PrepareLibraryObjects && BodyParking.Available(W);
        int colliders = 0, bodies = 0, statics = 0, joints = 0, worldHinges = 0;
        // The scene's objects, and the copies made ahead for copying in play (out of the scene until taken).
        foreach (var o in _scene.AllObjects().Concat(_scene.Copies.Objects()))
        {
            var comps = o.Components;
            bool staticHere = false;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case Collider col:
                        colliders++;
                        if (col.Handle != null || o.ActiveInHierarchy) break;
                        var ce = new ColliderEntry(0, col);
                        if (col is MeshCollider { convex: true } mc && MeshPoints.HullOf(mc) is { } hull)
                        {
                            ce.HullBuffer = new Vector3[hull.Length];
                            if (_pointScratch.Length < hull.Length) _pointScratch = new JVector[hull.Length];
                        }
                        if (_preparedColliders.TryAdd(col, ce) && _prepareLibraryObjects) PrepareShapes(ce);
                        if (ce.HullBuffer != null && _prepareLibraryObjects && ce.SpareShape == null) PrepareCloud(ce);
                        // Room in its body's lists for it (a static collider's body is its own object's).
                        var owner = BodyObjectAbove(o);
                        staticHere |= owner == null;
                        _ownedColliders[owner ?? o] = _ownedColliders.GetValueOrDefault(owner ?? o) + 1;
                        break;
                    case HingeJoint hj:
                        joints++;
                        if (hj.Handle != null || o.ActiveInHierarchy) break;
                        // Its constraint objects too (numbered and bound only when it is built).
                        if (!_preparedJoints.TryAdd(hj, new JointEntry(hj) { Spare = _prepareLibraryObjects ? new Hinge() : null })) break;
                        // Two constraints on each of its bodies (the world's own body for a hinge on the world).
                        _hingesOn[o] = _hingesOn.GetValueOrDefault(o) + 1;
                        if (hj.connectedBody?.Object is { } other) _hingesOn[other] = _hingesOn.GetValueOrDefault(other) + 1;
                        else worldHinges++;
                        break;
                    case Rigidbody rb:
                        bodies++;
                        if (rb.Handle != null || o.ActiveInHierarchy) break;
                        if (_preparedBodies.TryAdd(rb, new BodyEntry(0, rb, o))) MakeContactHandlers(_preparedBodies[rb]);
                        break;
                }
            }
            if (staticHere)
            {
                statics++;
                _preparedStatics.TryAdd(o, new BodyEntry(0, null, o));
            }
        }
        foreach (var e in _preparedBodies.Values) e.Colliders.EnsureCapacity(_ownedColliders.GetValueOrDefault(e.Object));
        foreach (var e in _preparedStatics.Values) e.Colliders.EnsureCapacity(_ownedColliders.GetValueOrDefault(e.Object));
        // The library's bodies too, parked out of the simulation until their entries are built.
        if (_prepareLibraryObjects)
        {
            foreach (var e in _preparedBodies.Values) ParkBody(e);
            foreach (var e in _preparedStatics.Values) ParkBody(e);
            // Two constraints a hinge, and a neighbour's hinge more (a chain's links hang on each other).
            foreach (var e in _preparedBodies.Values)
                if (_hingesOn.GetValueOrDefault(e.Object) is > 0 and var n) BodyParking.ConstraintRoom(e.Parked!, 2 * (n + 1));
            if (worldHinges > 0) BodyParking.ConstraintRoom(W.NullBody, 2 * worldHinges);
        }
        // Room in the hinged bodies' own joint lists, live or not yet.
        foreach (var (o, n) in _hingesOn)
        {
            var e = o.GetComponent<Rigidbody>() is { } rb ? rb.Handle as BodyEntry ?? _preparedBodies.GetValueOrDefault(rb) : null;
            e?.Joints.EnsureCapacity(e.Joints.Count + n + 1);
        }
        _hingesOn.Clear();
        // The hinges' library classes and accessors are set up here, not at the first build.
        if (joints > 0)
        {
            Hinge.Prepare(W);
            // A body's joint list finds an entry it drops with the default comparer, made at its first use.
            _ = EqualityComparer<JointEntry>.Default;
        }
        _joints.Capacity = Math.Max(_joints.Capacity, joints);
        _jointedPairs.EnsureCapacity(joints);
        _ownedColliders.Clear();
        // Room for everything at once: a subtree that switches on then grows no table.
        _colliders.EnsureCapacity(colliders);
        _bodies.Capacity = Math.Max(_bodies.Capacity, bodies + statics + _statics.Count);
        _statics.EnsureCapacity(_statics.Count + statics);
        _shapeOwners.EnsureCapacity(_shapeOwners.Count + colliders);
        _pendingColliders.Capacity = Math.Max(_pendingColliders.Capacity, colliders);
        _dirtyBodies.Capacity = Math.Max(_dirtyBodies.Capacity, bodies + statics);
    }

    /// <summary>Entries made at the load and not taken yet.</summary>
    internal int PreparedEntryCount => _preparedColliders.Count + _preparedBodies.Count + _preparedStatics.Count + _preparedJoints.Count;

    private readonly Dictionary<SceneObject, int> _ownedColliders = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, int> _hingesOn = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<HingeJoint, JointEntry> _preparedJoints = new(ReferenceEqualityComparer.Instance);

    private static SceneObject? BodyObjectAbove(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<Rigidbody>() != null) return p;
        return null;
    }

    private ColliderEntry? TakePrepared(Collider col) => _preparedColliders.Remove(col, out var ce) ? ce : null;

    private BodyEntry? TakePrepared(Rigidbody rb) => _preparedBodies.Remove(rb, out var e) ? e : null;

    private BodyEntry? TakePreparedStatic(SceneObject o) => _preparedStatics.Remove(o, out var e) ? e : null;

    /// <summary>Whether the load makes the library's bodies and shapes of what switches on later (off only to compare).</summary>
    internal bool PrepareLibraryObjects { get; set; } = true;

    private bool _prepareLibraryObjects;

    // The shape a collider's first build will make, with the wrapper that places it off the body origin
    // (used when it is off it). A convex mesh's hull gets its spare with its shared hull data.
    private static void PrepareShapes(ColliderEntry ce)
    {
        RigidBodyShape? spare = ce.Collider switch
        {
            BoxCollider => new BoxProxy(ce, JVector.One),
            SphereCollider => new SphereProxy(ce, 1f),
            CapsuleCollider => new CapsuleProxy(ce, 0.5f, 1f),
            _ => null,
        };
        if (spare == null) return;
        ce.Shapes.Capacity = 1;
        ce.SpareShape = spare;
        ce.SpareWrap = new TransformedProxy(ce, spare, JVector.Zero, JMatrix.Identity);
    }

    // A hull given by its own points is built as a point cloud (one named by a mesh shares its hull): its shape
    // and mass probe are made here, over arrays of its point count, and filled at the build.
    private void PrepareCloud(ColliderEntry ce)
    {
        if (ce.Collider is not MeshCollider { points.Length: > 0 } mc || MeshPoints.HullOf(mc) is not { } points || !CloudMaps.Available()) return;
        var span = _pointScratch.AsSpan(0, points.Length);
        for (int i = 0; i < points.Length; i++) span[i] = points[i];
        try
        {
            ce.SpareShape = new PointCloudProxy(ce, span);
            ce.CloudProbe = new VertexSupportMap(span);
            ce.Shapes.Capacity = Math.Max(ce.Shapes.Capacity, 1);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            // Points that span no volume: its build says so, as before.
            ce.SpareShape = null;
        }
    }

    private void ParkBody(BodyEntry e)
    {
        if (e.Parked != null) return;
        var body = BodyParking.Park(W, Math.Max(1, e.Colliders.Capacity), willBeStatic: !e.IsRigid);
        SetUpJitterBody(e, body);
        e.Parked = body;
    }

    /// <summary>A prepared entry dropped before it was built: its parked body goes.</summary>
    private void DropParked(BodyEntry e)
    {
        if (e.Parked is not { } parked) return;
        e.Parked = null;
        if (_world != null && !_disposed && _scene.IsLive) _world.Remove(parked);
    }

    // A collider destroyed before it switched on: its object's static entry goes once none of its colliders is left.
    private void DropPreparedStatic(SceneObject o)
    {
        if (!_scene.IsLive || !_preparedStatics.TryGetValue(o, out var e)) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && _preparedColliders.ContainsKey(c)) return;
        _preparedStatics.Remove(o);
        DropParked(e);
    }

    private void MakeContactHandlers(BodyEntry e)
    {
        e.BeginCollide ??= a => OnBeginCollide(e, a);
        e.EndCollide ??= a => OnEndCollide(e, a);
    }
}
