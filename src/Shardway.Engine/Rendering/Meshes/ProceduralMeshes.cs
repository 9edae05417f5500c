using System.Numerics;

namespace Shardway.Engine.Rendering;

/// <summary>
/// Generators for the procedural meshes. All are counter-clockwise seen from outside with outward
/// normals, Y up, white vertex colours with alpha 1. Flat faces are flat-shaded; curved surfaces
/// (sphere, capsule, cylinder and cone sides) carry smooth normals.
/// </summary>
public static class ProceduralMeshes
{
    /// <summary>The unit box: centred on the origin, size 1 on every axis.</summary>
    public static MeshData UnitBox(string name = "box") => Box(Vector3.One, name);

    /// <summary>A box of the given size, centred on the origin.</summary>
    public static MeshData Box(Vector3 size, string name = "box")
    {
        RequirePositive(size.X, nameof(size));
        RequirePositive(size.Y, nameof(size));
        RequirePositive(size.Z, nameof(size));
        var b = new MeshBuilder(12);
        b.AddBox(Vector3.Zero, size);
        return b.Build(name);
    }

    /// <summary>
    /// The corners of a square pyramid: base (side <paramref name="baseSize"/>) in the plane y = 0, centred
    /// on the origin, apex at (0, height, 0). The origin is the centre of the base, not the centre of mass.
    /// </summary>
    public static Vector3[] PyramidVertices(float baseSize, float height)
    {
        RequirePositive(baseSize, nameof(baseSize));
        RequirePositive(height, nameof(height));
        float s = baseSize / 2;
        return [new(-s, 0, -s), new(s, 0, -s), new(s, 0, s), new(-s, 0, s), new(0, height, 0)];
    }

    /// <summary>
    /// Centre of mass of the pyramid of <see cref="Pyramid"/>, in its frame: a quarter of the way up from the
    /// base. Colliders that put the body origin at the centre of mass shift the shape by minus this.
    /// </summary>
    public static Vector3 PyramidCentroid(float height) => new(0, height / 4, 0);

    /// <summary>Volume of a square pyramid.</summary>
    public static float PyramidVolume(float baseSize, float height) => baseSize * baseSize * height / 3;

    /// <summary>
    /// A square pyramid with its base centred on the origin in the plane y = 0 and the apex at
    /// (0, height, 0); see <see cref="PyramidCentroid"/> for its centre of mass.
    /// </summary>
    public static MeshData Pyramid(float baseSize, float height, string name = "pyramid")
    {
        var v = PyramidVertices(baseSize, height);
        var b = new MeshBuilder(6);
        // Base corners run counter-clockwise seen from below, as the bottom face needs.
        b.AddQuad(v[0], v[1], v[2], v[3]);
        for (int i = 0; i < 4; i++) b.AddTriangle(v[(i + 1) % 4], v[i], v[4]);
        return b.Build(name);
    }

    /// <summary>A flat square in the XZ plane, centred on the origin, facing +Y.</summary>
    public static MeshData Plane(float sizeX, float sizeZ, string name = "plane")
    {
        RequirePositive(sizeX, nameof(sizeX));
        RequirePositive(sizeZ, nameof(sizeZ));
        float x = sizeX / 2, z = sizeZ / 2;
        var b = new MeshBuilder(2);
        b.AddQuad(new(-x, 0, -z), new(-x, 0, z), new(x, 0, z), new(x, 0, -z));
        return b.Build(name);
    }

    /// <summary>A cylinder about the Y axis, centred on the origin (y from -height/2 to height/2).</summary>
    public static MeshData Cylinder(float radius, float height, int sides = 24, string name = "cylinder")
    {
        RequirePositive(radius, nameof(radius));
        RequirePositive(height, nameof(height));
        RequireSides(sides);
        var b = new MeshBuilder(sides * 4);
        AddCylinder(b, Vector3.Zero, radius, height, sides);
        return b.Build(name);
    }

