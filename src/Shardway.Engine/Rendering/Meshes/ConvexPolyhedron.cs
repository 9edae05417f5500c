using System.Numerics;

namespace Shardway.Engine.Rendering;

/// <summary>
/// A closed convex polyhedron in double precision: shared corners, and convex faces that list corner
/// indices counter-clockwise seen from outside. Each face remembers whether it lies on the original
/// surface or was made by a cut.
/// </summary>
internal sealed class ConvexPolyhedron
{
    internal sealed class Face
    {
        public Face(int[] corners, Vec3D normal, double offset, bool surface)
        {
            Corners = corners;
            Normal = normal;
            Offset = offset;
            Surface = surface;
        }

        /// <summary>Indices into <see cref="Vertices"/>, counter-clockwise around <see cref="Normal"/>.</summary>
        public int[] Corners { get; }
        /// <summary>Outward unit normal.</summary>
        public Vec3D Normal { get; }
        /// <summary>Plane offset: dot(Normal, x) = Offset on the face.</summary>
        public double Offset { get; }
        /// <summary>True for the original outer surface, false for a cut face.</summary>
        public bool Surface { get; }
    }

    private double _volume = double.NaN;
    private Vec3D _centroid;

    private ConvexPolyhedron(Vec3D[] vertices, Face[] faces, double scale)
    {
        Vertices = vertices;
        Faces = faces;
        Scale = scale;
    }

    /// <summary>Corners; every one is used by some face.</summary>
    public Vec3D[] Vertices { get; }
    public Face[] Faces { get; }
    /// <summary>Size of the solid this one was cut from: tolerances are taken relative to it.</summary>
    public double Scale { get; }

    public double Volume
    {
        get
        {
            if (double.IsNaN(_volume)) ComputeMass();
            return _volume;
        }
    }

    /// <summary>Volume centroid (centre of mass at uniform density).</summary>
    public Vec3D Centroid
    {
        get
        {
            if (double.IsNaN(_volume)) ComputeMass();
            return _centroid;
        }
    }

    public (Vec3D Min, Vec3D Max) Bounds()
    {
        var min = Vertices[0];
        var max = Vertices[0];
        foreach (var v in Vertices) { min = Vec3D.Min(min, v); max = Vec3D.Max(max, v); }
        return (min, max);
    }

    /// <summary>True when the point lies inside, at least <paramref name="margin"/> from every face.</summary>
    public bool Contains(Vec3D p, double margin = 0)
    {
        foreach (var f in Faces)
            if (Vec3D.Dot(f.Normal, p) - f.Offset > -margin) return false;
        return true;
    }

    /// <summary>
    /// The convex hull of a small point set. Brute force over point triples (fine for a few dozen points):
    /// a triple spans a face when every point lies on its inner side.
    /// </summary>
    public static ConvexPolyhedron FromVertices(IReadOnlyList<Vector3> input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var raw = new List<Vec3D>(input.Count);
        foreach (var v in input)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                throw new ArgumentException("vertices must be finite", nameof(input));
            raw.Add(Vec3D.From(v));
        }
        double size = raw.Count == 0 ? 0 : Extent(raw);
        if (raw.Count < 4 || size <= 0) throw new ArgumentException("need at least four distinct vertices", nameof(input));
        double eps = size * 1e-7;
        var pts = new List<Vec3D>();
        foreach (var p in raw)
            if (!pts.Exists(q => (q - p).LengthSquared <= eps * eps)) pts.Add(p);

