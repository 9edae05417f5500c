using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Shardway.Engine.Physics.Internal;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Physics;

/// <summary>
/// The physics world of one scene (Jitter2 underneath, solved deterministically so that a run replays
/// exactly). Bodies and shapes are built lazily from the registered components: a body's shapes are the
/// colliders on its object and on descendants without a body of their own; a collider with no body above
/// it is static. Before each step kinematic bodies follow their transforms (by velocity, so they push),
/// transforms moved by code teleport dynamic bodies (not one standing on the body of an ancestor that moved a
/// little: that contact carries it), and component fields changed by code are picked up;
/// after it dynamic bodies write their poses back and trigger entries and new contacts are delivered.
/// Queries see the world as of the last step (plus anything registered since).
/// </summary>
public sealed partial class PhysicsWorld : IDisposable, IPhysicsBackend
{
    private readonly Scene _scene;
    private World? _world;
    private bool _disposed;
    private bool _inStep;
    private Vector3 _gravity = new(0, -9.81f, 0);
    private float _dt;
    private int _nextColliderId;
    private int _nextBodyId;
    private bool _needsBuild;
    private bool _allowSleep = true;
    private long _stepCount;
    private long _queryVersion;

    private readonly List<BodyEntry> _bodies = new();
    private readonly Dictionary<SceneObject, BodyEntry> _statics = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, ColliderEntry> _colliders = new();
    private readonly Dictionary<ulong, ColliderEntry> _shapeOwners = new();
    private readonly List<ColliderEntry> _pendingColliders = new();
    private readonly List<BodyEntry> _dirtyBodies = new();
    private readonly int[]? _layerMatrix;

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _dt = (float)scene.Host.Clock.FixedStep;
        _layerMatrix = scene.Host.Options.LayerCollisions;
        _rayPre = RayPre;
        _filter = new PairFilter(this);
        _preSubStep = OnPreSubStep;
        _islandDeactivated = OnIslandDeactivated;
        WarmQueries();
    }

    /// <summary>Gravity, world units per second squared.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!MathUtil.IsFinite(value))
            {
                _scene.Host.Log.Error("physics", "refused a gravity that is not finite");
                return;
            }
            _gravity = value;
            if (_world != null) _world.Gravity = value;
        }
    }

    /// <summary>Bodies in the world (rigid bodies and static collider groups).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Bodies that are awake.</summary>
    public int ActiveBodyCount => _world?.RigidBodies.ActiveCount ?? 0;

    /// <summary>True when colliders on these two layers collide (the project's layer collision matrix; all collide without one).</summary>
    public bool LayersCollide(int layerA, int layerB) => LayersCollide(_layerMatrix, layerA, layerB);

    /// <summary>From this many awake bodies on, a step runs on several threads (the result is the same either way).</summary>
    internal int MultiThreadThreshold { get; set; } = 256;

    /// <summary>Whether resting bodies may fall asleep (off only for measurements).</summary>
    internal bool AllowSleep
    {
        get => _allowSleep;
        set
        {
            _allowSleep = value;
            if (_world != null) _world.AllowDeactivation = value;
        }
    }

    /// <summary>Solver and relaxation iterations a step while no chain is live (set for measurements only).</summary>
    internal (int Solver, int Relaxation) Iterations { get; set; } = (6, 4);

    /// <summary>Solver and relaxation iterations of each substep while a chain is live (set for measurements only).</summary>
    internal (int Solver, int Relaxation) ChainIterations { get; set; } = (6, 4);

    /// <summary>The Jitter2 world (created on first use), for the benchmarks' comparison.</summary>
    internal World JitterWorld => W;

    private World W => _world ??= CreateWorld();

    private World CreateWorld()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var w = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = _gravity,
            BroadPhaseFilter = _filter,
            AllowDeactivation = _allowSleep,
        };
        w.PreSubStep += _preSubStep;
        w.IslandDeactivated += _islandDeactivated;
        return w;
    }

    private static bool LayersCollide(int[]? matrix, int a, int b)
    {
        if (matrix == null) return true;
        return Row(matrix, a, b) && Row(matrix, b, a);

        static bool Row(int[] m, int i, int j) => (uint)i >= (uint)m.Length || (m[i] & (1 << j)) != 0;
    }

    // ---- Registration (called by the components as their objects go live or away) ----

    /// <summary>Changes whenever what a ray cast could hit may have changed: a step, a build, a collider or layer switched.</summary>
    internal long QueryVersion => _queryVersion;

    /// <summary>Notes a change that ray casts see at once (an object's layer).</summary>
    internal void QueriesChanged() => _queryVersion++;

    internal void Register(Component c)
    {
        _queryVersion++;
        if (_disposed) return;
        switch (c)
        {
            case Rigidbody rb: RegisterBody(rb); break;
            case Collider col: RegisterCollider(col); break;
            case HingeJoint hj: RegisterJoint(hj); break;
        }
    }

    internal void Unregister(Component c)
    {
        _queryVersion++;
        switch (c)
        {
            case Rigidbody rb: UnregisterBody(rb); break;
            case Collider col: UnregisterCollider(col); break;
            case HingeJoint hj: UnregisterJoint(hj); break;
        }
    }

    private void RegisterBody(Rigidbody rb)
    {
        if (rb.Handle != null) return;
        var e = TakePrepared(rb) ?? new BodyEntry(0, rb, rb.Object);
        e.Id = ++_nextBodyId;
        rb.Handle = e;
        rb.Backend = this;
        AddBody(e);
        MarkDirty(e);
        // Colliders below may have belonged to a body above or been static until now.
        QueueSubtree(rb.Object);
        _jointsPending = true;
    }

    private void QueueSubtree(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { Handle: ColliderEntry ce }) QueueResolve(ce);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) QueueSubtree(children[i].Object);
    }

    private void RegisterCollider(Collider col)
    {
        if (col.Handle != null) return;
        var ce = TakePrepared(col) ?? new ColliderEntry(0, col);
        ce.Id = ++_nextColliderId;
        col.Handle = ce;
        _colliders.Add(ce.Id, ce);
        QueueResolve(ce);
    }

    private void UnregisterBody(Rigidbody rb)
    {
        if (rb.Handle is not BodyEntry e)
        {
            if (_preparedBodies.Remove(rb, out var prepared)) DropParked(prepared);
            return;
        }
        if (e.Jitter != null && !_disposed)
        {
            rb.StoredVelocity = e.Jitter.Velocity;
            rb.StoredAngularVelocity = e.Jitter.AngularVelocity;
        }
        rb.Handle = null;
        rb.Backend = null;
        if (!_scene.IsLive || _disposed)
        {
            // The scene is ending: the whole world goes with it.
            e.Removed = true;
            return;
        }
        RemoveBody(e);
        _jointsPending = true;
        _needsBuild = true;
    }

    private void UnregisterCollider(Collider col)
    {
        if (col.Handle is not ColliderEntry ce)
        {
            if (_preparedColliders.Remove(col)) DropPreparedStatic(col.Object);
            return;
        }
        col.Handle = null;
        ce.Removed = true;
        _colliders.Remove(ce.Id);
        if (!_scene.IsLive || _disposed) return;
        ForgetTouching(ce);
        if (ce.Owner != null)
        {
            ce.Owner.Colliders.Remove(ce);
            MarkDirty(ce.Owner);
            ce.Owner = null;
        }
    }

    internal void ColliderEnabledChanged(Collider c)
    {
        _queryVersion++;
        if (_disposed || _inStep || c.Handle is not ColliderEntry ce || ce.Owner?.Jitter is not { } body) return;
        if (!c.Enabled) DropContacts(ce, body);
        else if (body.MotionType != MotionType.Static) body.SetActivationState(true);
    }

    private readonly List<Arbiter> _arbiterScratch = new(64);

    // A switched-off collider must stop holding things up at once, not when its contacts break.
    private void DropContacts(ColliderEntry ce, Jitter2.Dynamics.RigidBody body)
    {
        _arbiterScratch.Clear();
        foreach (var a in body.Contacts)
        {
            var key = a.Handle.Data.Key;
            if ((_shapeOwners.TryGetValue(key.Key1, out var x) && x == ce) || (_shapeOwners.TryGetValue(key.Key2, out var y) && y == ce))
                _arbiterScratch.Add(a);
        }
        ForgetTouching(ce);
        foreach (var a in _arbiterScratch)
        {
            var b1 = a.Body1;
            var b2 = a.Body2;
            W.Remove(a);
            if (b1.MotionType != MotionType.Static) b1.SetActivationState(true);
            if (b2.MotionType != MotionType.Static) b2.SetActivationState(true);
        }
        _arbiterScratch.Clear();
    }

    private void AddBody(BodyEntry e)
    {
        e.Index = _bodies.Count;
        _bodies.Add(e);
    }

    private void RemoveBody(BodyEntry e)
    {
        if (e.Removed) return;
        e.Removed = true;
        DropParked(e);
        for (int i = e.Joints.Count - 1; i >= 0; i--)
        {
            var je = e.Joints[i];
            RemoveJointConstraint(je);
            je.Pending = true;
        }
        if (e.Jitter != null && _world != null)
        {
            ForgetTouching(e);
            foreach (var s in e.Jitter.Shapes) _shapeOwners.Remove(s.ShapeId);
            _world.Remove(e.Jitter);
        }
        e.Jitter = null;
        int last = _bodies.Count - 1;
        if (e.Index >= 0 && e.Index <= last && _bodies[e.Index] == e)
        {
            _bodies[e.Index] = _bodies[last];
            _bodies[e.Index].Index = e.Index;
            _bodies.RemoveAt(last);
        }
        e.Index = -1;
        if (!e.IsRigid) _statics.Remove(e.Object);
        foreach (var ce in e.Colliders)
        {
            ce.Owner = null;
            ce.Shapes.Clear();
            if (!ce.Removed) QueueResolve(ce);
        }
        e.Colliders.Clear();
    }

    private void MarkDirty(BodyEntry e)
    {
        if (!e.Dirty)
        {
            e.Dirty = true;
            _dirtyBodies.Add(e);
        }
        _needsBuild = true;
    }

    private void QueueResolve(ColliderEntry ce)
    {
        if (!ce.PendingResolve)
        {
            ce.PendingResolve = true;
            _pendingColliders.Add(ce);
        }
        _needsBuild = true;
    }

    /// <summary>The registered body nearest above (or on) the collider's object, or null for a static collider.</summary>
    private static BodyEntry? RigidOwnerOf(ColliderEntry ce)
    {
        for (var o = ce.Object; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { Handle: BodyEntry be } && !be.Removed) return be;
        }
        return null;
    }

    private void Resolve(ColliderEntry ce)
    {
        ce.PendingResolve = false;
        if (ce.Removed) return;
        var target = RigidOwnerOf(ce);
        if (target == null && !_statics.TryGetValue(ce.Object, out target))
        {
            target = TakePreparedStatic(ce.Object) ?? new BodyEntry(0, null, ce.Object);
            target.Id = ++_nextBodyId;
            _statics.Add(ce.Object, target);
            AddBody(target);
        }
        if (target == ce.Owner) return;
        if (ce.Owner != null)
        {
            ce.Owner.Colliders.Remove(ce);
            MarkDirty(ce.Owner);
        }
        ce.Owner = target;
        target.Colliders.Add(ce);
        MarkDirty(target);
    }

    /// <summary>Builds whatever registration changed since the last time: owners, shapes, bodies, joints.</summary>
    private void EnsureBuilt()
    {
        if (!_needsBuild || _disposed || _inStep) return;
        _needsBuild = false;
        _queryVersion++;
        for (int i = 0; i < _pendingColliders.Count; i++) Resolve(_pendingColliders[i]);
        _pendingColliders.Clear();
        for (int i = 0; i < _dirtyBodies.Count; i++)
        {
            var e = _dirtyBodies[i];
            if (e.Removed || !e.Dirty) continue;
            e.Dirty = false;
            if (!e.IsRigid && e.Colliders.Count == 0) RemoveBody(e);
            else BuildBody(e);
        }
        _dirtyBodies.Clear();
        if (_jointsPending) BuildJoints();
        // The library's contact storage follows the bodies built so far (at load, all of them); bodies built
        // later double it, so that a level that builds as it goes does not reserve on every build.
        if (_world != null && _world.RigidBodies.Count > _reservedBodies)
        {
            _reservedBodies = _reservedBodies == 0 ? _world.RigidBodies.Count : Math.Max(_world.RigidBodies.Count, 2 * _reservedBodies);
            LibraryReserve.World(_world, _reservedBodies);
            // A world that can step on several threads (enough bodies that can be awake) gets its worker threads' memory now too.
            if (LibraryReserve.MovableBodies(_world) >= MultiThreadThreshold) LibraryReserve.WarmWorkers(_world, _reservedBodies);
        }
    }

    private int _reservedBodies;

    /// <summary>Runs one fixed step and delivers trigger and contact callbacks.</summary>
    internal void Step(float dt)
    {
        if (_disposed || !(dt > 0)) return;
        if (_world == null && !_needsBuild) return;
        _dt = dt;
        try
        {
            EnsureBuilt();
            var world = W;
            PreSync(dt);
            EnsureBuilt();
            bool chain = HasChain();
            world.SubstepCount = chain ? ChainSubsteps : 1;
            var iterations = chain ? ChainIterations : Iterations;
            if (world.SolverIterations != iterations) world.SolverIterations = iterations;
            _inStep = true;
            try
            {
                world.Step(dt, world.RigidBodies.ActiveCount >= MultiThreadThreshold);
            }
            finally
            {
                _inStep = false;
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The step ends here; the game goes on. A world that keeps failing says so a few times, not every step.
            if (++_stepFailures <= MaxStepFailuresLogged)
                _scene.Host.Log.Error("physics", $"physics step failed: {ex.GetType().Name}: {Content.JsonText.OneLine(ex.Message)}"
                    + (_stepFailures == MaxStepFailuresLogged ? " (further step failures are not logged)" : ""));
            _stepCount++;
            return;
        }
        _stepCount++;
        _queryVersion++;
        PostSync();
        CollectTriggerEntries();
        DeliverEvents();
    }

    private const int MaxStepFailuresLogged = 3;
    private int _stepFailures;

    /// <inheritdoc />
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world?.Dispose();
        _world = null;
    }
}