    /// <summary>A cone about the Y axis: base disc at y = -height/2, apex at y = +height/2.</summary>
    public static MeshData Cone(float radius, float height, int sides = 24, string name = "cone")
    {
        RequirePositive(radius, nameof(radius));
        RequirePositive(height, nameof(height));
        RequireSides(sides);
        var b = new MeshBuilder(sides * 2);
        float y0 = -height / 2, y1 = height / 2;
        var apex = new Vector3(0, y1, 0);
        var bottom = new Vector3(0, y0, 0);
        for (int i = 0; i < sides; i++)
        {
            float t0 = Angle(i, sides), t1 = Angle(i + 1, sides), tm = (i + 0.5f) * (2 * MathF.PI / sides);
            var p0 = Ring(t0, radius, y0);
            var p1 = Ring(t1, radius, y0);
            b.AddTriangle(p0, p1, apex, ConeNormal(t0, radius, height), ConeNormal(t1, radius, height), ConeNormal(tm, radius, height));
            b.AddTriangle(p1, p0, bottom);
        }
        return b.Build(name);
    }

    /// <summary>A UV sphere centred on the origin with smooth normals.</summary>
    public static MeshData Sphere(float radius, int segments = 24, int rings = 16, string name = "sphere")
    {
        RequirePositive(radius, nameof(radius));
        RequireSides(segments);
        if (rings < 2) throw new ArgumentOutOfRangeException(nameof(rings), rings, "at least 2 rings");
        return Lathe(name, segments, Hemisphere(radius, 0, rings, top: true).Concat(Hemisphere(radius, 0, rings, top: false).Skip(1)));
    }

    /// <summary>
    /// A capsule about the Y axis, centred on the origin; <paramref name="height"/> is the full height
    /// including both caps (at least 2 × radius).
    /// </summary>
    public static MeshData Capsule(float radius, float height, int segments = 24, int capRings = 8, string name = "capsule")
    {
        RequirePositive(radius, nameof(radius));
        if (!(height >= 2 * radius)) throw new ArgumentOutOfRangeException(nameof(height), height, "at least twice the radius");
        RequireSides(segments);
        if (capRings < 1) throw new ArgumentOutOfRangeException(nameof(capRings), capRings, "at least 1");
        float half = height / 2 - radius;
        return Lathe(name, segments, Hemisphere(radius, half, capRings * 2, top: true).Concat(Hemisphere(radius, -half, capRings * 2, top: false)));
    }

    /// <summary>
    /// A slab: a box of the given size, centred on the origin, whose twelve edges are chamfered by
    /// <paramref name="bevel"/> (measured along each face).
    /// </summary>
    public static MeshData Slab(Vector3 size, float bevel, string name = "slab")
    {
        RequirePositive(size.X, nameof(size));
        RequirePositive(size.Y, nameof(size));
        RequirePositive(size.Z, nameof(size));
        float minHalf = Math.Min(size.X, Math.Min(size.Y, size.Z)) / 2;
        if (!(bevel >= 0 && bevel < minHalf)) throw new ArgumentOutOfRangeException(nameof(bevel), bevel, "from 0 to under half the smallest side");
        var h = size / 2;
        var planes = new List<System.Numerics.Plane>
        {
            new(Vector3.UnitX, -h.X), new(-Vector3.UnitX, -h.X),
            new(Vector3.UnitY, -h.Y), new(-Vector3.UnitY, -h.Y),
            new(Vector3.UnitZ, -h.Z), new(-Vector3.UnitZ, -h.Z),
        };
        if (bevel > 0)
        {
            // Edge planes through the two points set back by the bevel on the faces they join.
            float r = MathF.Sqrt(0.5f);
            foreach (var sa in new[] { -1f, 1f })
                foreach (var sb in new[] { -1f, 1f })
                {
                    planes.Add(new(new Vector3(sa, sb, 0) * r, -(h.X + h.Y - bevel) * r));
                    planes.Add(new(new Vector3(sa, 0, sb) * r, -(h.X + h.Z - bevel) * r));
                    planes.Add(new(new Vector3(0, sa, sb) * r, -(h.Y + h.Z - bevel) * r));
                }
        }
        return ConvexPolyhedron.FromPlanes(planes).ToMesh(name, Vector4.One, Vector4.One);
    }

