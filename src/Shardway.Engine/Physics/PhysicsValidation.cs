/*
 * Each check tests one component's fields in a fixed order and returns a sentence for the first
 * rule broken, or null when none is, so a component with several faults reports one at a time.
 * Check picks the routine by runtime type. PhysicsWorld calls CheckCollider directly while
 * describing a body's parts, and logs and leaves out a collider that gets a text. Mesh colliders
 * also lean on MeshPoints for their hull points and the flatness test. Nothing here changes a
 * component.
 */
using System.Globalization;
using System.Numerics;
using Shardway.Engine.Physics.Internal;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Physics;

/// <summary>
/// Checks of physics components for the content loader: a degenerate collider, a body with a mass that
/// is not above 0, a hinge without a body. The physics world runs the same collider checks before it
/// builds a shape, so bad data is logged and skipped rather than reaching the physics library.
/// </summary>
public static class PhysicsValidation
{
    /// <summary>
    /// The world bound: positions, sizes and scales of scene data stay within ±this many units (a level is a
    /// few thousand long); beyond it single-precision physics loses the centimetre and the library refuses bodies.
    /// </summary>
    public const float WorldBound = 1_000_000f;

    /// <summary>A fault text for the component, or null when it is fine (or not a physics component).</summary>
    public static string? Check(Component c) => c switch
    {
        Collider col => CheckCollider(col),
        Rigidbody rb => CheckBody(rb),
        HingeJoint hj => CheckHinge(hj),
        _ => null,
    };

    /// <summary>
    /// Judges the collider's own fields, before any object scale; PhysicsWorld's Describe tests the
    /// scaled size and place against the same bound afterwards.
    /// </summary>
    internal static string? CheckCollider(Collider c)
    {
        // Finiteness is tested before Beyond, which lets NaN through.
        if (!MathUtil.IsFinite(c.center)) return "collider center is not a finite vector";
        if (Beyond(c.center)) return $"collider center is beyond the world bound (±{WorldBound:0})";
        switch (c)
        {
            case BoxCollider b:
                if (!MathUtil.IsFinite(b.size) || b.size.X <= 0 || b.size.Y <= 0 || b.size.Z <= 0)
                    return $"box collider size must be above 0 on every axis (is {V(b.size)})";
                if (Beyond(b.size)) return $"box collider size is beyond the world bound ({WorldBound:0})";
                return null;
            case SphereCollider s:
                if (!float.IsFinite(s.radius) || s.radius <= 0) return $"sphere collider radius must be above 0 (is {F(s.radius)})";
                if (s.radius > WorldBound) return $"sphere collider radius is beyond the world bound ({WorldBound:0})";
                return null;
            case CapsuleCollider k:
                if (!float.IsFinite(k.radius) || k.radius <= 0) return $"capsule collider radius must be above 0 (is {F(k.radius)})";
                // Height covers the round caps too. One below twice the radius passes, because
                // Describe raises it: at scale 1, radius 0.5 and height 0.6 become height 1, which
                // leaves no cylinder and is built as a sphere.
                if (!float.IsFinite(k.height) || k.height <= 0) return $"capsule collider height must be above 0 (is {F(k.height)})";
                if (k.radius > WorldBound || k.height > WorldBound) return $"capsule collider radius and height must be within the world bound ({WorldBound:0})";
                return null;
            case MeshCollider m:
                return CheckMesh(m);
            // Other collider kinds pass here; Describe answers them with its own fault text.
            default:
                return null;
        }
    }

