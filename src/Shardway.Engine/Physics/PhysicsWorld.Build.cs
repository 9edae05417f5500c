using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Shardway.Engine.Physics.Internal;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private JVector[] _pointScratch = new JVector[64];
    // Convex mesh colliders that were not live at the load: their hulls were worked out then and are shared.
    private readonly HashSet<MeshCollider> _preparedHulls = new(ReferenceEqualityComparer.Instance);

    /// <summary>(Re)builds a body's shapes, centre of mass, mass and pose from its components and transforms.</summary>
    private void BuildBody(BodyEntry e)
    {
        var t = e.Object.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        // The body frame: the object's position and rotation without its scale.
        var toFrame = Matrix4x4.CreateTranslation(-pos) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rot));

        bool fresh = e.Jitter == null;
        var body = fresh ? CreateJitterBody(e) : ClearJitterBody(e);
        var com = DescribeParts(e, toFrame);
        AttachShapes(e, body, com);
        if (e.IsRigid) ComputeUnitInertia(e);
        PlaceBody(e, body, t, com);

        if (!e.IsRigid)
        {
            if (fresh) MakeStatic(e, body);
        }
        else if (fresh) StartRigid(e, body);
        else RebuiltRigid(e, body);
    }

    private RigidBody CreateJitterBody(BodyEntry e)
    {
        RigidBody body;
        if (e.Parked is { } parked)
        {
            // Made at the load: it joins the simulation now, as a body made now would.
            e.Parked = null;
            body = BodyParking.Unpark(W, parked);
        }
        else
        {
            body = W.CreateRigidBody();
            SetUpJitterBody(e, body);
        }
        e.Jitter = body;
        _jointsPending = true;
        return body;
    }

    private void SetUpJitterBody(BodyEntry e, RigidBody body)
    {
        LibraryReserve.Body(body, e);
        body.Tag = e;
        if (e.IsRigid)
        {
            MakeContactHandlers(e);
            body.BeginCollide += e.BeginCollide;
            body.EndCollide += e.EndCollide;
        }
    }

    private RigidBody ClearJitterBody(BodyEntry e)
    {
        var body = e.Jitter!;
        ForgetTouching(e);
        foreach (var s in body.Shapes) _shapeOwners.Remove(s.ShapeId);
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        return body;
    }

    /// <summary>
    /// Each collider's part in the body frame with its mass at unit density; colliders that cannot be
    /// built are reported and left out. Returns the centre of mass of the solid parts (rigid bodies only).
    /// </summary>
    private Vector3 DescribeParts(BodyEntry e, Matrix4x4 toFrame)
    {
        e.HasChildColliders = false;
        Vector3 weighted = Vector3.Zero;
        float solidMass = 0;
        foreach (var ce in e.Colliders)
        {
            ce.Shapes.Clear();
            ce.Kind = PartKind.None;
            ce.DebugEdges = null;
            if (ce.Removed) continue;
            var m = ce.Object.Transform.WorldMatrix * toFrame;
            if (ce.Object != e.Object)
            {
                e.HasChildColliders = true;
                ce.Relative = m;
            }
            ce.SeenVersion = ce.Object.Transform.PoseVersion;
            bool prepared = ce.Collider is MeshCollider pmc && _preparedHulls.Contains(pmc);
            var fault = PhysicsValidation.CheckCollider(ce.Collider) ?? Describe(ce, m, e, prepared, ref _pointScratch);
            if (fault != null)
            {
                ce.Kind = PartKind.None;
                _scene.Host.Log.Error("physics", $"{ce.Collider.GetType().Name} skipped: {fault}", ce.Object.Path);
                continue;
            }
            if (!ce.Collider.isTrigger && ce.PartMass > 0)
            {
                weighted += ce.PartCom * ce.PartMass;
                solidMass += ce.PartMass;
            }
        }
        var com = Vector3.Zero;
        if (e.IsRigid && solidMass > 0) com = weighted / solidMass;
        e.Com = com;
        return com;
    }

    /// <summary>The described parts' shapes, centred on the centre of mass, added to the body in one go.</summary>
    private void AttachShapes(BodyEntry e, RigidBody body, Vector3 com)
    {
        _shapeScratch.Clear();
        foreach (var ce in e.Colliders)
        {
            if (ce.Kind == PartKind.None) continue;
            try
            {
                MakeShapes(ce, com, ref _pointScratch);
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or TriangleMesh.DegenerateTriangleException)
            {
                ce.Shapes.Clear();
                ce.Kind = PartKind.None;
                _scene.Host.Log.Error("physics", $"{ce.Collider.GetType().Name} skipped: its shape could not be built ({ex.Message})", ce.Object.Path);
                continue;
            }
            _shapeScratch.AddRange(ce.Shapes);
        }
        if (_shapeScratch.Count > 0)
        {
            try
            {
                // One at a time: adding a list goes through its boxed enumerator.
                for (int i = 0; i < _shapeScratch.Count; i++) body.AddShape(_shapeScratch[i], MassInertiaUpdateMode.Preserve);
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
                // The body stands somewhere the library cannot place it (far out of the world): it is left without shapes.
                body.ClearShapes(MassInertiaUpdateMode.Preserve);
                foreach (var ce in e.Colliders)
                {
                    ce.Shapes.Clear();
                    ce.Kind = PartKind.None;
                }
                _scene.Host.Log.Error("physics", $"colliders skipped: {ex.GetType().Name}: {Content.JsonText.OneLine(ex.Message)}", e.Object.Path);
            }
        }
        foreach (var ce in e.Colliders)
            foreach (var s in ce.Shapes) _shapeOwners[s.ShapeId] = ce;
    }

    /// <summary>Inertia about the centre of mass from the solid parts (every CalculateMassInertia is about the body origin).</summary>
    private static void ComputeUnitInertia(BodyEntry e)
    {
        var inertia = new JSymmetricMatrix(0, 0, 0, 0, 0, 0);
        float unit = 0;
        foreach (var ce in e.Colliders)
        {
            if (ce.Collider.isTrigger) continue;
            foreach (var s in ce.Shapes)
            {
                s.CalculateMassInertia(out var si, out _, out var sm);
                if (!(sm > 0)) continue;
                inertia = JSymmetricMatrix.Add(inertia, si);
                unit += sm;
            }
        }
        if (unit > 0 && inertia.Determinant() > 1e-20f)
        {
            e.UnitInertia = inertia;
            e.UnitMass = unit;
        }
        else
        {
            // No solid shape: a small ball.
            e.UnitInertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f);
            e.UnitMass = 1f;
        }
    }

    /// <summary>The body at its object's pose (its origin at the centre of mass), and the pose remembered as synced.</summary>
    private void PlaceBody(BodyEntry e, RigidBody body, Transform t, Vector3 com)
    {
        var pos = t.Position;
        var rot = t.Rotation;
        body.Position = pos + Vector3.Transform(com, rot);
        body.Orientation = rot;
        e.Scale = t.LossyScale;
        e.Version = t.PoseVersion;
        e.LastPosition = pos;
        e.LastRotation = rot;
        RememberLocal(e, t);
        e.KinematicMoving = false;
    }

    private static void MakeStatic(BodyEntry e, RigidBody body)
    {
        body.Friction = 0.5f;
        body.Restitution = 0f;
        body.MotionType = MotionType.Static;
        e.Motion = BodyMotion.Static;
    }

    // A new rigid body takes its flags and the velocities its component kept while it had no body.
    private void StartRigid(BodyEntry e, RigidBody body)
    {
        var rb = e.Rigidbody!;
        ApplyFlags(e, initial: true);
        if (e.Motion == BodyMotion.Dynamic)
        {
            if (MathUtil.IsFinite(rb.StoredVelocity)) body.Velocity = rb.StoredVelocity;
            if (MathUtil.IsFinite(rb.StoredAngularVelocity)) body.AngularVelocity = rb.StoredAngularVelocity;
        }
    }

    // A rebuilt rigid body takes its new mass, wakes, and has its joints rebuilt.
    private void RebuiltRigid(BodyEntry e, RigidBody body)
    {
        ApplyMass(e);
        body.SetActivationState(true);
        // Joints hold anchors relative to the old centre of mass.
        if (e.Joints.Count > 0)
        {
            for (int i = e.Joints.Count - 1; i >= 0; i--)
            {
                var je = e.Joints[i];
                RemoveJointConstraint(je);
                je.Pending = true;
            }
            _jointsPending = true;
        }
    }

    /// <summary>
    /// Works out a collider's part in the frame at its body's object origin from <paramref name="m"/>
    /// (collider space to that frame). Returns a fault text when it cannot be built.
    /// </summary>
    private static string? Describe(ColliderEntry ce, Matrix4x4 m, BodyEntry e, bool prepared, ref JVector[] scratch)
    {
        bool rigid = e.IsRigid;
        ce.Hull = null;
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        float sx = ax.Length(), sy = ay.Length(), sz = az.Length();
        if (!(float.IsFinite(sx) && float.IsFinite(sy) && float.IsFinite(sz))) return "its object's scale or place is not finite";
        if (!(sx > 1e-6f && sy > 1e-6f && sz > 1e-6f)) return "its object is scaled to nothing";
        var rot = RotationOf(ax / sx, ay, az);
        var col = ce.Collider;
        var center = Vector3.Transform(col.center, m);
        ce.LocalRotation = rot;
        ce.LocalPoints = null;
        switch (col)
        {
            case BoxCollider b:
                {
                    var size = new Vector3(b.size.X * sx, b.size.Y * sy, b.size.Z * sz);
                    ce.Kind = PartKind.Box;
                    ce.Size = size;
                    ce.PartCom = center;
                    ce.PartMass = size.X * size.Y * size.Z;
                    break;
                }
            case SphereCollider s:
                {
                    float r = s.radius * MathF.Max(sx, MathF.Max(sy, sz));
                    ce.Kind = PartKind.Sphere;
                    ce.Size = new Vector3(r, r, r);
                    ce.LocalRotation = Quaternion.Identity;
                    ce.PartCom = center;
                    ce.PartMass = 4f / 3f * MathF.PI * r * r * r;
                    break;
                }
            case CapsuleCollider k:
                {
                    float r = k.radius * MathF.Max(sx, sz);
                    float h = MathF.Max(k.height * sy, 2 * r);
                    ce.Kind = PartKind.Capsule;
                    ce.Size = new Vector3(r, h, r);
                    ce.PartCom = center;
                    ce.PartMass = MathF.PI * r * r * (h - 2 * r) + 4f / 3f * MathF.PI * r * r * r;
                    break;
                }
            case MeshCollider mc:
                {
                    if (!mc.convex && !rigid && mc.points.Length == 0)
                    {
                        var tris = MeshPoints.TrianglesOf(mc.mesh);
                        if (tris == null || tris.Length < 3) return $"mesh '{mc.mesh}' has no triangles";
                        var pts = new Vector3[tris.Length];
                        for (int i = 0; i < tris.Length; i++) pts[i] = Vector3.Transform(tris[i] + mc.center, m);
                        ce.Kind = PartKind.Mesh;
                        ce.LocalPoints = pts;
                        ce.LocalRotation = Quaternion.Identity;
                        ce.PartCom = Vector3.Zero;
                        ce.PartMass = 0;
                        break;
                    }
                    var hull = MeshPoints.HullOf(mc);
                    if (hull == null) return $"mesh collider names an unknown mesh '{mc.mesh}'";
                    // A hull prepared at the load is shared; whether one is shared never depends on what the process built before.
                    if (prepared && PoseFreeFrame(ce, e, m, out var frame))
                    {
                        var data = HullData.Of(mc.mesh, hull, mc.center, frame);
                        if (data == null) return "its hull is flat after scaling";
                        ce.Kind = PartKind.Hull;
                        ce.Hull = data;
                        ce.LocalPoints = data.CentredPoints;
                        ce.LocalRotation = Quaternion.Identity;
                        ce.PartCom = data.Com;
                        ce.PartMass = data.Mass;
                        break;
                    }
                    // The collider keeps its point array from build to build (made at the load for one that switches on later).
                    var local = ce.HullBuffer is { } kept && kept.Length == hull.Length ? kept : ce.HullBuffer = new Vector3[hull.Length];
                    for (int i = 0; i < hull.Length; i++) local[i] = Vector3.Transform(hull[i] + mc.center, m);
                    if (!MeshPoints.SpansVolume(local)) return "its hull is flat after scaling";
                    // The library's hull mass computation on the points, as its point cloud shape does it, without making one.
                    var span = ToJ(local, ref scratch);
                    var probe = ce.CloudProbe is { } made && CloudMaps.Refill(ref made, span) ? made : new VertexSupportMap(span);
                    ShapeHelper.CalculateMassInertia(new ShiftedSupport(probe), out _, out var c, out var mass);
                    ce.Kind = PartKind.Hull;
                    ce.LocalPoints = local;
                    ce.LocalRotation = Quaternion.Identity;
                    ce.PartCom = c;
                    ce.PartMass = mass;
                    break;
                }
            default:
                return "unknown collider kind";
        }
        ce.LocalPosition = ce.PartCom;
        if (!WithinWorld(ce.Size) || !WithinWorld(ce.PartCom) || !WithinWorld(ce.LocalPoints))
            return $"its size or place in the world is beyond the world bound (±{PhysicsValidation.WorldBound:0})";
        return null;
    }

    /// <summary>
    /// The collider's frame in the body frame from local poses alone: each local pose from the collider's object
    /// up to the body's, then the body's scale. It is the same wherever the body stands, while
    /// <paramref name="m"/>, taken from world matrices, differs in its last bits from pose to pose. False when
    /// the two disagree (a skewing scale above the body), and <paramref name="m"/> is to be used.
    /// </summary>
    private static bool PoseFreeFrame(ColliderEntry ce, BodyEntry e, Matrix4x4 m, out Matrix4x4 frame)
    {
        if (!LocalFrame(ce.Object.Transform, e.Transform, out frame)) return false;
        return Close(frame.M11, m.M11) && Close(frame.M12, m.M12) && Close(frame.M13, m.M13)
            && Close(frame.M21, m.M21) && Close(frame.M22, m.M22) && Close(frame.M23, m.M23)
            && Close(frame.M31, m.M31) && Close(frame.M32, m.M32) && Close(frame.M33, m.M33)
            && Close(frame.M41, m.M41) && Close(frame.M42, m.M42) && Close(frame.M43, m.M43);

        static bool Close(float a, float b) => MathF.Abs(a - b) <= 1e-4f * (1 + MathF.Abs(a));
    }

    private static bool LocalFrame(Transform collider, Transform body, out Matrix4x4 frame)
    {
        frame = Matrix4x4.Identity;
        for (var t = collider; t != body; t = t.Parent)
        {
            if (t == null) return false;
            frame *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        }
        frame *= Matrix4x4.CreateScale(body.LossyScale);
        return true;
    }

    /// <summary>
    /// Works out, during the load, the shared hulls of the convex mesh colliders that are not live yet (shard
    /// sets and modules that switch on later), so that switching them on does not run the hull mass computation.
    /// </summary>
    internal void PrepareHulls()
    {
        if (_disposed) return;
        foreach (var o in _scene.AllObjects())
        {
            if (o.ActiveInHierarchy) continue;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not MeshCollider { convex: true } mc || mc.points.Length > 0 || string.IsNullOrEmpty(mc.mesh)) continue;
                if (MeshPoints.HullOf(mc) is not { } hull) continue;
                var body = o.Transform;
                for (var t = o.Transform; t != null; t = t.Parent)
                    if (t.Object.GetComponent<Rigidbody>() != null) { body = t; break; }
                if (!LocalFrame(o.Transform, body, out var frame)) continue;
                _preparedHulls.Add(mc);
                var data = HullData.Of(mc.mesh, hull, mc.center, frame);
                if (data != null && _prepareLibraryObjects && _preparedColliders.TryGetValue(mc, out var ce))
                {
                    ce.Shapes.Capacity = Math.Max(ce.Shapes.Capacity, 1);
                    ce.SpareShape = new HullProxy(ce, data, JVector.Zero);
                }
            }
        }
    }

    private static bool WithinWorld(Vector3 v) =>
        MathUtil.IsFinite(v) && MathF.Abs(v.X) <= PhysicsValidation.WorldBound && MathF.Abs(v.Y) <= PhysicsValidation.WorldBound && MathF.Abs(v.Z) <= PhysicsValidation.WorldBound;

    private static bool WithinWorld(Vector3[]? points)
    {
        if (points == null) return true;
        foreach (var p in points)
            if (!WithinWorld(p)) return false;
        return true;
    }

    /// <summary>Creates the Jitter2 shapes of a described part, shifted so that <paramref name="com"/> is the body origin.</summary>
    private static void MakeShapes(ColliderEntry ce, Vector3 com, ref JVector[] scratch)
    {
        var offset = ce.LocalPosition - com;
        switch (ce.Kind)
        {
            case PartKind.Box:
                {
                    var inner = SpareBox(ce, ce.Size) ?? new BoxProxy(ce, ce.Size);
                    ce.Shapes.Add(Place(ce, inner, offset));
                    break;
                }
            case PartKind.Sphere:
                ce.Shapes.Add(Place(ce, SpareSphere(ce, ce.Size.X) ?? new SphereProxy(ce, ce.Size.X), offset));
                break;
            case PartKind.Capsule:
                {
                    float r = ce.Size.X, len = ce.Size.Y - 2 * r;
                    RigidBodyShape inner = len > 1e-5f ? SpareCapsule(ce, r, len) ?? new CapsuleProxy(ce, r, len) : new SphereProxy(ce, r);
                    ce.Shapes.Add(Place(ce, inner, offset));
                    break;
                }
            case PartKind.Hull when ce.Hull != null:
                ce.Shapes.Add(SpareHull(ce, ce.Hull, offset) ?? new HullProxy(ce, ce.Hull, offset));
                break;
            case PartKind.Hull:
                {
                    var pts = ce.LocalPoints!;
                    for (int i = 0; i < pts.Length; i++) pts[i] -= com;
                    var span = ToJ(pts, ref scratch);
                    // The shape made at the load is made again here, as a new one would be (used once at most).
                    if (ce.SpareShape is PointCloudProxy spare)
                    {
                        ce.SpareShape = null;
                        if (CloudMaps.Remake(spare, span))
                        {
                            ce.Shapes.Add(spare);
                            break;
                        }
                    }
                    ce.Shapes.Add(new PointCloudProxy(ce, span));
                    break;
                }
            case PartKind.Mesh:
                {
                    var pts = ce.LocalPoints!;
                    for (int i = 0; i < pts.Length; i++) pts[i] -= com;
                    var soup = new JTriangle[pts.Length / 3];
                    for (int i = 0; i < soup.Length; i++)
                    {
                        JVector a = pts[3 * i], b = pts[3 * i + 1], c = pts[3 * i + 2];
                        soup[i] = new JTriangle(a, b, c);
                    }
                    var mesh = new TriangleMesh(soup, true);
                    for (int i = 0; i < mesh.Indices.Length; i++) ce.Shapes.Add(new TriangleProxy(ce, mesh, i));
                    break;
                }
        }
        ce.LocalPosition = offset;
    }

    // A part off the body origin or turned against the body frame is wrapped; a centred one is added as it is.
    private static RigidBodyShape Place(ColliderEntry ce, RigidBodyShape inner, Vector3 offset)
    {
        var r = ce.LocalRotation;
        bool turned = MathF.Abs(r.X) > 1e-6f || MathF.Abs(r.Y) > 1e-6f || MathF.Abs(r.Z) > 1e-6f;
        if (!turned && offset.LengthSquared() < 1e-12f) return inner;
        var rotation = JMatrix.CreateFromQuaternion(r);
        return SpareWrap(ce, inner, offset, rotation) ?? new TransformedProxy(ce, inner, offset, rotation);
    }

    // ---- Shapes made at the load for a collider's first build (see PrepareShapes) ----
    // A spare takes the values the new shape would be made with, and a fresh number at the point where
    // making it would have asked for one, so shape numbers keep the order building everything now gives.
    // Values a new shape would refuse go to the new shape, so that it refuses them as before.

    private static BoxProxy? SpareBox(ColliderEntry ce, Vector3 size)
    {
        if (ce.SpareShape is not BoxProxy box || !(Positive(size.X) && Positive(size.Y) && Positive(size.Z))) return null;
        ce.SpareShape = null;
        box.Size = size;
        BodyParking.Renumber(box);
        return box;
    }

    private static SphereProxy? SpareSphere(ColliderEntry ce, float radius)
    {
        if (ce.SpareShape is not SphereProxy sphere || !Positive(radius)) return null;
        ce.SpareShape = null;
        sphere.Radius = radius;
        BodyParking.Renumber(sphere);
        return sphere;
    }

    private static CapsuleProxy? SpareCapsule(ColliderEntry ce, float radius, float length)
    {
        if (ce.SpareShape is not CapsuleProxy capsule || !Positive(radius) || !Positive(length)) return null;
        ce.SpareShape = null;
        capsule.Radius = radius;
        capsule.Length = length;
        BodyParking.Renumber(capsule);
        return capsule;
    }

    private static HullProxy? SpareHull(ColliderEntry ce, HullData data, Vector3 shift)
    {
        if (ce.SpareShape is not HullProxy hull) return null;
        ce.SpareShape = null;
        hull.Set(data, shift);
        BodyParking.Renumber(hull);
        return hull;
    }

    private static TransformedProxy? SpareWrap(ColliderEntry ce, RigidBodyShape inner, Vector3 offset, JMatrix rotation)
    {
        if (ce.SpareWrap is not { } wrap || !ReferenceEquals(wrap.OriginalShape, inner) || !MathUtil.IsFinite(offset) || !Finite(rotation)) return null;
        ce.SpareWrap = null;
        wrap.Translation = offset;
        wrap.Transformation = rotation;
        BodyParking.Renumber(wrap);
        return wrap;
    }

    private static bool Positive(float v) => float.IsFinite(v) && v > 0;

    private static bool Finite(in JMatrix m) =>
        float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M13)
        && float.IsFinite(m.M21) && float.IsFinite(m.M22) && float.IsFinite(m.M23)
        && float.IsFinite(m.M31) && float.IsFinite(m.M32) && float.IsFinite(m.M33);

    private static Quaternion RotationOf(Vector3 x, Vector3 ay, Vector3 az)
    {
        // Gram-Schmidt on the scaled axes; a mirrored frame keeps its handedness through z = x × y.
        var y = ay - Vector3.Dot(ay, x) * x;
        if (y.LengthSquared() < 1e-12f) y = MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        y = Vector3.Normalize(y - Vector3.Dot(y, x) * x);
        var z = Vector3.Cross(x, y);
        _ = az;
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    // The points in a reused buffer (the library copies them into the shapes it makes).
    private static ReadOnlySpan<JVector> ToJ(Vector3[] pts, ref JVector[] scratch)
    {
        if (scratch.Length < pts.Length) scratch = new JVector[Math.Max(pts.Length, 2 * scratch.Length)];
        for (int i = 0; i < pts.Length; i++) scratch[i] = pts[i];
        return scratch.AsSpan(0, pts.Length);
    }

    // A point set's support points plus zero, exactly as the library's point cloud shape returns them.
    private readonly struct ShiftedSupport(VertexSupportMap map) : Jitter2.Collision.ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result)
        {
            map.SupportMap(direction, out result);
            result += JVector.Zero;
        }

        public void GetCenter(out JVector point) => map.GetCenter(out point);
    }
}
