using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Shardway.Engine.Physics.Internal;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Physics;

/// <remarks>
/// Hinge angles are measured from the pose at which the joint was built (normally the authored pose), as a
/// right-handed turn of the joint's own body about the axis relative to the connected body (or the world).
/// The spring is a torque −spring·(angle − targetAngle) − damper·(relative angular speed), applied every
/// substep implicitly (it cannot overshoot, however light the bodies). While two dynamic bodies are hinged
/// together (a chain) the world takes several substeps a step. A joint exists while both its bodies do; it
/// is built again when its connected body changes. A body teleported by code (or with a moved parent) takes the
/// world side of its world-anchored hinges along.
/// </remarks>
public sealed partial class PhysicsWorld
{
    private const float HingedSleepSpeed = 0.02f;
    // Substeps while two dynamic bodies are hinged together. A chain of light links under a heavy end does not
    // converge in one solve a step: it stretches, rebounds and never comes to rest (or blows up at 1:10).
    // Three substeps settle a 1:10 chain of eight; four leave a margin. Contacts cost little more.
    private const int ChainSubsteps = 4;
    private readonly List<JointEntry> _joints = new();
    private readonly Dictionary<long, int> _jointedPairs = new();
    private bool _jointsPending;
    private readonly World.WorldStep _preSubStep;

    private void RegisterJoint(HingeJoint hj)
    {
        if (hj.Handle != null) return;
        var je = _preparedJoints.Remove(hj, out var prepared) ? prepared : new JointEntry(hj);
        hj.Handle = je;
        _joints.Add(je);
        _jointsPending = true;
        _needsBuild = true;
    }

    private void UnregisterJoint(HingeJoint hj)
    {
        if (hj.Handle is not JointEntry je)
        {
            _preparedJoints.Remove(hj);
            return;
        }
        hj.Handle = null;
        je.Removed = true;
        if (!_scene.IsLive || _disposed) return;
        RemoveJointConstraint(je);
        _joints.Remove(je);
    }

    internal void JointChanged(HingeJoint hj)
    {
        if (_disposed || hj.Handle is not JointEntry je || je.Removed) return;
        if (je.Joint != null && !ReferenceEquals(je.BodyB?.Rigidbody, hj.connectedBody))
        {
            RemoveJointConstraint(je);
            je.Pending = true;
        }
        if (je.Pending)
        {
            _jointsPending = true;
            _needsBuild = true;
        }
        else WakeJoint(je);
    }

    private void RemoveJointConstraint(JointEntry je)
    {
        if (je.Joint != null && _world != null)
        {
            try
            {
                je.Joint.Remove();
                je.Spare = je.Joint;
            }
            catch (InvalidOperationException) { }
        }
        je.Joint = null;
        if (je.BodyA != null && je.BodyB != null)
        {
            long key = PairKey(je.BodyA.Id, je.BodyB.Id);
            if (_jointedPairs.TryGetValue(key, out int n)) { if (n <= 1) _jointedPairs.Remove(key); else _jointedPairs[key] = n - 1; }
        }
        je.BodyA?.Joints.Remove(je);
        je.BodyB?.Joints.Remove(je);
        je.BodyA = null;
        je.BodyB = null;
    }

    private void BuildJoints()
    {
        _jointsPending = false;
        foreach (var je in _joints)
            if (je.Pending && !je.Removed) TryBuildJoint(je);
    }