    /// <summary>
    /// True when any axis exceeds the bound in either direction; exactly 1,000,000 is still inside.
    /// NaN compares false, so callers must rule it out first.
    /// </summary>
    private static bool Beyond(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z))) > WorldBound;

    private static string? CheckMesh(MeshCollider m)
    {
        // Explicit points win over a mesh name, as in MeshPoints.HullOf, so the catalogue and
        // convex rules below do not apply to them.
        if (m.points.Length > 0)
        {
            foreach (var p in m.points)
                if (!MathUtil.IsFinite(p) || Beyond(p)) return $"mesh collider hull points must be finite and within the world bound (±{WorldBound:0})";
            if (m.points.Length < 4) return $"mesh collider needs at least 4 hull points (has {m.points.Length})";
            // Flatness is relative to the set's extent: points 10 units across need one more than
            // 0.001 off their common plane.
            if (!MeshPoints.SpansVolume(m.points)) return "mesh collider hull points are flat: they span no volume";
            return null;
        }
        if (string.IsNullOrEmpty(m.mesh)) return "mesh collider names no mesh and has no hull points";
        if (!MeshCatalogue.Contains(m.mesh)) return $"mesh collider names an unknown mesh '{m.mesh}'";
        // The pattern is false for a null body, so a collider with no body, or on a kinematic one,
        // may stay non-convex.
        bool onMovingBody = m.AttachedBody is { isKinematic: false };
        if (!m.convex && onMovingBody) return "a mesh collider that is not convex cannot be on a moving body (set convex)";
        if (m.convex)
        {
            // This tests the unscaled hull; Describe tests again after scaling, which can flatten
            // a hull that passes here.
            var pts = MeshPoints.HullOf(m);
            if (pts == null || !MeshPoints.SpansVolume(pts)) return $"mesh '{m.mesh}' is flat: its convex hull spans no volume";
        }
        return null;
    }

    private static string? CheckBody(Rigidbody rb)
    {
        // The explicit finite test matters because NaN <= 0 is false, so NaN would otherwise pass
        // as a valid mass. The checks below follow the same pattern.
        if (!float.IsFinite(rb.mass) || rb.mass <= 0) return $"rigid body mass must be above 0 (is {F(rb.mass)})";
        if (!float.IsFinite(rb.linearDamping) || rb.linearDamping < 0) return $"rigid body linearDamping must be 0 or more (is {F(rb.linearDamping)})";
        if (!float.IsFinite(rb.angularDamping) || rb.angularDamping < 0) return $"rigid body angularDamping must be 0 or more (is {F(rb.angularDamping)})";
        if (!float.IsFinite(rb.friction) || rb.friction < 0) return $"rigid body friction must be 0 or more (is {F(rb.friction)})";
        if (!float.IsFinite(rb.restitution) || rb.restitution < 0 || rb.restitution > 1) return $"rigid body restitution must be from 0 to 1 (is {F(rb.restitution)})";
        if (!float.IsFinite(rb.sleepAfter) || rb.sleepAfter < 0) return $"rigid body sleepAfter must be 0 or more (is {F(rb.sleepAfter)})";
        return null;
    }

    private static string? CheckHinge(HingeJoint h)
    {
        var own = h.Object?.GetComponent<Rigidbody>();
        if (own == null) return "hinge joint needs a rigid body on its own object";
        // A null connectedBody is accepted; only a link back to the same body is refused.
        if (h.connectedBody != null && ReferenceEquals(h.connectedBody, own)) return "hinge joint cannot connect its body to itself";
        // The limit is on squared length, so an axis shorter than 1e-6 counts as zero. It need not
        // be unit length.
        if (!MathUtil.IsFinite(h.axis) || h.axis.LengthSquared() < 1e-12f) return $"hinge joint axis must be a nonzero vector (is {V(h.axis)})";
        if (!MathUtil.IsFinite(h.anchor)) return "hinge joint anchor is not a finite vector";
        if (Beyond(h.anchor)) return $"hinge joint anchor is beyond the world bound (±{WorldBound:0})";
        if (!float.IsFinite(h.spring) || h.spring < 0) return $"hinge joint spring must be 0 or more (is {F(h.spring)})";
        if (!float.IsFinite(h.damper) || h.damper < 0) return $"hinge joint damper must be 0 or more (is {F(h.damper)})";
        // Negating <= also refuses NaN angles, which a plain > would let through. Equal angles
        // pass, and the angles are ignored while useLimits is off.
        if (h.useLimits && !(h.minAngle <= h.maxAngle)) return $"hinge joint minAngle ({F(h.minAngle)}) is above maxAngle ({F(h.maxAngle)})";
        return null;
    }

    /// <summary>
    /// Invariant culture keeps fault texts the same on every machine: 0.5 never prints as 0,5.
    /// </summary>
    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
    private static string V(Vector3 v) => $"{F(v.X)}, {F(v.Y)}, {F(v.Z)}";
}
