using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Shardway.Engine.Physics.Internal;

/// <summary>
/// A hinge in the library: an angle constraint and a ball socket between two bodies, as the library's own
/// hinge joint makes them, but on constraint objects that can be made ahead (at the load) and are bound
/// only when the hinge is built. Binding does, step for step, what the world does when it creates a
/// constraint: a fresh number at that moment, its data from the bodies' poses then, the same islands joined
/// and woken. Inputs the library would refuse go through the library's own joint, which refuses them as before.
/// </summary>
internal sealed class Hinge
{
    private HingeAngle _angle;
    private BallSocket _socket;
    private JHinge? _library;
    private bool _bound;

    /// <summary>Unbound constraint objects, to be bound by <see cref="Bind"/>.</summary>
    public Hinge()
    {
        _angle = new HingeAngle();
        _socket = new BallSocket();
    }

    /// <summary>The angle part (limits, the angle now).</summary>
    public HingeAngle HingeAngle => _library?.HingeAngle ?? _angle;

    /// <summary>The anchor part.</summary>
    public BallSocket BallSocket => _library?.BallSocket ?? _socket;

    /// <summary>Whether these objects are bound now (a built hinge not removed yet).</summary>
    public bool Bound => _bound;

    /// <summary>
    /// Binds the hinge between <paramref name="body1"/> and <paramref name="body2"/> of <paramref name="world"/>,
    /// as <c>new HingeJoint(world, body1, body2, center, axis, limit)</c> would make it.
    /// </summary>
    /// <exception cref="ArgumentException">The library refuses the input.</exception>
    /// <exception cref="InvalidOperationException">A body has been removed.</exception>
    public void Bind(World world, RigidBody body1, RigidBody body2, JVector center, JVector axis, AngularLimit limit)
    {
        if (_bound) throw new InvalidOperationException("The hinge is already built.");
        if (!Available(world) || !Accepts(world, body1, body2, center, axis, limit))
        {
            // Refused as before (or, if the library takes it after all, its own joint).
            _library = new JHinge(world, body1, body2, center, axis, limit, JointDrive.None);
            _bound = true;
            return;
        }
        if (!_angle.Handle.IsZero) _angle = new HingeAngle();
        if (!_socket.Handle.IsZero) _socket = new BallSocket();
        JVector.NormalizeInPlace(ref axis);
        Create(world, _angle, body1, body2);
        _angle.Initialize(axis, limit);
        Create(world, _socket, body1, body2);
        _socket.Initialize(center);
        _bound = true;
    }

    /// <summary>Takes the hinge's constraints out of their world; the objects can be bound again.</summary>
    public void Remove()
    {
        if (!_bound) return;
        _bound = false;
        if (_library != null)
        {
            var j = _library;
            _library = null;
            j.Remove();
            return;
        }
        // The library's joint removes its constraints in the order it made them.
        if (!_angle.Handle.IsZero) _angle.Body1.World.Remove(_angle);
        if (!_socket.Handle.IsZero) _socket.Body1.World.Remove(_socket);
    }

    /// <summary>
    /// Runs the constraints' class set-up (their solver entries) and finds the library's members, so that a first
    /// bind makes nothing. Takes no number from the library's counter.
    /// </summary>
    public static void Prepare(World world)
    {
        RuntimeHelpers.RunClassConstructor(typeof(HingeAngle).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(BallSocket).TypeHandle);
        _ = Available(world);
        // The constraints' typed views of their data, looked up at first use (nothing is read through them here).
        _ = JHandle<ConstraintData>.AsHandle<HingeAngle.HingeAngleData>(default).IsZero
            && JHandle<ConstraintData>.AsHandle<BallSocket.BallSocketData>(default).IsZero;
    }

    /// <summary>True when the accessors reach the library's members (a library update could rename them).</summary>
    public static bool Available(World world) => _available ??= Probe(world);

