using System.Collections.Concurrent;
using System.Numerics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Physics.Internal;

/// <summary>Point sets and triangles of catalogue meshes for colliders, built once per mesh name.</summary>
internal static class MeshPoints
{
    private static readonly ConcurrentDictionary<string, Vector3[]> Hulls = new(StringComparer.Ordinal);

    /// <summary>The hull points of a mesh collider in its object's space (before <see cref="Collider.center"/>), or null.</summary>
    public static Vector3[]? HullOf(MeshCollider mc)
    {
        if (mc.points.Length > 0) return mc.points;
        if (string.IsNullOrEmpty(mc.mesh)) return null;
        if (Hulls.TryGetValue(mc.mesh, out var known)) return known;
        Vector3[] pts;
        if (MeshCatalogue.TryGetShard(mc.mesh, out var shard)) pts = shard.HullPoints;
        else if (MeshCatalogue.TryGet(mc.mesh, out var mesh)) pts = Distinct(mesh.Positions);
        else return null;
        return Hulls.GetOrAdd(mc.mesh, pts);
    }

    /// <summary>The triangles (three points each) of a catalogue mesh, or null for an unknown name.</summary>
    public static Vector3[]? TrianglesOf(string mesh) =>
        MeshCatalogue.TryGet(mesh, out var data) ? data.Positions : null;

    private static Vector3[] Distinct(Vector3[] positions)
    {
        var seen = new HashSet<Vector3>();
        var list = new List<Vector3>();
        foreach (var p in positions) if (seen.Add(p)) list.Add(p);
        return list.ToArray();
    }

    /// <summary>
    /// True when the points span a solid: not all on one plane (or line, or point), measured against
    /// their own extent.
    /// </summary>
    public static bool SpansVolume(ReadOnlySpan<Vector3> pts)
    {
        if (pts.Length < 4) return false;
        foreach (var p in pts) if (!MathUtil.IsFinite(p)) return false;
        // Farthest pair from the first point, then the farthest from that line, then from that plane.
        var a = pts[0];
        // (Loops written out: a measure passed as a lambda would capture and allocate on every call.)
        int ib = 0;
        float bestB = -1;
        for (int i = 0; i < pts.Length; i++)
        {
            float v = Vector3.DistanceSquared(pts[i], a);
            if (v > bestB) { bestB = v; ib = i; }
        }
        var b = pts[ib];
        float extent = Vector3.Distance(a, b);
        if (extent < 1e-6f) return false;
        var ab = Vector3.Normalize(b - a);
        int ic = 0;
        float bestC = -1;
        for (int i = 0; i < pts.Length; i++)
        {
            var d = pts[i] - a;
            float v = (d - Vector3.Dot(d, ab) * ab).LengthSquared();
            if (v > bestC) { bestC = v; ic = i; }
        }
        var c = pts[ic];
        var n = Vector3.Cross(b - a, c - a);
        if (n.Length() < 1e-6f * extent * extent) return false;
        n = Vector3.Normalize(n);
        float off = 0;
        foreach (var p in pts) off = MathF.Max(off, MathF.Abs(Vector3.Dot(p - a, n)));
        return off > 1e-4f * extent;
    }
}