    private void TryBuildJoint(JointEntry je)
    {
        var hj = je.Component;
        var fault = PhysicsValidation.Check(hj);
        if (fault != null)
        {
            if (!je.FaultLogged)
            {
                je.FaultLogged = true;
                _scene.Host.Log.Error("physics", $"HingeJoint skipped: {fault}", hj.Path);
            }
            return;
        }
        if (hj.Object.GetComponent<Rigidbody>()?.Handle is not BodyEntry a || a.Jitter == null || a.Removed) return;
        BodyEntry? b = null;
        if (hj.connectedBody != null)
        {
            // The joint goes with its connected body, and comes back with it.
            if (hj.connectedBody.Handle is not BodyEntry be || be.Jitter == null || be.Removed) return;
            b = be;
        }
        var world = W;
        var t = hj.Transform;
        Vector3 anchor = t.TransformPoint(hj.anchor);
        var axis = Vector3.Normalize(Vector3.Transform(hj.axis, t.Rotation));
        var limit = hj.useLimits ? AngularLimit.FromDegree(-hj.maxAngle, -hj.minAngle) : AngularLimit.Full;
        var hinge = je.Spare ?? new Hinge();
        je.Spare = null;
        try
        {
            hinge.Bind(world, a.Jitter, b?.Jitter ?? world.NullBody, anchor, axis, limit);
            je.Joint = hinge;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            if (!hinge.Bound) je.Spare = hinge;
            if (!je.FaultLogged)
            {
                je.FaultLogged = true;
                _scene.Host.Log.Error("physics", $"HingeJoint skipped: {ex.Message}", hj.Path);
            }
            return;
        }
        Quaternion qa = a.Jitter.Orientation;
        je.AxisLocal = Vector3.Transform(axis, Quaternion.Conjugate(qa));
        // Springs settle slowly: a hinged body only sleeps once it has really come to rest.
        a.Jitter.DeactivationThreshold = (HingedSleepSpeed, HingedSleepSpeed);
        if (b?.Jitter != null) b.Jitter.DeactivationThreshold = (HingedSleepSpeed, HingedSleepSpeed);
        je.BodyA = a;
        je.BodyB = b;
        a.Joints.Add(je);
        if (b != null)
        {
            b.Joints.Add(je);
            long key = PairKey(a.Id, b.Id);
            _jointedPairs[key] = _jointedPairs.GetValueOrDefault(key) + 1;
        }
        je.Pending = false;
        je.UseLimits = hj.useLimits;
        je.MinAngle = hj.minAngle;
        je.MaxAngle = hj.maxAngle;
        je.UseSpring = hj.useSpring;
        je.Target = hj.targetAngle;
    }

    private void PollJoints()
    {
        foreach (var je in _joints)
        {
            if (je.Joint == null) continue;
            var hj = je.Component;
            if (hj.useLimits != je.UseLimits || !hj.minAngle.Equals(je.MinAngle) || !hj.maxAngle.Equals(je.MaxAngle))
            {
                je.UseLimits = hj.useLimits;
                je.MinAngle = hj.minAngle;
                je.MaxAngle = hj.maxAngle;
                if (!hj.useLimits) je.Joint.HingeAngle.Limit = AngularLimit.Full;
                else if (hj.minAngle <= hj.maxAngle) je.Joint.HingeAngle.Limit = AngularLimit.FromDegree(-hj.maxAngle, -hj.minAngle);
                WakeJoint(je);
            }
            if (hj.useSpring != je.UseSpring || !hj.targetAngle.Equals(je.Target))
            {
                je.UseSpring = hj.useSpring;
                je.Target = hj.targetAngle;
                WakeJoint(je);
            }
        }
    }

    /// <summary>True while some joint hinges two dynamic bodies together (a chain, not a door on the world).</summary>
    private bool HasChain()
    {
        foreach (var je in _joints)
            if (je.Joint != null && je.BodyB != null && je.BodyA!.Motion == BodyMotion.Dynamic && je.BodyB.Motion == BodyMotion.Dynamic)
                return true;
        return false;
    }

