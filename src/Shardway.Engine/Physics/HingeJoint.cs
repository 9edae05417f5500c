using System.Numerics;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Physics;

/// <summary>
/// A hinge between the body on this object and a connected body (or the world when none) about an axis.
/// Angles (limits, spring target) are right-handed turns about the axis, measured from the pose the joint
/// was built in (the authored pose). The hinged bodies do not collide with each other. The joint is gone
/// while either body is; a new connected body rebuilds it from the current pose.
/// </summary>
public sealed class HingeJoint : Component
{
    /// <summary>The other body (null: the world).</summary>
    public Rigidbody? connectedBody;
    /// <summary>Hinge axis in this object's space.</summary>
    public Vector3 axis = Vector3.UnitX;
    /// <summary>Hinge point in this object's space.</summary>
    public Vector3 anchor;
    /// <summary>Use the spring.</summary>
    public bool useSpring;
    /// <summary>spring constant (torque per radian).</summary>
    public float spring = 10f;
    /// <summary>damper (torque per radian per second).</summary>
    public float damper = 1f;
    /// <summary>Target angle of the spring, degrees.</summary>
    public float targetAngle;
    /// <summary>Use the angle limits.</summary>
    public bool useLimits;
    /// <summary>Lowest angle, degrees.</summary>
    public float minAngle = -180f;
    /// <summary>Highest angle, degrees.</summary>
    public float maxAngle = 180f;

    [NotCopied] internal object? Handle;

    /// <summary>Sets the connected body and rebuilds the joint.</summary>
    public void SetConnectedBody(Rigidbody? body)
    {
        connectedBody = body;
        if (Object?.Scene != null && Object.ActiveInHierarchy) Scene.Physics.JointChanged(this);
    }

    /// <summary>Turns the spring on or off (the joint and its angle reference stay).</summary>
    public void SetUseSpring(bool use)
    {
        useSpring = use;
        if (Object?.Scene != null && Object.ActiveInHierarchy) Scene.Physics.JointChanged(this);
    }

    /// <inheritdoc />
    protected internal override void OnActivated() => Scene.Physics.Register(this);
    /// <inheritdoc />
    protected internal override void OnDeactivated() => Scene.Physics.Unregister(this);
    /// <inheritdoc />
    protected internal override void OnRemoved() => Scene.Physics.Unregister(this);
}
