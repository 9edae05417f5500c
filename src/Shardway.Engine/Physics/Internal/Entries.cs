using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Shardway.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Shardway.Engine.Physics.Internal;

internal enum BodyMotion { Dynamic, Kinematic, Static }

internal enum PartKind { None, Box, Sphere, Capsule, Hull, Mesh }

/// <summary>The physics side of one registered collider.</summary>
internal sealed class ColliderEntry(int id, Collider collider)
{
    /// <summary>Registration order (an entry made ahead at the load gets its number when it registers).</summary>
    public int Id = id;
    public readonly Collider Collider = collider;
    public SceneObject Object => Collider.Object;

    /// <summary>The body whose shapes include this collider's (null until resolved).</summary>
    public BodyEntry? Owner;
    public bool PendingResolve;
    public bool Removed;

    public readonly List<RigidBodyShape> Shapes = new();
    /// <summary>A shape made at the load for the first build (taken then, or never), and the wrapper made around it.</summary>
    public RigidBodyShape? SpareShape;
    public TransformedProxy? SpareWrap;

    // The part as built, in the body frame (origin at the centre of mass, axes of the body's object).
    public PartKind Kind;
    public Vector3 LocalPosition;
    public Quaternion LocalRotation = Quaternion.Identity;
    public Vector3 Size;
    public Vector3[]? LocalPoints;
    /// <summary>The array a hull's points are worked out in, kept from build to build.</summary>
    public Vector3[]? HullBuffer;
    /// <summary>A point-cloud hull's mass probe, over arrays made at the load (refilled at each build).</summary>
    public VertexSupportMap? CloudProbe;
    /// <summary>The shared hull a hull part is built from (its points are then <see cref="LocalPoints"/>, centred on the hull's own centre of mass).</summary>
    public HullData? Hull;
    public Vector3[]? DebugEdges;
    public Vector3 PartCom;
    public float PartMass;
    public bool InResult;

    // For colliders on a child of the body's object: the pose relative to the body frame at build time.
    public Matrix4x4 Relative;
    public int SeenVersion;

    /// <summary>Usable by the filters and queries: registered and switched on.</summary>
    public bool Live => !Removed && Collider.Enabled;
}

/// <summary>One Jitter2 body: a rigid body component with its colliders, or the colliders of one object without a body.</summary>
internal sealed class BodyEntry(int id, Rigidbody? rigidbody, SceneObject obj)
{
    /// <summary>Registration order (an entry made ahead at the load gets its number when it registers).</summary>
    public int Id = id;
    public readonly Rigidbody? Rigidbody = rigidbody;
    public readonly SceneObject Object = obj;
    public readonly Transform Transform = obj.Transform;
    public JBody? Jitter;
    /// <summary>The library's body made at the load, out of the simulation until the entry is built.</summary>
    public JBody? Parked;
    public readonly List<ColliderEntry> Colliders = new();
    public readonly List<JointEntry> Joints = new();
    public int Index = -1;
    public bool Dirty;
    public bool Removed;
    public bool HasChildColliders;

    public BodyMotion Motion = rigidbody == null ? BodyMotion.Static : BodyMotion.Dynamic;

    /// <summary>Centre of mass from the object's origin, in the object's rotated (scaled) frame.</summary>
    public Vector3 Com;
    public Vector3 Scale;

    // The pose physics last wrote to (or read from) the transform, and the transform version then.
    public int Version = int.MinValue;
    public Vector3 LastPosition;
    public Quaternion LastRotation = Quaternion.Identity;
    // The local pose and parent then: an unchanged local pose with a changed world pose means an ancestor moved.
    public Transform? LastParent;
    public Vector3 LastLocalPosition;
    public Quaternion LastLocalRotation = Quaternion.Identity;
    public bool KinematicMoving;

    // Last values taken from the component, polled every step.
    public bool Kinematic;
    public bool UseGravity = true;
    public bool Ccd;
    public float Mass = float.NaN;
    public float AppliedMass;
    public float LinearDamping = float.NaN;
    public float AngularDamping = float.NaN;
    public float DampingStep = float.NaN;
    public float SleepAfter = 1f;
    public float Friction = float.NaN;
    public float Restitution = float.NaN;
    public bool MassFaultLogged;

    /// <summary>Inertia about the centre of mass at unit density, and the matching mass.</summary>
    public JSymmetricMatrix UnitInertia = JSymmetricMatrix.Identity;
    public float UnitMass = 1f;

    public bool InResult;

    public bool IsRigid => Rigidbody != null;

    /// <summary>The contact handlers given to the library's body (made once per entry).</summary>
    public Action<Jitter2.Dynamics.Arbiter>? BeginCollide;
    public Action<Jitter2.Dynamics.Arbiter>? EndCollide;
}

/// <summary>The physics side of one registered hinge joint component.</summary>
internal sealed class JointEntry(HingeJoint component)
{
    public readonly HingeJoint Component = component;
    /// <summary>The hinge while it is built.</summary>
    public Hinge? Joint;
    /// <summary>Constraint objects for the next build (made at the load, or kept from a removed build).</summary>
    public Hinge? Spare;
    public BodyEntry? BodyA;
    public BodyEntry? BodyB;
    public bool Pending = true;
    public bool Removed;
    public bool FaultLogged;
    /// <summary>The hinge axis in body A's frame.</summary>
    public JVector AxisLocal;
    public bool UseLimits;
    public float MinAngle;
    public float MaxAngle;
    public bool UseSpring;
    public float Target;
}
