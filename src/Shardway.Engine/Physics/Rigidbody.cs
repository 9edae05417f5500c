using System.Numerics;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Physics;

/// <summary>
/// A rigid body on a scene object. Its colliders are the colliders on its object and on children that
/// have no body of their own; its centre of mass is theirs, while the transform stays at the object's
/// origin. A dynamic body drives its object's transform; a kinematic body (or a switched-off one) follows
/// it by velocity, so that it pushes what it meets. Fields set by code directly are taken up at the next
/// step (or the next call on the body). Impulses and velocities set on a kinematic body are ignored.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>mass in kilograms (above 0).</summary>
    public float mass = 1f;
    /// <summary>Not moved by physics; follows its transform.</summary>
    public bool isKinematic;
    /// <summary>Gravity acts on it.</summary>
    public bool useGravity = true;
    /// <summary>Fraction of linear velocity lost per second (0 = none).</summary>
    public float linearDamping;
    /// <summary>Fraction of angular velocity lost per second.</summary>
    public float angularDamping = 0.05f;
    /// <summary>Continuous collision for fast bodies.</summary>
    public bool continuousCollision;
    /// <summary>friction coefficient.</summary>
    public float friction = 0.5f;
    /// <summary>restitution (bounciness), 0 to 1.</summary>
    public float restitution;
    /// <summary>Seconds the body (with everything touching it) must stay nearly still before it sleeps.</summary>
    public float sleepAfter = 1f;

    [NotCopied] private Vector3 _velocity;
    [NotCopied] private Vector3 _angularVelocity;

    // What the body moved at while it was not in a world (set before it went live, or kept when it left).
    internal Vector3 StoredVelocity { get => _velocity; set => _velocity = value; }
    internal Vector3 StoredAngularVelocity { get => _angularVelocity; set => _angularVelocity = value; }

    /// <summary>Linear velocity in world space (units per second).</summary>
    public Vector3 Velocity
    {
        get => Backend?.GetVelocity(this) ?? _velocity;
        set
        {
            if (!MathUtil.IsFinite(value)) { Host.Log.Error("physics", "refused a velocity that is not finite", Path); return; }
            _velocity = value;
            Backend?.SetVelocity(this, value);
        }
    }

    /// <summary>Angular velocity in world space (radians per second).</summary>
    public Vector3 AngularVelocity
    {
        get => Backend?.GetAngularVelocity(this) ?? _angularVelocity;
        set
        {
            if (!MathUtil.IsFinite(value)) { Host.Log.Error("physics", "refused an angular velocity that is not finite", Path); return; }
            _angularVelocity = value;
            Backend?.SetAngularVelocity(this, value);
        }
    }

    /// <summary>Sets the kinematic flag (a body made kinematic stops moving).</summary>
    public void SetKinematic(bool kinematic)
    {
        isKinematic = kinematic;
        Backend?.KinematicChanged(this);
    }

    /// <summary>Applies an impulse (change of momentum) at the centre of mass.</summary>
    public void AddImpulse(Vector3 impulse) => Backend?.AddImpulse(this, impulse);

    /// <summary>
    /// The explosion impulse: a change of momentum of <paramref name="force"/> directed from
    /// <paramref name="center"/> (taken <paramref name="upwardsModifier"/> lower) towards the body,
    /// falling linearly to zero at <paramref name="radius"/>; with radius 0 the full strength applies at any distance.
    /// </summary>
    public void AddExplosionImpulse(float force, Vector3 center, float radius, float upwardsModifier) =>
        Backend?.AddExplosionImpulse(this, force, center, radius, upwardsModifier);

    /// <summary>An impulsive torque given in the body's own axes.</summary>
    public void AddRelativeTorqueImpulse(Vector3 torque) => Backend?.AddRelativeTorqueImpulse(this, torque);

    /// <summary>True while the body sleeps.</summary>
    public bool IsSleeping => Backend?.IsSleeping(this) ?? false;

    /// <summary>The centre of mass in world space (the object's position while the body is not built).</summary>
    public Vector3 WorldCenterOfMass => Backend?.GetCenterOfMass(this) ?? Transform.Position;

    [NotCopied] internal IPhysicsBackend? Backend;
    [NotCopied] internal object? Handle;

    /// <inheritdoc />
    protected internal override void OnActivated() => Scene.Physics.Register(this);
    /// <inheritdoc />
    protected internal override void OnDeactivated() => Scene.Physics.Unregister(this);
    /// <inheritdoc />
    protected internal override void OnRemoved() => Scene.Physics.Unregister(this);
    /// <inheritdoc />
    protected override void OnEnabledChanged() => Backend?.KinematicChanged(this);
}

/// <summary>What the physics world implements for bodies (kept internal to the engine).</summary>
internal interface IPhysicsBackend
{
    Vector3 GetVelocity(Rigidbody b);
    void SetVelocity(Rigidbody b, Vector3 v);
    Vector3 GetAngularVelocity(Rigidbody b);
    void SetAngularVelocity(Rigidbody b, Vector3 v);
    void KinematicChanged(Rigidbody b);
    void AddImpulse(Rigidbody b, Vector3 j);
    void AddExplosionImpulse(Rigidbody b, float force, Vector3 center, float radius, float upwards);
    void AddRelativeTorqueImpulse(Rigidbody b, Vector3 torque);
    bool IsSleeping(Rigidbody b);
    Vector3 GetCenterOfMass(Rigidbody b);
}
