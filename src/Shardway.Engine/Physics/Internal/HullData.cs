using System.Collections.Concurrent;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Physics.Internal;

/// <summary>
/// A convex hull at one scale, centred on its centre of mass, with its mass data at unit density. One is
/// worked out per catalogue mesh, collider offset and scale, and shared by every body that uses it: the hull
/// mass computation is the costly part of building a shard, and its input does not depend on where the
/// body stands.
/// </summary>
internal sealed class HullData
{
    private static readonly ConcurrentDictionary<HullKey, HullData> Known = new();

    /// <summary>Makes the key's default comparer (the runtime makes it at its first use: a shatter's frame).</summary>
    internal static void WarmComparer() => _ = EqualityComparer<HullKey>.Default;

    /// <summary>The points, centred on <see cref="Com"/>, as the library's support map takes them.</summary>
    public readonly VertexSupportMap Support;
    /// <summary>The same points for drawing.</summary>
    public readonly Vector3[] CentredPoints;
    /// <summary>The centre of mass in the collider's scaled frame (before centring).</summary>
    public readonly Vector3 Com;
    /// <summary>Volume (mass at unit density) of the points before centring: the part's weight in its body's centre of mass.</summary>
    public readonly float Mass;
    /// <summary>The centred points' own mass data, as the library works them out for a hull of those points.</summary>
    public readonly JSymmetricMatrix ShapeInertia;
    public readonly JVector ShapeCom;
    public readonly float ShapeMass;
    /// <summary>Bounding box of the centred points (their extremes along each axis).</summary>
    public readonly JBoundingBox Box;

    private HullData(Vector3[] scaled)
    {
        // The library's hull mass computation, done here once instead of at every switch-on: first for the
        // points as they are (the centre of mass), then for the points centred on it (the shape's own data).
        var probe = ToJ(scaled);
        ShapeHelper.CalculateMassInertia(new Shifted(new VertexSupportMap(probe), JVector.Zero), out _, out var c, out var mass);
        Com = c;
        Mass = mass;
        CentredPoints = new Vector3[scaled.Length];
        var centred = new JVector[scaled.Length];
        for (int i = 0; i < scaled.Length; i++)
        {
            CentredPoints[i] = scaled[i] - (Vector3)c;
            centred[i] = CentredPoints[i];
        }
        Support = new VertexSupportMap(centred);
        ShapeHelper.CalculateMassInertia(new Shifted(Support, JVector.Zero), out ShapeInertia, out ShapeCom, out ShapeMass);
        var box = new JBoundingBox();
        Support.SupportMap(JVector.UnitX, out var r); box.Max.X = r.X;
        Support.SupportMap(JVector.UnitY, out r); box.Max.Y = r.Y;
        Support.SupportMap(JVector.UnitZ, out r); box.Max.Z = r.Z;
        Support.SupportMap(-JVector.UnitX, out r); box.Min.X = r.X;
        Support.SupportMap(-JVector.UnitY, out r); box.Min.Y = r.Y;
        Support.SupportMap(-JVector.UnitZ, out r); box.Min.Z = r.Z;
        Box = box;
    }

    /// <summary>The support points of <paramref name="map"/> moved by <paramref name="shift"/>, as a shifted hull gives them.</summary>
    internal readonly struct Shifted(VertexSupportMap map, JVector shift) : Jitter2.Collision.ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result)
        {
            map.SupportMap(direction, out result);
            result += shift;
        }

        public void GetCenter(out JVector point)
        {
            map.GetCenter(out point);
            point += shift;
        }
    }

    /// <summary>
    /// The hull of a catalogue mesh's points moved by <paramref name="center"/> and then by
    /// <paramref name="frame"/> (scale, and for a part on a child object its place in the body), worked
    /// out on first use. Null when <paramref name="hull"/> does not span a volume after the frame.
    /// </summary>
    public static HullData? Of(string mesh, Vector3[] hull, Vector3 center, Matrix4x4 frame)
    {
        var key = new HullKey(mesh, center, frame);
        if (Known.TryGetValue(key, out var known)) return known;
        var scaled = new Vector3[hull.Length];
        for (int i = 0; i < hull.Length; i++) scaled[i] = Vector3.Transform(hull[i] + center, frame);
        if (!MeshPoints.SpansVolume(scaled)) return null;
        return Known.GetOrAdd(key, new HullData(scaled));
    }

    /// <summary>m(|d|² E − d dᵀ): what moving a mass m by d adds to its inertia.</summary>
    public static JSymmetricMatrix Offset(JVector d, float m) =>
        JSymmetricMatrix.Multiply(JSymmetricMatrix.Subtract(JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, JVector.Dot(d, d)), JSymmetricMatrix.Outer(d)), m);

    private static JVector[] ToJ(Vector3[] pts)
    {
        var j = new JVector[pts.Length];
        for (int i = 0; i < pts.Length; i++) j[i] = pts[i];
        return j;
    }

    private readonly record struct HullKey(string Mesh, Vector3 Center, Matrix4x4 Frame);
}
