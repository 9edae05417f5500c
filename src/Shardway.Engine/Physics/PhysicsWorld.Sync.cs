using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Shardway.Engine.Physics.Internal;
using Shardway.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Shardway.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // A kinematic body asked to jump farther than this in one step (or to turn more than a quarter turn)
    // is teleported: that is a reset by code, not a motion that should push.
    private const float TeleportDistance = 5f;
    private const float TeleportAngle = MathF.PI / 2;

    private readonly Action<Island> _islandDeactivated;

    // ---- Before the step: the scene drives physics ----

    private void PreSync(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var e = _bodies[i];
            if (e.Jitter == null) continue;
            if (e.IsRigid) ApplyFlags(e, initial: false);
            var t = e.Transform;
            int version = t.PoseVersion;
            if (e.HasChildColliders) CheckChildColliders(e);
            switch (e.Motion)
            {
                case BodyMotion.Dynamic:
                    if (version != e.Version) FollowTransform(e, t, version);
                    break;
                case BodyMotion.Kinematic:
                    if (version != e.Version || e.KinematicMoving) DriveKinematic(e, t, version, dt);
                    break;
                default:
                    if (version != e.Version) StaticMoved(e, t, version, dt);
                    break;
            }
        }
        PollJoints();
    }

    /// <summary>
    /// A dynamic body whose transform was set by code (or moved with its parent) is teleported there, except
    /// when only an ancestor moved and the body rests on that ancestor's own body: then the contact carries
    /// it, as a deck carries what stands on it (teleporting as well would move it twice as far and drop the
    /// contact it stands on).
    /// </summary>
    private void FollowTransform(BodyEntry e, Transform t, int version)
    {
        e.Version = version;
        if (ScaleChanged(e, t)) return;
        var p = t.Position;
        var r = t.Rotation;
        if (Near(p, e.LastPosition) && Near(r, e.LastRotation))
        {
            RememberLocal(e, t);
            return;
        }
        var b = e.Jitter!;
        // (A jump as far as a kinematic teleport is a reset by code: the body goes with its ancestor.)
        if (Vector3.DistanceSquared(p, e.LastPosition) < TeleportDistance * TeleportDistance
            && t.Parent == e.LastParent && Near(t.LocalPosition, e.LastLocalPosition) && Near(t.LocalRotation, e.LastLocalRotation) && RestsOnAncestor(e, t))
        {
            // Physics keeps the pose; the transform gets it back after the step.
            b.SetActivationState(true);
            return;
        }
        Vector3 oldPos = b.Position;
        Quaternion oldRot = b.Orientation;
        b.Position = p + Vector3.Transform(e.Com, r);
        b.Orientation = r;
        CarryWorldAnchors(e, oldPos, oldRot);
        e.LastPosition = p;
        e.LastRotation = r;
        RememberLocal(e, t);
    }

    private static void RememberLocal(BodyEntry e, Transform t)
    {
        e.LastParent = t.Parent;
        e.LastLocalPosition = t.LocalPosition;
        e.LastLocalRotation = t.LocalRotation;
    }

    /// <summary>True when the body touches the body of one of its object's ancestors.</summary>
    private bool RestsOnAncestor(BodyEntry e, Transform t)
    {
        var me = e.Jitter!;
        if (me.Contacts.Count == 0) return false;
        for (var o = t.Parent?.Object; o != null; o = o.Parent)
        {
            var carrier = BodyOf(o);
            if (carrier?.Jitter is not { } cb) continue;
            foreach (var a in me.Contacts)
                if (ReferenceEquals(a.Body1, cb) || ReferenceEquals(a.Body2, cb)) return true;
        }
        return false;
    }

    private BodyEntry? BodyOf(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Rigidbody { Handle: BodyEntry be } && !be.Removed) return be;
        return _statics.TryGetValue(o, out var s) && !s.Removed ? s : null;
    }

    /// <summary>A kinematic body is driven towards its transform by velocity, so that it pushes what it meets.</summary>
    private void DriveKinematic(BodyEntry e, Transform t, int version, float dt)
    {
        e.Version = version;
        if (ScaleChanged(e, t)) return;
        var b = e.Jitter!;
        var r = t.Rotation;
        var target = t.Position + Vector3.Transform(e.Com, r);
        Vector3 cur = b.Position;
        Quaternion q = b.Orientation;
        var d = target - cur;
        var dq = r * Quaternion.Conjugate(q);
        if (dq.W < 0) dq = Quaternion.Negate(dq);
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float s = axis.Length();
        float angle = 2f * MathF.Atan2(s, dq.W);
        if (d.LengthSquared() > TeleportDistance * TeleportDistance || angle > TeleportAngle || !MathUtil.IsFinite(d))
        {
            Vector3 oldPos = b.Position;
            b.Position = target;
            b.Orientation = r;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            e.KinematicMoving = false;
            CarryWorldAnchors(e, oldPos, q);
            return;
        }
        bool moving = d.LengthSquared() > 1e-14f || angle > 1e-7f;
        if (moving)
        {
            b.Velocity = d / dt;
            b.AngularVelocity = s > 1e-12f ? axis / s * (angle / dt) : Vector3.Zero;
        }
        else if (e.KinematicMoving)
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
        e.KinematicMoving = moving;
    }

    /// <summary>
    /// A collider without a body moved by code. Two static bodies are never tested against each other, so a
    /// moving static collider becomes kinematic: it can then enter trigger volumes and push bodies.
    /// </summary>
    private void StaticMoved(BodyEntry e, Transform t, int version, float dt)
    {
        foreach (var ce in e.Colliders)
            if (RigidOwnerOf(ce) != null) QueueResolve(ce);
        if (ScaleChanged(e, t))
        {
            e.Version = version;
            return;
        }
        var p = t.Position;
        var r = t.Rotation;
        if (Near(p, e.LastPosition) && Near(r, e.LastRotation))
        {
            e.Version = version;
            return;
        }
        e.Motion = BodyMotion.Kinematic;
        e.Jitter!.MotionType = MotionType.Kinematic;
        DriveKinematic(e, t, version, dt);
    }

    private bool ScaleChanged(BodyEntry e, Transform t)
    {
        var s = t.LossyScale;
        if (Vector3.DistanceSquared(s, e.Scale) <= 1e-10f * MathF.Max(1f, e.Scale.LengthSquared())) return false;
        MarkDirty(e);
        return true;
    }

    private void CheckChildColliders(BodyEntry e)
    {
        Matrix4x4 toFrame = default;
        bool haveFrame = false;
        foreach (var ce in e.Colliders)
        {
            if (ce.Object == e.Object || ce.Removed) continue;
            int v = ce.Object.Transform.PoseVersion;
            if (v == ce.SeenVersion) continue;
            ce.SeenVersion = v;
            if (RigidOwnerOf(ce) != e)
            {
                QueueResolve(ce);
                continue;
            }
            if (!haveFrame)
            {
                var bt = e.Object.Transform;
                toFrame = Matrix4x4.CreateTranslation(-bt.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(bt.Rotation));
                haveFrame = true;
            }
            var rel = ce.Object.Transform.WorldMatrix * toFrame;
            if (!NearMatrix(rel, ce.Relative)) MarkDirty(e);
        }
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    private static bool Near(Quaternion a, Quaternion b)
    {
        const float eps = 1e-6f;
        bool same = MathF.Abs(a.X - b.X) < eps && MathF.Abs(a.Y - b.Y) < eps && MathF.Abs(a.Z - b.Z) < eps && MathF.Abs(a.W - b.W) < eps;
        bool flipped = MathF.Abs(a.X + b.X) < eps && MathF.Abs(a.Y + b.Y) < eps && MathF.Abs(a.Z + b.Z) < eps && MathF.Abs(a.W + b.W) < eps;
        return same || flipped;
    }

    private static bool NearMatrix(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float eps = 1e-4f;
        return MathF.Abs(a.M11 - b.M11) < eps && MathF.Abs(a.M12 - b.M12) < eps && MathF.Abs(a.M13 - b.M13) < eps
            && MathF.Abs(a.M21 - b.M21) < eps && MathF.Abs(a.M22 - b.M22) < eps && MathF.Abs(a.M23 - b.M23) < eps
            && MathF.Abs(a.M31 - b.M31) < eps && MathF.Abs(a.M32 - b.M32) < eps && MathF.Abs(a.M33 - b.M33) < eps
            && MathF.Abs(a.M41 - b.M41) < eps && MathF.Abs(a.M42 - b.M42) < eps && MathF.Abs(a.M43 - b.M43) < eps;
    }

    // ---- The component's fields, polled so that changes made by code directly take effect ----

    private void ApplyFlags(BodyEntry e, bool initial)
    {
        var rb = e.Rigidbody!;
        var b = e.Jitter!;
        bool kinematic = rb.isKinematic || !rb.Enabled;
        if (initial || kinematic != e.Kinematic) SetMotion(e, kinematic, initial);
        if (initial || rb.useGravity != e.UseGravity)
        {
            e.UseGravity = rb.useGravity;
            b.AffectedByGravity = rb.useGravity;
        }
        if (initial || !rb.mass.Equals(e.Mass)) ApplyMass(e);
        if (!rb.linearDamping.Equals(e.LinearDamping) || !rb.angularDamping.Equals(e.AngularDamping) || !_dt.Equals(e.DampingStep))
        {
            e.LinearDamping = rb.linearDamping;
            e.AngularDamping = rb.angularDamping;
            e.DampingStep = _dt;
            b.Damping = (StepDamping(rb.linearDamping, _dt), StepDamping(rb.angularDamping, _dt));
        }
        if (!rb.friction.Equals(e.Friction))
        {
            e.Friction = rb.friction;
            b.Friction = float.IsFinite(rb.friction) ? MathF.Max(0, rb.friction) : 0.5f;
        }
        if (!rb.restitution.Equals(e.Restitution))
        {
            e.Restitution = rb.restitution;
            b.Restitution = float.IsFinite(rb.restitution) ? Math.Clamp(rb.restitution, 0, 1) : 0f;
        }
        if (!rb.sleepAfter.Equals(e.SleepAfter))
        {
            e.SleepAfter = rb.sleepAfter;
            b.DeactivationTime = TimeSpan.FromSeconds(float.IsFinite(rb.sleepAfter) ? Math.Clamp(rb.sleepAfter, 0f, 3600f) : 1f);
        }
        if (initial || rb.continuousCollision != e.Ccd)
        {
            e.Ccd = rb.continuousCollision;
            b.EnableCcd = rb.continuousCollision;
        }
    }

    /// <summary>The per-step factor Jitter2 wants from a fraction lost per second.</summary>
    private static float StepDamping(float perSecond, float dt)
    {
        if (!(perSecond > 0)) return 0;
        if (perSecond >= 1) return 1;
        return Math.Clamp(1f - MathF.Pow(1f - perSecond, dt), 0f, 1f);
    }

    private void ApplyMass(BodyEntry e)
    {
        var rb = e.Rigidbody!;
        float mass = rb.mass;
        e.Mass = mass;
        if (!float.IsFinite(mass) || mass <= 0)
        {
            if (!e.MassFaultLogged)
            {
                e.MassFaultLogged = true;
                _scene.Host.Log.Error("physics", $"refused a rigid body mass that is not above 0 ({mass}); the body keeps its last mass", rb.Path);
            }
            mass = e.AppliedMass > 0 ? e.AppliedMass : 1f;
        }
        e.AppliedMass = mass;
        var inertia = JSymmetricMatrix.Multiply(e.UnitInertia, mass / e.UnitMass);
        e.Jitter!.SetMassInertia(inertia, mass, false);
    }

    private void SetMotion(BodyEntry e, bool kinematic, bool initial)
    {
        var b = e.Jitter!;
        e.Kinematic = kinematic;
        if (kinematic)
        {
            b.MotionType = MotionType.Kinematic;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            e.Motion = BodyMotion.Kinematic;
            e.KinematicMoving = false;
            return;
        }
        b.MotionType = MotionType.Dynamic;
        e.Motion = BodyMotion.Dynamic;
        var t = e.Object.Transform;
        var p = t.Position;
        var r = t.Rotation;
        if (!initial)
        {
            // While kinematic the transform was the truth; it may have been set just before the switch.
            var target = p + Vector3.Transform(e.Com, r);
            if (Vector3.DistanceSquared(target, b.Position) > 1e-10f || !Near(r, b.Orientation))
            {
                Vector3 oldPos = b.Position;
                Quaternion oldRot = b.Orientation;
                b.Position = target;
                b.Orientation = r;
                CarryWorldAnchors(e, oldPos, oldRot);
            }
            b.SetActivationState(true);
        }
        e.LastPosition = p;
        e.LastRotation = r;
        e.Version = t.PoseVersion;
        RememberLocal(e, t);
    }

    // ---- After the step: physics drives the scene ----

    private void PostSync()
    {
        var active = _world!.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            var b = active[i];
            if (b.Tag is BodyEntry { Motion: BodyMotion.Dynamic, Removed: false } e) WritePose(e, b);
        }
    }

    // Bodies that fall asleep keep the pose of their last step.
    private void OnIslandDeactivated(Island island)
    {
        foreach (var b in island.Bodies)
            if (b.Tag is BodyEntry { Motion: BodyMotion.Dynamic, Removed: false } e) WritePose(e, b);
    }

    private static void WritePose(BodyEntry e, JBody b)
    {
        Vector3 p = b.Position;
        Quaternion q = b.Orientation;
        var objPos = e.Com == Vector3.Zero ? p : p - Vector3.Transform(e.Com, q);
        var t = e.Transform;
        t.SetWorldPose(objPos, q);
        e.LastPosition = objPos;
        e.LastRotation = q;
        e.Version = t.PoseVersion;
        RememberLocal(e, t);
        if (e.HasChildColliders)
            foreach (var ce in e.Colliders)
                ce.SeenVersion = ce.Object.Transform.PoseVersion;
    }

    // ---- What the rigid body component calls ----

    private BodyEntry? Prepare(Rigidbody rb)
    {
        if (_disposed || _inStep || rb.Handle is not BodyEntry e || e.Removed) return null;
        EnsureBuilt();
        if (e.Jitter == null || e.Removed) return null;
        ApplyFlags(e, initial: false);
        return e;
    }

    Vector3 IPhysicsBackend.GetVelocity(Rigidbody b) => Prepare(b)?.Jitter!.Velocity ?? b.StoredVelocity;

    Vector3 IPhysicsBackend.GetAngularVelocity(Rigidbody b) => Prepare(b)?.Jitter!.AngularVelocity ?? b.StoredAngularVelocity;

    void IPhysicsBackend.SetVelocity(Rigidbody b, Vector3 v)
    {
        if (Prepare(b) is { Motion: BodyMotion.Dynamic } e) e.Jitter!.Velocity = v;
    }

    void IPhysicsBackend.SetAngularVelocity(Rigidbody b, Vector3 v)
    {
        if (Prepare(b) is { Motion: BodyMotion.Dynamic } e) e.Jitter!.AngularVelocity = v;
    }

    void IPhysicsBackend.KinematicChanged(Rigidbody b) => Prepare(b);

    // A value gone bad tends to come back every step: each refusal is logged three times per body, then left out.
    private readonly Dictionary<(string, string), int> _refusals = new();
    private const int MaxRefusalsLogged = 3;

    private void Refusal(string message, string path)
    {
        int n = _refusals.GetValueOrDefault((message, path)) + 1;
        _refusals[(message, path)] = n;
        if (n <= MaxRefusalsLogged)
            _scene.Host.Log.Error("physics", n == MaxRefusalsLogged ? message + " (its repeats are left out)" : message, path);
    }

    void IPhysicsBackend.AddImpulse(Rigidbody b, Vector3 j)
    {
        if (!MathUtil.IsFinite(j))
        {
            Refusal("refused an impulse that is not finite", b.Path);
            return;
        }
        if (Prepare(b) is not { Motion: BodyMotion.Dynamic } e) return;
        JVector impulse = j;
        e.Jitter!.ApplyImpulse(impulse, true);
    }

    void IPhysicsBackend.AddExplosionImpulse(Rigidbody b, float force, Vector3 center, float radius, float upwards)
    {
        if (!float.IsFinite(force) || !MathUtil.IsFinite(center) || !float.IsFinite(radius) || !float.IsFinite(upwards))
        {
            Refusal("refused an explosion impulse with a value that is not finite", b.Path);
            return;
        }
        if (Prepare(b) is not { Motion: BodyMotion.Dynamic } e) return;
        var body = e.Jitter!;
        var impulse = ExplosionImpulse(body.Position, force, center, radius, upwards);
        if (impulse == Vector3.Zero) return;
        JVector j = impulse;
        body.ApplyImpulse(j, true);
    }

    /// <summary>
    /// The explosion's change of momentum on a body whose centre of mass is at <paramref name="com"/>:
    /// from the centre taken <paramref name="upwards"/> lower (world up) towards the centre of mass, with
    /// strength <paramref name="force"/> × (1 − distance / radius), none beyond the radius; with radius 0
    /// the full strength at any distance. The distance is measured from that lowered centre too.
    /// </summary>
    internal static Vector3 ExplosionImpulse(Vector3 com, float force, Vector3 center, float radius, float upwards)
    {
        var origin = center - new Vector3(0, upwards, 0);
        var d = com - origin;
        float dist = d.Length();
        float strength = force;
        if (radius > 0)
        {
            if (dist >= radius) return Vector3.Zero;
            strength = force * (1f - dist / radius);
        }
        var dir = dist > 1e-6f ? d / dist : Vector3.UnitY;
        return dir * strength;
    }

    void IPhysicsBackend.AddRelativeTorqueImpulse(Rigidbody b, Vector3 torque)
    {
        if (!MathUtil.IsFinite(torque))
        {
            Refusal("refused a torque impulse that is not finite", b.Path);
            return;
        }
        if (Prepare(b) is not { Motion: BodyMotion.Dynamic } e) return;
        var body = e.Jitter!;
        // ω += I⁻¹_world · (R · τ) = R · (I⁻¹_local · τ) for a torque given in the body's own axes.
        JVector local = torque;
        var inv = body.InverseInertia;
        var dwLocal = JVector.Transform(local, inv);
        Quaternion q = body.Orientation;
        Vector3 w = body.AngularVelocity;
        body.AngularVelocity = w + Vector3.Transform((Vector3)dwLocal, q);
    }

    bool IPhysicsBackend.IsSleeping(Rigidbody b) => Prepare(b) is { } e && !e.Jitter!.IsActive;

    Vector3 IPhysicsBackend.GetCenterOfMass(Rigidbody b) =>
        Prepare(b) is { } e ? e.Jitter!.Position : b.Transform.Position;
}