    // Each member is called with what makes it stop at its first line: found, it fails there; missing, it fails
    // before it runs.
    private static bool Probe(World world) =>
        Reaches(() => _ = ConstraintsBuffer(world).Count + SmallConstraintsBuffer(world).Count)
        && Reaches(() => _ = Islands(world).Count + IslandPool(world).Count)
        && Reaches(() => CreateFull(new HingeAngle(), default, null!, null!))
        && Reaches(() => CreateSmall(new HingeAngle(), default, null!, null!))
        && IslandsOnCreate != null
        && Reaches(() => AddToActiveList(world, null!))
        && Reaches(() => UpdateConstraintActivation(world, null!));

    private static bool Reaches(Action probe)
    {
        try { probe(); }
        catch (Exception ex) when (ex is MissingFieldException or MissingMethodException or TypeLoadException) { return false; }
        catch (Exception) { }
        return true;
    }

    private static bool? _available;

    // What the world checks before it makes a constraint, and what the library's hinge checks of its input.
    private static bool Accepts(World world, RigidBody body1, RigidBody body2, JVector center, JVector axis, AngularLimit limit) =>
        Finite(center) && Finite(axis) && axis.LengthSquared() > 1e-12f
        && float.IsFinite((float)limit.From) && float.IsFinite((float)limit.To)
        && body1.World == world && body2.World == world && body1.IsValid && body2.IsValid && body1 != body2
        && !world.IsDisposed;

    private static bool Finite(JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // World.CreateConstraint<T> on an object made ahead.
    private static void Create(World world, Constraint c, RigidBody body1, RigidBody body2)
    {
        ulong id = World.RequestId();
        if (c.IsSmallConstraint)
        {
            var h = SmallConstraintsBuffer(world).Allocate(active: false, clear: true);
            CreateSmall(c, h, body1, body2);
            c.SmallHandle.Data.ConstraintId = id;
        }
        else
        {
            var h = ConstraintsBuffer(world).Allocate(active: false, clear: true);
            CreateFull(c, h, body1, body2);
            c.Handle.Data.ConstraintId = id;
        }
        ConstraintCreated(Islands(world), IslandPool(world), c);
        AddToActiveList(world, body1.Island);
        AddToActiveList(world, body2.Island);
        UpdateConstraintActivation(world, c);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "memConstraints")]
    private static extern ref PartitionedBuffer<ConstraintData> ConstraintsBuffer(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "memSmallConstraints")]
    private static extern ref PartitionedBuffer<SmallConstraintData> SmallConstraintsBuffer(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islands")]
    private static extern ref PartitionedSet<Island> Islands(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Create")]
    private static extern void CreateFull(Constraint c, JHandle<ConstraintData> handle, RigidBody body1, RigidBody body2);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Create")]
    private static extern void CreateSmall(Constraint c, JHandle<SmallConstraintData> handle, RigidBody body1, RigidBody body2);

    // The library's island bookkeeping for a new constraint, on a class of its own that is not public. Found once by
    // name: an accessor naming that class would have it looked up again by name whenever its caller is compiled anew
    // (on the runtime's compiling thread, in play).
    private static readonly Action<PartitionedSet<Island>, Stack<Island>, Constraint>? IslandsOnCreate =
        typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper")
            ?.GetMethod("ConstraintCreated", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static,
                [typeof(PartitionedSet<Island>), typeof(Stack<Island>), typeof(Constraint)])
            ?.CreateDelegate<Action<PartitionedSet<Island>, Stack<Island>, Constraint>>();

    private static void ConstraintCreated(PartitionedSet<Island> islands, Stack<Island> pool, Constraint constraint) =>
        IslandsOnCreate!(islands, pool, constraint);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "AddToActiveList")]
    private static extern void AddToActiveList(World world, Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "UpdateConstraintActivation")]
    private static extern void UpdateConstraintActivation(World world, Constraint constraint);
}
