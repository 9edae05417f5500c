using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.Unmanaged;

namespace Shardway.Engine.Physics.Internal;

/// <summary>
/// The library's bodies made during the load for things that switch on later, kept out of the simulation
/// until then. A body is made as the world makes one (awake, in its own island) and at once put to sleep
/// by hand: its data, its place in the world's body lists and its island move to the sleeping side, so
/// that no step integrates it, checks it or wakes it. It has no shapes, contacts or constraints while it
/// waits. Switching it on moves the same three back, which gives exactly the state of a body made then.
/// The deterministic solver orders contacts by shape numbers and constraints by constraint numbers, all
/// from one counter, so whatever was made ahead takes fresh numbers when it switches on, in the order
/// building it then would have asked for them; nothing else of the solver depends on when a body was made.
/// </summary>
internal static class BodyParking
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "bodies")]
    private static extern ref PartitionedSet<RigidBody> BodiesOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "memRigidBodies")]
    private static extern ref PartitionedBuffer<RigidBodyData> BodyDataOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islands")]
    private static extern ref PartitionedSet<Island> IslandsOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "RigidBodyId")]
    private static extern ref ulong BodyIdOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ShapeId")]
    private static extern ref ulong ShapeIdOf(Shape shape);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConstraints")]
    private static extern ref HashSet<Constraint> ConstraintsOf(RigidBody body);

    /// <summary>Makes room in a body's constraint set for <paramref name="more"/> constraints besides those it has.</summary>
    public static void ConstraintRoom(RigidBody body, int more) => ConstraintsOf(body).EnsureCapacity(ConstraintsOf(body).Count + more);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    private static extern ref List<RigidBodyShape> ShapesOf(RigidBody body);

    /// <summary>
    /// A new body of <paramref name="world"/>, made as the world makes one and put to sleep out of the
    /// simulation, with room for <paramref name="shapes"/> shapes.
    /// </summary>
    public static RigidBody Park(World world, int shapes, bool willBeStatic)
    {
        var body = world.CreateRigidBody();
        ShapesOf(body).EnsureCapacity(shapes);
        body.Data.IsActive = false;
        // One that will be static counts as static while it waits (for what is sized by the bodies that can move):
        // only the flag, none of what setting the motion type does.
        if (willBeStatic) body.Data.MotionType = MotionType.Static;
        BodyDataOf(world).MoveToInactive(body.Handle);
        BodiesOf(world).MoveToInactive(body);
        IslandsOf(world).MoveToInactive(body.Island);
        return body;
    }

    /// <summary>
    /// Takes a parked body into the simulation as if the world made it now: awake, in its own island, with
    /// the number it would get now.
    /// </summary>
    public static RigidBody Unpark(World world, RigidBody body)
    {
        IslandsOf(world).MoveToActive(body.Island);
        BodiesOf(world).MoveToActive(body);
        BodyDataOf(world).MoveToActive(body.Handle);
        body.Data.IsActive = true;
        body.Data.MotionType = MotionType.Dynamic; // as the world makes a body
        BodyIdOf(body) = World.RequestId();
        return body;
    }

    /// <summary>Gives a shape made ahead the number it would get if it were made now.</summary>
    public static void Renumber(Shape shape) => ShapeIdOf(shape) = World.RequestId();

    /// <summary>True when the accessors reach the library's fields (a library update could rename them; then nothing is parked).</summary>
    public static bool Available(World world)
    {
        if (_available is { } known) return known;
        try
        {
            _ = BodiesOf(world).Count + IslandsOf(world).Count + BodyDataOf(world).Count;
            _ = BodyIdOf(world.NullBody) + ShapeIdOf(new SphereShape(1f));
            _ = ShapesOf(world.NullBody).Count + ConstraintsOf(world.NullBody).Count;
            _available = true;
        }
        catch (Exception ex) when (ex is MissingFieldException or MissingMethodException)
        {
            _available = false;
        }
        return _available.Value;
    }

    private static bool? _available;
}
