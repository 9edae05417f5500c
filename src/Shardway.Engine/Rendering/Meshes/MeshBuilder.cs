using System.Numerics;

namespace Shardway.Engine.Rendering;

/// <summary>
/// Collects triangles for a <see cref="MeshData"/>. Flat-shaded helpers take the normal from the
/// winding (counter-clockwise seen from outside); triangles with no area are dropped.
/// </summary>
public sealed class MeshBuilder
{
    // Below this squared cross-product length a triangle has no usable normal.
    private const float DegenerateCross2 = 1e-20f;

    private readonly List<Vector3> _positions;
    private readonly List<Vector3> _normals;
    private readonly List<Vector4> _colors;

    /// <summary>Creates an empty builder with room for the given number of triangles.</summary>
    public MeshBuilder(int triangleCapacity = 64)
    {
        int n = Math.Max(1, triangleCapacity) * 3;
        _positions = new List<Vector3>(n);
        _normals = new List<Vector3>(n);
        _colors = new List<Vector4>(n);
    }

    /// <summary>Colour given to vertices added without an explicit colour (white, opaque, by default).</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Triangles added so far.</summary>
    public int TriangleCount => _positions.Count / 3;

    /// <summary>Adds a flat-shaded triangle; returns false (and adds nothing) when it has no area.</summary>
    public bool AddTriangle(Vector3 a, Vector3 b, Vector3 c) => AddTriangle(a, b, c, Color);

    /// <summary>Adds a flat-shaded triangle in the given colour; false when it has no area.</summary>
    public bool AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector4 color)
    {
        var cross = Vector3.Cross(b - a, c - a);
        float len2 = cross.LengthSquared();
        if (!(len2 > DegenerateCross2)) return false;
        var n = cross / MathF.Sqrt(len2);
        Push(a, n, color);
        Push(b, n, color);
        Push(c, n, color);
        return true;
    }

    /// <summary>Adds a smooth triangle with one normal per corner (normalised here); false when it has no area.</summary>
    public bool AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc)
    {
        if (!(Vector3.Cross(b - a, c - a).LengthSquared() > DegenerateCross2)) return false;
        Push(a, Vector3.Normalize(na), Color);
        Push(b, Vector3.Normalize(nb), Color);
        Push(c, Vector3.Normalize(nc), Color);
        return true;
    }

    /// <summary>Adds a flat quad a-b-c-d (counter-clockwise, planar or nearly so) as two triangles.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>Adds a flat convex polygon (counter-clockwise) as a fan, normal from its winding.</summary>
    public void AddPolygon(ReadOnlySpan<Vector3> corners)
    {
        if (corners.Length < 3) return;
        // Newell's normal is stable even when the first corners are nearly collinear.
        var n = Vector3.Zero;
        for (int i = 0; i < corners.Length; i++)
        {
            var p = corners[i];
            var q = corners[(i + 1) % corners.Length];
            n += new Vector3((p.Y - q.Y) * (p.Z + q.Z), (p.Z - q.Z) * (p.X + q.X), (p.X - q.X) * (p.Y + q.Y));
        }
        if (!(n.LengthSquared() > DegenerateCross2)) return;
        AddPolygon(corners, Vector3.Normalize(n), Color);
    }

    /// <summary>Adds a convex polygon as a fan with a given flat normal and colour; slivers of the fan are skipped.</summary>
    public void AddPolygon(ReadOnlySpan<Vector3> corners, Vector3 normal, Vector4 color)
    {
        for (int i = 1; i + 1 < corners.Length; i++)
        {
            var a = corners[0];
            var b = corners[i];
            var c = corners[i + 1];
            if (!(Vector3.Cross(b - a, c - a).LengthSquared() > DegenerateCross2)) continue;
            Push(a, normal, color);
            Push(b, normal, color);
            Push(c, normal, color);
        }
    }

    /// <summary>Adds an axis-aligned box.</summary>
    public void AddBox(Vector3 centre, Vector3 size) => AddBox(centre, size, Quaternion.Identity);

    /// <summary>Adds a box of the given size, turned by the rotation about its centre.</summary>
    public void AddBox(Vector3 centre, Vector3 size, Quaternion rotation)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        bool turned = !rotation.IsIdentity;
        for (int i = 0; i < 8; i++)
        {
            var local = UnitCorner(i) * size;
            c[i] = centre + (turned ? Vector3.Transform(local, rotation) : local);
        }
        AddBoxFaces(c, flip: false);
    }

    /// <summary>Adds the unit box (centred, size 1) under a transform (rotation, scale, translation).</summary>
    public void AddBox(Matrix4x4 transform)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++) c[i] = Vector3.Transform(UnitCorner(i), transform);
        // A mirroring transform turns the winding inside out.
        AddBoxFaces(c, flip: transform.GetDeterminant() < 0);
    }

    // Corner index bits: 1 = +x, 2 = +y, 4 = +z.
    private static Vector3 UnitCorner(int i) => new((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);

    private void AddBoxFaces(ReadOnlySpan<Vector3> c, bool flip)
    {
        ReadOnlySpan<int> rings = [1, 3, 7, 5, 0, 4, 6, 2, 2, 6, 7, 3, 0, 1, 5, 4, 4, 5, 7, 6, 0, 2, 3, 1];
        for (int f = 0; f < 24; f += 4)
        {
            if (flip) AddQuad(c[rings[f + 3]], c[rings[f + 2]], c[rings[f + 1]], c[rings[f]]);
            else AddQuad(c[rings[f]], c[rings[f + 1]], c[rings[f + 2]], c[rings[f + 3]]);
        }
    }

    /// <summary>Produces the mesh; the builder can keep adding afterwards.</summary>
    public MeshData Build(string name) =>
        new(name, _positions.ToArray(), _normals.ToArray(), _colors.ToArray());

    private void Push(Vector3 p, Vector3 n, Vector4 c)
    {
        _positions.Add(p);
        _normals.Add(n);
        _colors.Add(c);
    }
}