    /// <summary>
    /// An arch standing on y = 0, centred on x = 0 and z = 0: two square-section pillars of side
    /// <paramref name="pillarWidth"/> at the outer edges of <paramref name="width"/>, and a beam of
    /// thickness <paramref name="beamHeight"/> across the top, the whole <paramref name="height"/> tall and
    /// <paramref name="depth"/> deep.
    /// </summary>
    public static MeshData Arch(float width, float height, float pillarWidth, float depth, float beamHeight, string name = "arch")
    {
        RequirePositive(width, nameof(width));
        RequirePositive(height, nameof(height));
        RequirePositive(pillarWidth, nameof(pillarWidth));
        RequirePositive(depth, nameof(depth));
        RequirePositive(beamHeight, nameof(beamHeight));
        if (!(2 * pillarWidth < width)) throw new ArgumentOutOfRangeException(nameof(pillarWidth), pillarWidth, "pillars must leave an opening");
        if (!(beamHeight < height)) throw new ArgumentOutOfRangeException(nameof(beamHeight), beamHeight, "beam must leave an opening");
        var b = new MeshBuilder(36);
        float pillarH = height - beamHeight;
        float px = width / 2 - pillarWidth / 2;
        b.AddBox(new Vector3(-px, pillarH / 2, 0), new Vector3(pillarWidth, pillarH, depth));
        b.AddBox(new Vector3(px, pillarH / 2, 0), new Vector3(pillarWidth, pillarH, depth));
        b.AddBox(new Vector3(0, height - beamHeight / 2, 0), new Vector3(width, beamHeight, depth));
        return b.Build(name);
    }

    /// <summary>
    /// A valve wheel lying in the XZ plane and turning about Y, centred on the origin: an outer rim of
    /// the given radius, a hub, and spokes between them. <paramref name="thickness"/> is the rim's height
    /// along Y; the hub stands a little proud of it.
    /// </summary>
    public static MeshData Valve(float radius, float thickness, int spokes = 5, int sides = 24, string name = "valve")
    {
        RequirePositive(radius, nameof(radius));
        RequirePositive(thickness, nameof(thickness));
        RequireSides(sides);
        if (spokes < 1) throw new ArgumentOutOfRangeException(nameof(spokes), spokes, "at least 1");
        float rimWidth = radius * 0.14f;
        float inner = radius - rimWidth;
        float hubRadius = radius * 0.18f;
        var b = new MeshBuilder(sides * 8 + spokes * 12);
        AddRing(b, inner, radius, thickness, sides);
        AddCylinder(b, Vector3.Zero, hubRadius, thickness * 1.5f, sides);
        // Spokes overlap the hub and the rim a little so no seam shows.
        float start = hubRadius * 0.5f, end = inner + rimWidth * 0.5f;
        for (int i = 0; i < spokes; i++)
        {
            float t = Angle(i, spokes);
            var mid = Ring(t, (start + end) / 2, 0);
            b.AddBox(mid, new Vector3(rimWidth * 0.6f, thickness * 0.7f, end - start), Quaternion.CreateFromAxisAngle(Vector3.UnitY, t));
        }
        return b.Build(name);
    }

    /// <summary>Adds a closed cylinder about Y to a builder (smooth sides, flat caps).</summary>
    internal static void AddCylinder(MeshBuilder b, Vector3 centre, float radius, float height, int sides)
    {
        float y0 = centre.Y - height / 2, y1 = centre.Y + height / 2;
        var top = new Vector3(centre.X, y1, centre.Z);
        var bottom = new Vector3(centre.X, y0, centre.Z);
        var flat = new Vector3(centre.X, 0, centre.Z);
        for (int i = 0; i < sides; i++)
        {
            float t0 = Angle(i, sides), t1 = Angle(i + 1, sides);
            var n0 = Ring(t0, 1, 0);
            var n1 = Ring(t1, 1, 0);
            var b0 = flat + Ring(t0, radius, y0);
            var b1 = flat + Ring(t1, radius, y0);
            var u0 = flat + Ring(t0, radius, y1);
            var u1 = flat + Ring(t1, radius, y1);
            b.AddTriangle(b0, b1, u1, n0, n1, n1);
            b.AddTriangle(b0, u1, u0, n0, n1, n0);
            b.AddTriangle(top, u0, u1);
            b.AddTriangle(bottom, b1, b0);
        }
    }