        var faces = new List<Face>();
        var used = new bool[pts.Count];
        for (int i = 0; i < pts.Count; i++)
            for (int j = i + 1; j < pts.Count; j++)
                for (int k = j + 1; k < pts.Count; k++)
                {
                    var n = Vec3D.Cross(pts[j] - pts[i], pts[k] - pts[i]);
                    if (n.Length < eps * size) continue; // collinear
                    n = n.Normalized();
                    double d = Vec3D.Dot(n, pts[i]);
                    bool anyAbove = false, anyBelow = false;
                    foreach (var p in pts)
                    {
                        double s = Vec3D.Dot(n, p) - d;
                        if (s > eps) anyAbove = true;
                        else if (s < -eps) anyBelow = true;
                    }
                    if (anyAbove && anyBelow) continue;
                    if (!anyBelow && !anyAbove) throw new ArgumentException("vertices are coplanar", nameof(input));
                    if (anyAbove) { n = -n; d = -d; }
                    if (faces.Exists(f => Vec3D.Dot(f.Normal, n) > 1 - 1e-9 && Math.Abs(f.Offset - d) < eps)) continue;
                    var onPlane = new List<int>();
                    for (int m = 0; m < pts.Count; m++)
                        if (Math.Abs(Vec3D.Dot(n, pts[m]) - d) <= eps) { onPlane.Add(m); used[m] = true; }
                    faces.Add(new Face(SortAround(onPlane, pts, n), n, d, surface: true));
                }
        // Points inside the hull are left out.
        var remap = new int[pts.Count];
        var verts = new List<Vec3D>();
        for (int m = 0; m < pts.Count; m++)
        {
            remap[m] = used[m] ? verts.Count : -1;
            if (used[m]) verts.Add(pts[m]);
        }
        foreach (var f in faces)
            for (int c = 0; c < f.Corners.Length; c++) f.Corners[c] = remap[f.Corners[c]];
        return new ConvexPolyhedron(verts.ToArray(), faces.ToArray(), size);
    }

    /// <summary>
    /// The region behind every plane (dot(Normal, x) + D &lt;= 0 inside; normals point out). Throws when the
    /// planes leave the region unbounded or empty.
    /// </summary>
    public static ConvexPolyhedron FromPlanes(IReadOnlyList<Plane> planes)
    {
        ArgumentNullException.ThrowIfNull(planes);
        const double big = 1e4;
        var rough = ClipAll(Cube(Vec3D.Zero, big), planes);
        foreach (var f in rough.Faces)
            if (Math.Abs(f.Offset) >= big * 0.999)
                throw new ArgumentException("planes do not enclose a bounded region", nameof(planes));
        // Again from a box just around the region: tolerances follow the box size, so the huge first box
        // would leave them far too coarse.
        var (min, max) = rough.Bounds();
        var e = max - min;
        return ClipAll(Cube((min + max) * 0.5, Math.Max(e.X, Math.Max(e.Y, e.Z))), planes);
    }

    private static ConvexPolyhedron ClipAll(ConvexPolyhedron poly, IReadOnlyList<Plane> planes)
    {
        foreach (var plane in planes)
        {
            var n = Vec3D.From(plane.Normal);
            double len = n.Length;
            if (!(len > 0) || !double.IsFinite(len) || !float.IsFinite(plane.D))
                throw new ArgumentException("planes need finite, non-zero normals", nameof(planes));
            poly = poly.Clip(n / len, -plane.D / len, surface: true)
                ?? throw new ArgumentException("planes enclose no volume", nameof(planes));
        }
        return poly;
    }

    /// <summary>The axis-aligned cube of half-size h around the centre.</summary>
    public static ConvexPolyhedron Cube(Vec3D centre, double h)
    {
        var verts = new Vec3D[8];
        for (int i = 0; i < 8; i++)
            verts[i] = centre + new Vec3D((i & 1) == 0 ? -h : h, (i & 2) == 0 ? -h : h, (i & 4) == 0 ? -h : h);
        // Corner index bits: 1 = +x, 2 = +y, 4 = +z; each ring counter-clockwise seen from outside.
        (int[] c, Vec3D n)[] sides =
        [
            ([1, 3, 7, 5], new(1, 0, 0)),
            ([0, 4, 6, 2], new(-1, 0, 0)),
            ([2, 6, 7, 3], new(0, 1, 0)),
            ([0, 1, 5, 4], new(0, -1, 0)),
            ([4, 5, 7, 6], new(0, 0, 1)),
            ([0, 2, 3, 1], new(0, 0, -1)),
        ];
        var faces = new Face[6];
        for (int i = 0; i < 6; i++)
            faces[i] = new Face(sides[i].c, sides[i].n, Vec3D.Dot(sides[i].n, centre) + h, true);
        return new ConvexPolyhedron(verts, faces, 2 * h);
    }

    /// <summary>
    /// The part with dot(n, x) &lt;= d (n unit), or null when nothing of it is left. The new face is marked
    /// as surface or cut as asked.
    /// </summary>
    public ConvexPolyhedron? Clip(Vec3D n, double d, bool surface = false)
    {
        double eps = Scale * 1e-9;
        int count = Vertices.Length;
        Span<double> side = count <= 256 ? stackalloc double[count] : new double[count];
        bool anyFront = false, anyBack = false;
        for (int i = 0; i < count; i++)
        {
            double s = Vec3D.Dot(n, Vertices[i]) - d;
            if (s > eps) anyFront = true;
            else if (s < -eps) anyBack = true;
            else s = 0;
            side[i] = s;
        }
        if (!anyFront) return this;
        if (!anyBack) return null;

        // Kept corners first, then one new corner per crossed edge, shared by the two faces on that edge.
        var verts = new List<Vec3D>(count + 8);
        var remap = new int[count];
        var cap = new List<int>();
        for (int i = 0; i < count; i++)
        {
            if (side[i] > 0) { remap[i] = -1; continue; }
            remap[i] = verts.Count;
            if (side[i] == 0) cap.Add(verts.Count);
            verts.Add(Vertices[i]);
        }
        var edgeKeys = new List<long>();
        var edgeVerts = new List<int>();

        var faces = new List<Face>(Faces.Length + 1);
        var ring = new List<int>();
        foreach (var face in Faces)
        {
            ring.Clear();
            var c = face.Corners;
            for (int k = 0; k < c.Length; k++)
            {
                int p = c[k], q = c[(k + 1) % c.Length];
                double sp = side[p], sq = side[q];
                if (sp <= 0) ring.Add(remap[p]);
                if ((sp < 0 && sq > 0) || (sp > 0 && sq < 0))
                {
                    long key = p < q ? ((long)p << 32) | (uint)q : ((long)q << 32) | (uint)p;
                    int at = edgeKeys.IndexOf(key);
                    if (at < 0)
                    {
                        // Interpolate from the back end of the edge.
                        var (a, sa, b, sb) = sp < 0 ? (Vertices[p], sp, Vertices[q], sq) : (Vertices[q], sq, Vertices[p], sp);
                        edgeKeys.Add(key);
                        edgeVerts.Add(verts.Count);
                        cap.Add(verts.Count);
                        verts.Add(a + (b - a) * (sa / (sa - sb)));
                        at = edgeKeys.Count - 1;
                    }
                    ring.Add(edgeVerts[at]);
                }
            }
            if (ring.Count >= 3) faces.Add(new Face(ring.ToArray(), face.Normal, face.Offset, face.Surface));
        }
        if (cap.Count >= 3) faces.Add(new Face(SortAround(cap, verts, n), n, d, surface));
        if (faces.Count < 4) return null;

        var poly = new ConvexPolyhedron(verts.ToArray(), faces.ToArray(), Scale);
        return poly.Volume > 0 ? poly : null;
    }

    /// <summary>
    /// Merges corners closer than <paramref name="tolerance"/> and drops faces that collapse; cuts made
    /// almost through a corner leave such near-twins behind.
    /// </summary>
    public ConvexPolyhedron Welded(double tolerance)
    {
        double t2 = tolerance * tolerance;
        var reps = new List<Vec3D>();
        var remap = new int[Vertices.Length];
        for (int i = 0; i < Vertices.Length; i++)
        {
            int found = reps.FindIndex(r => (r - Vertices[i]).LengthSquared <= t2);
            if (found < 0) { found = reps.Count; reps.Add(Vertices[i]); }
            remap[i] = found;
        }
        if (reps.Count == Vertices.Length) return this;

        var faces = new List<Face>(Faces.Length);
        var ring = new List<int>();
        foreach (var f in Faces)
        {
            ring.Clear();
            foreach (int c in f.Corners)
            {
                int k = remap[c];
                if (ring.Count == 0 || ring[^1] != k) ring.Add(k);
            }
            while (ring.Count > 1 && ring[0] == ring[^1]) ring.RemoveAt(ring.Count - 1);
            if (ring.Count >= 3) faces.Add(new Face(ring.ToArray(), f.Normal, f.Offset, f.Surface));
        }
        // Keep only corners some face still uses.
        var used = new int[reps.Count];
        Array.Fill(used, -1);
        var verts = new List<Vec3D>();
        foreach (var f in faces)
            for (int i = 0; i < f.Corners.Length; i++)
            {
                int k = f.Corners[i];
                if (used[k] < 0) { used[k] = verts.Count; verts.Add(reps[k]); }
                f.Corners[i] = used[k];
            }
        return new ConvexPolyhedron(verts.ToArray(), faces.ToArray(), Scale);
    }

    /// <summary>Flat-shaded mesh: surface faces in one colour, cut faces in the other.</summary>
    public MeshData ToMesh(string name, Vector4 surfaceColor, Vector4 cutColor)
    {
        int tris = 0, widest = 0;
        foreach (var f in Faces) { tris += f.Corners.Length - 2; widest = Math.Max(widest, f.Corners.Length); }
        var b = new MeshBuilder(tris);
        var ring = new Vector3[widest];
        foreach (var f in Faces)
        {
            for (int i = 0; i < f.Corners.Length; i++) ring[i] = Vertices[f.Corners[i]].ToVector3();
            b.AddPolygon(ring.AsSpan(0, f.Corners.Length), f.Normal.ToVector3(), f.Surface ? surfaceColor : cutColor);
        }
        return b.Build(name);
    }

    private void ComputeMass()
    {
        var r = Vec3D.Zero;
        foreach (var v in Vertices) r += v;
        r /= Vertices.Length;
        double vol = 0;
        var moment = Vec3D.Zero;
        foreach (var f in Faces)
        {
            var a = Vertices[f.Corners[0]];
            for (int i = 1; i + 1 < f.Corners.Length; i++)
            {
                var b = Vertices[f.Corners[i]];
                var c = Vertices[f.Corners[i + 1]];
                double tet = Vec3D.Dot(a - r, Vec3D.Cross(b - r, c - r)) / 6;
                vol += tet;
                moment += (r + a + b + c) * (tet / 4);
            }
        }
        _centroid = vol > 0 ? moment / vol : r;
        _volume = vol;
    }

    /// <summary>Orders the indexed points of a convex planar polygon counter-clockwise around n.</summary>
    private static int[] SortAround(List<int> indices, List<Vec3D> points, Vec3D n)
    {
        var c = Vec3D.Zero;
        foreach (int i in indices) c += points[i];
        c /= indices.Count;
        var u = n.AnyPerpendicular();
        var v = Vec3D.Cross(n, u);
        var keys = new double[indices.Count];
        var result = indices.ToArray();
        for (int k = 0; k < result.Length; k++)
        {
            var p = points[result[k]] - c;
            keys[k] = Math.Atan2(Vec3D.Dot(p, v), Vec3D.Dot(p, u));
        }
        Array.Sort(keys, result);
        return result;
    }

    private static double Extent(List<Vec3D> points)
    {
        var min = points[0];
        var max = points[0];
        foreach (var p in points) { min = Vec3D.Min(min, p); max = Vec3D.Max(max, p); }
        var e = max - min;
        return Math.Max(e.X, Math.Max(e.Y, e.Z));
    }
}
