/*
 * Keeps a ring of recent contact points and turns the live colliders into a flat list of debug
 * shapes. OnBeginCollide feeds the ring through RememberContact during a step; DebugShapes reads
 * it between steps, after EnsureBuilt. Boxes, spheres and capsules become one shape each, while
 * other kinds become lines from EdgesOf, whose result is cached on the collider entry.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Shardway.Engine.Physics.Internal;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Size of the contact ring: the 65th contact overwrites the first.
    /// </summary>
    private const int ContactMemory = 64;
    private const int ContactShownSteps = 30;
    private readonly Vector3[] _recentContacts = new Vector3[ContactMemory];
    /// <summary>
    /// Step stamp for the point at the same index; 0 marks a slot never written.
    /// </summary>
    private readonly long[] _recentContactSteps = new long[ContactMemory];
    private int _recentContactNext;

    private void RememberContact(Vector3 point)
    {
        _recentContacts[_recentContactNext] = point;
        // With _stepCount at 0 the stamp is 1, so a contact in the very first step is not taken
        // for an empty slot.
        _recentContactSteps[_recentContactNext] = _stepCount + 1;
        _recentContactNext = (_recentContactNext + 1) % ContactMemory;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with a wireframe of every live collider (boxes, spheres, capsules, and the
    /// edges of hulls and meshes), flagged as trigger, static, kinematic or sleeping, and the contact points
    /// of the last half second. For the renderer's debug view.
    /// </summary>
    public void DebugShapes(List<DebugShape> into)
    {
        into.Clear();
        // The list is already cleared, so a call during a step or after disposal leaves it empty
        // rather than stale.
        if (_disposed || _inStep) return;
        EnsureBuilt();
        foreach (var e in _bodies)
        {
            var body = e.Jitter;
            if (body == null) continue;
            Vector3 p = body.Position;
            Quaternion q = body.Orientation;
            var flags = e.Motion switch
            {
                BodyMotion.Static => DebugShapeFlags.Static,
                BodyMotion.Kinematic => DebugShapeFlags.Kinematic,
                _ => body.IsActive ? DebugShapeFlags.None : DebugShapeFlags.Sleeping,
            };
            foreach (var ce in e.Colliders)
            {
                if (!ce.Live || ce.Kind == PartKind.None) continue;
                var f = ce.Collider.isTrigger ? flags | DebugShapeFlags.Trigger : flags;
                // Collider poses are local to the body: the offset turns with the body, and the
                // product below applies the local rotation first.
                var center = p + Vector3.Transform(ce.LocalPosition, q);
                var rot = q * ce.LocalRotation;
                switch (ce.Kind)
                {
                    case PartKind.Box:
                        into.Add(new DebugShape(DebugShapeKind.Box, center, rot, ce.Size, center, f));
                        break;
                    case PartKind.Sphere:
                        into.Add(new DebugShape(DebugShapeKind.Sphere, center, rot, ce.Size, center, f));
                        break;
                    case PartKind.Capsule:
                        into.Add(new DebugShape(DebugShapeKind.Capsule, center, rot, ce.Size, center, f));
                        break;
                    default:
                        // Edges are cached in the body frame, so a moving body only costs the
                        // transforms below. An empty result is cached too and is not computed
                        // again while it stays there.
                        var edges = ce.DebugEdges ??= EdgesOf(ce);
                        for (int i = 0; i + 1 < edges.Length; i += 2)
                        {
                            var a = p + Vector3.Transform(edges[i], q);
                            var b = p + Vector3.Transform(edges[i + 1], q);
                            into.Add(new DebugShape(DebugShapeKind.Line, a, Quaternion.Identity, Vector3.Zero, b, f));
                        }
                        break;
                }
            }
        }
        for (int i = 0; i < ContactMemory; i++)
        {
            long s = _recentContactSteps[i];
            // A contact stamped 100 shows while _stepCount is at most 129 and drops out at 130.
            if (s == 0 || _stepCount - s >= ContactShownSteps) continue;
            var pt = _recentContacts[i];
            into.Add(new DebugShape(DebugShapeKind.Point, pt, Quaternion.Identity, Vector3.Zero, pt, DebugShapeFlags.Contact));
        }
    }

    // Unique edges of a hull (from its faces) or of a mesh's triangles, in the body frame, as point pairs.
    private static Vector3[] EdgesOf(ColliderEntry ce)
    {
        var pts = ce.LocalPoints;
        if (pts == null || pts.Length == 0) return Array.Empty<Vector3>();
        if (ce.Hull != null)
        {
            // Shared hull points are centred on the hull, which sits at the part's place in the body.
            var moved = new Vector3[pts.Length];
            // The offset goes into a copy, because writing in place would move points that are
            // shared.
            for (int i = 0; i < pts.Length; i++) moved[i] = pts[i] + ce.LocalPosition;
            pts = moved;
        }
        var tris = new List<(Vector3 A, Vector3 B, Vector3 C)>();
        if (ce.Kind == PartKind.Mesh)
        {
            // Every three points form one triangle; one or two left over are ignored.
            for (int i = 0; i + 2 < pts.Length; i += 3) tris.Add((pts[i], pts[i + 1], pts[i + 2]));
        }
        else
        {
            var jp = new JVector[pts.Length];
            for (int i = 0; i < pts.Length; i++) jp[i] = pts[i];
            try
            {
                foreach (var t in ShapeHelper.Tessellate(jp, 2)) tris.Add((t.V0, t.V1, t.V2));
            }
            catch (ArgumentException)
            {
                // Points that cannot be tessellated draw no lines, and the rest of the debug view
                // still appears.
                return Array.Empty<Vector3>();
            }
        }
        var seen = new HashSet<(Vector3, Vector3)>();
        var edges = new List<Vector3>();
        void Edge(Vector3 a, Vector3 b)
        {
            // Ordering the ends gives both directions one key: (1,0,0)-(0,0,0) and its reverse are
            // stored once. The match is exact, so ends that differ slightly count as separate
            // edges.
            var key = Less(a, b) ? (a, b) : (b, a);
            if (!seen.Add(key)) return;
            edges.Add(a);
            edges.Add(b);
        }
        foreach (var (a, b, c) in tris)
        {
            // Coplanar hull faces share a diagonal; it is drawn too, which keeps this simple.
            Edge(a, b);
            Edge(b, c);
            Edge(c, a);
        }
        return edges.ToArray();

        // Compares X, then Y, then Z. Equal points give false, which is harmless as both orders
        // make the same key.
        static bool Less(Vector3 a, Vector3 b) => a.X != b.X ? a.X < b.X : a.Y != b.Y ? a.Y < b.Y : a.Z < b.Z;
    }
}