    // A flat annulus prism about Y: smooth outer and inner walls, flat top and bottom.
    private static void AddRing(MeshBuilder b, float inner, float outer, float height, int sides)
    {
        float y0 = -height / 2, y1 = height / 2;
        for (int i = 0; i < sides; i++)
        {
            float t0 = Angle(i, sides), t1 = Angle(i + 1, sides);
            var n0 = Ring(t0, 1, 0);
            var n1 = Ring(t1, 1, 0);
            Vector3 O(float t, float y) => Ring(t, outer, y);
            Vector3 I(float t, float y) => Ring(t, inner, y);
            b.AddTriangle(O(t0, y0), O(t1, y0), O(t1, y1), n0, n1, n1);
            b.AddTriangle(O(t0, y0), O(t1, y1), O(t0, y1), n0, n1, n0);
            b.AddTriangle(I(t1, y0), I(t0, y0), I(t0, y1), -n1, -n0, -n0);
            b.AddTriangle(I(t1, y0), I(t0, y1), I(t1, y1), -n1, -n0, -n1);
            b.AddQuad(I(t0, y1), O(t0, y1), O(t1, y1), I(t1, y1));
            b.AddQuad(I(t1, y0), O(t1, y0), O(t0, y0), I(t0, y0));
        }
    }

    // Latitude rows (ring radius, y, normal) for a hemisphere of `rows` steps from its pole to its equator
    // (top) or from its equator to its pole (bottom), shifted by yOffset.
    private static IEnumerable<(float R, float Y, Vector3 N)> Hemisphere(float radius, float yOffset, int rows, bool top)
    {
        int steps = Math.Max(1, rows / 2);
        for (int j = 0; j <= steps; j++)
        {
            double phi = top ? Math.PI / 2 * j / steps : Math.PI / 2 * (1 + (double)j / steps);
            // Exact poles and equators: float rounding there would leave slivers wound the wrong way.
            bool pole = top ? j == 0 : j == steps;
            bool equator = top ? j == steps : j == 0;
            float s = pole ? 0 : equator ? 1 : (float)Math.Sin(phi);
            float c = equator ? 0 : pole ? (top ? 1 : -1) : (float)Math.Cos(phi);
            yield return (radius * s, yOffset + radius * c, new Vector3(s, c, 0));
        }
    }

    // Sweeps latitude rows, listed from top to bottom, around the Y axis.
    private static MeshData Lathe(string name, int segments, IEnumerable<(float R, float Y, Vector3 N)> rowList)
    {
        var rows = rowList.ToArray();
        var b = new MeshBuilder((rows.Length - 1) * segments * 2);
        for (int j = 0; j + 1 < rows.Length; j++)
        {
            var (ra, ya, na) = rows[j];
            var (rb, yb, nb) = rows[j + 1];
            for (int i = 0; i < segments; i++)
            {
                float t0 = Angle(i, segments), t1 = Angle(i + 1, segments);
                var a = Ring(t0, ra, ya);
                var bb = Ring(t0, rb, yb);
                var c = Ring(t1, rb, yb);
                var d = Ring(t1, ra, ya);
                var nA = Swing(na, t0);
                var nB = Swing(nb, t0);
                var nC = Swing(nb, t1);
                var nD = Swing(na, t1);
                b.AddTriangle(a, bb, c, nA, nB, nC);
                b.AddTriangle(a, c, d, nA, nC, nD);
            }
        }
        return b.Build(name);
    }

    // A (radial, y) normal turned to angle t about Y.
    private static Vector3 Swing(Vector3 n, float t) => new(n.X * MathF.Sin(t), n.Y, n.X * MathF.Cos(t));

    // Angles grow from +Z towards +X, which is counter-clockwise seen from above.
    private static float Angle(int i, int count) => i % count * (2 * MathF.PI / count);

    private static Vector3 Ring(float t, float r, float y) => new(r * MathF.Sin(t), y, r * MathF.Cos(t));

    private static Vector3 ConeNormal(float t, float radius, float height) =>
        Vector3.Normalize(new Vector3(height * MathF.Sin(t), radius, height * MathF.Cos(t)));

    private static void RequirePositive(float value, string name)
    {
        if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(name, value, "must be positive");
    }

    private static void RequireSides(int sides)
    {
        if (sides < 3) throw new ArgumentOutOfRangeException(nameof(sides), sides, "at least 3");
    }
}