    /// <summary>
    /// A body teleported from (<paramref name="oldPos"/>, <paramref name="oldRot"/>) to its current pose takes
    /// the world side of its world-anchored hinges along, as if the world it hangs from moved with it: the
    /// anchor and axis move by the same rigid step and the angle reference turns with them, so the angle, the
    /// limits and the swing carry on. Without this the joint pulls the body back to the old place and flings it.
    /// Hinges to another body need nothing: when both are teleported together their relative pose is kept.
    /// </summary>
    private static void CarryWorldAnchors(BodyEntry e, Vector3 oldPos, Quaternion oldRot)
    {
        if (e.Joints.Count == 0) return;
        var b = e.Jitter!;
        Vector3 newPos = b.Position;
        Quaternion newRot = b.Orientation;
        // The rigid step: x' = d·(x − oldPos) + newPos.
        var d = Quaternion.Normalize(newRot * Quaternion.Conjugate(oldRot));
        bool turned = !Near(d, Quaternion.Identity);
        foreach (var je in e.Joints)
        {
            if (je.Joint is not { } j || je.BodyB != null || !ReferenceEquals(je.BodyA, e)) continue;
            Vector3 a2 = j.BallSocket.Anchor2;
            var moved = (turned ? Vector3.Transform(a2 - oldPos, d) : a2 - oldPos) + newPos;
            if (!MathUtil.IsFinite(moved)) continue;
            j.BallSocket.Anchor2 = moved;
            if (!turned) continue;
            // The world body has no turn, so its frame is the world: turn the axis and the reference with the body.
            ref var ha = ref j.HingeAngle.Data;
            ha.Axis = Vector3.Transform((Vector3)ha.Axis, d);
            ha.Q0 = Quaternion.Normalize(d * (Quaternion)ha.Q0);
        }
    }

    private static void WakeJoint(JointEntry je)
    {
        if (je.BodyA?.Jitter is { MotionType: MotionType.Dynamic } a) a.SetActivationState(true);
        if (je.BodyB?.Jitter is { MotionType: MotionType.Dynamic } b) b.SetActivationState(true);
    }

    /// <summary>The current hinge angle of a joint in degrees (0 before it is built).</summary>
    internal float HingeAngleDegrees(HingeJoint hj) =>
        hj.Handle is JointEntry { Joint: { } j } ? -j.HingeAngle.Angle.Degree : 0f;

    // The spring: a torque about the hinge axis, as angular impulses on both bodies each substep.
    private void OnPreSubStep(TimeStep ts)
    {
        float h = ts.SubstepDt;
        foreach (var je in _joints)
        {
            if (je.Joint == null || !je.Component.useSpring) continue;
            var a = je.BodyA!.Jitter!;
            var b = je.BodyB?.Jitter;
            bool aDyn = a.MotionType == MotionType.Dynamic && a.IsActive;
            bool bDyn = b != null && b.MotionType == MotionType.Dynamic && b.IsActive;
            if (!aDyn && !bDyn) continue;
            var hj = je.Component;
            float theta = -je.Joint.HingeAngle.Angle.Radian;
            JQuaternion qa = a.Orientation;
            var axis = JVector.Transform(je.AxisLocal, qa);
            var wRel = a.AngularVelocity - (b?.AngularVelocity ?? JVector.Zero);
            float speed = JVector.Dot(wRel, axis);
            float k = MathF.Max(0, hj.spring), c = MathF.Max(0, hj.damper);
            float err = theta - hj.targetAngle * MathUtil.Deg2Rad;
            // Implicit (backward Euler) in the relative angle: stable for any stiffness, damping and inertia.
            // An explicit torque overshoots on light links (c·h / I above 2) and pumps energy into a chain.
            float inv = 0;
            if (aDyn) inv += JVector.Dot(axis, JVector.Transform(axis, a.Data.InverseInertiaWorld));
            if (bDyn) inv += JVector.Dot(axis, JVector.Transform(axis, b!.Data.InverseInertiaWorld));
            if (!(inv > 0)) continue;
            float soft = c + h * k;
            float impulse = -h * (k * err + soft * speed) / (1f + h * inv * soft);
            if (!float.IsFinite(impulse) || impulse == 0) continue;
            var l = axis * impulse;
            if (aDyn)
            {
                ref var da = ref a.Data;
                da.AngularVelocity += JVector.Transform(l, da.InverseInertiaWorld);
            }
            if (bDyn)
            {
                ref var db = ref b!.Data;
                db.AngularVelocity -= JVector.Transform(l, db.InverseInertiaWorld);
            }
        }
    }
}
