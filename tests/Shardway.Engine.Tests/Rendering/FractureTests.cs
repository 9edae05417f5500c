/*
 * Checks that splitting a convex solid into pieces loses no volume and gives closed, convex,
 * outward-facing meshes. Expected volumes, planes and areas are worked out here by plain geometry,
 * and MeshChecks measures the triangles themselves, so the figures a piece reports about itself
 * are not simply believed. The pyramid stands on y = 0 with its apex at (0, Height, 0), and the
 * alpha of the vertex colours tells outer faces from cut ones. Further tests cover repeatable
 * seeds, general solids given as points or planes, refused input and the single-piece case.
 */
using System.Numerics;
using Shardway.Engine.Rendering;

namespace Shardway.Engine.Tests.Rendering;

public class FractureTests
{
    private const float Base = 1.6f;
    private const float Height = 1.4f;
    private static readonly float Whole = ProceduralMeshes.PyramidVolume(Base, Height);

    // The pyramid's faces as outward planes: n . x <= d inside.
    private static readonly (Vector3 N, float D)[] PyramidFaces = PyramidPlanes(Base, Height);

    private static (Vector3 N, float D)[] PyramidPlanes(float b, float h)
    {
        float s = b / 2;
        var faces = new List<(Vector3, float)> { (-Vector3.UnitY, 0) };
        foreach (var axis in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // A side face runs from the apex (0, h, 0) to the base edge at distance s, so its
            // slope is (s, -h) and (h, s) is at right angles to it. For base 1.6 and height 1.4
            // that is (1.4, 0.8), normalised to about (0.868, 0.496). The apex then gives d of
            // about 0.695, as does the base edge: 0.868 * 0.8.
            var n = Vector3.Normalize(axis * h + Vector3.UnitY * s);
            faces.Add((n, Vector3.Dot(n, new Vector3(0, h, 0))));
        }
        return faces.ToArray();
    }

    [Theory]
    [InlineData(12, 1)]
    [InlineData(14, 7411)]
    [InlineData(14, -5)]
    [InlineData(30, 99)]
    public void Pieces_tile_the_pyramid_as_closed_outward_convex_solids(int count, int seed)
    {
        var pieces = Fracture.Pyramid(Base, Height, count, seed);

        Assert.Equal(count, pieces.Count);
        Assert.Equal(Whole, pieces.Sum(p => (double)p.Volume), Whole * 1e-4);
        // Measured from the triangles too: a wrong winding or a missing face shows up here.
        Assert.Equal(Whole, pieces.Sum(p => MeshChecks.SignedVolume(p.Mesh)), Whole * 1e-4);

        // The bounds start inside out so that the first piece replaces both.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in pieces)
        {
            var m = p.Mesh;
            // The smallest piece allowed is a fixed fraction of the average piece, Whole / count;
            // the factor 0.999 leaves room for rounding.
            Assert.True(p.Volume > Whole / count * Fracture.DefaultMinVolumeFraction * 0.999f, $"{m.Name} is a sliver: {p.Volume}");
            Assert.Equal(p.Volume, MeshChecks.SignedVolume(m), p.Volume * 1e-3);
            MeshChecks.NormalsAgreeWithWinding(m);
            for (int t = 0; t < m.TriangleCount; t++)
            {
                var n = MeshChecks.WindingNormal(m, t);
                var c = MeshChecks.Centre(m, t);
                // The centroid of a convex solid lies inside it, so the way from there to any face
                // must go along that face's outward normal.
                Assert.True(Vector3.Dot(n, c - p.Centroid) > 0, $"{m.Name} triangle {t} faces inward");
                // Convex: every hull point lies behind every face.
                foreach (var h in p.HullPoints)
                    Assert.True(Vector3.Dot(n, h - c) < 1e-4f, $"{m.Name} is not convex at triangle {t}");
            }
            // Hull points are the mesh corners, nothing more.
            Assert.Equal(m.Positions.Distinct().OrderBy(v => (v.X, v.Y, v.Z)), p.HullPoints.OrderBy(v => (v.X, v.Y, v.Z)));
            min = Vector3.Min(min, m.BoundsMin);
            max = Vector3.Max(max, m.BoundsMax);
        }
        // The volume sum alone would also accept pieces that had been moved, so the joint bounds
        // must match the pyramid's: ±0.8 across and 0 to 1.4 upwards.
        AssertNear(new Vector3(-Base / 2, 0, -Base / 2), min);
        AssertNear(new Vector3(Base / 2, Height, Base / 2), max);
    }

    [Fact]
    public void Outer_faces_lie_on_the_pyramid_and_cut_faces_inside_it()
    {
        var pieces = Fracture.Pyramid(Base, Height, 14, 3);
        double outerArea = 0;
        foreach (var p in pieces)
        {
            var m = p.Mesh;
            for (int t = 0; t < m.TriangleCount; t++)
            {
                // Triangles share no corners, so triangle t owns entries 3t to 3t + 2, and all
                // three must carry the same mark.
                float alpha = m.Colors[3 * t].W;
                Assert.All(m.Colors.Skip(3 * t).Take(3), col => Assert.Equal(alpha, col.W));
                var (a, b, c) = MeshChecks.Triangle(m, t);
                var n = MeshChecks.WindingNormal(m, t);
                var centre = (a + b + c) / 3;
                // Direction alone is not enough: a cut parallel to an outer face has the same
                // normal but lies at another distance, so the plane's d is compared as well.
                bool onSurface = PyramidFaces.Any(f => Vector3.Dot(f.N, n) > 0.9999f && MathF.Abs(Vector3.Dot(f.N, centre) - f.D) < 1e-4f);
                if (alpha == Fracture.SurfaceAlpha)
                {
                    Assert.True(onSurface, $"{m.Name} triangle {t} marked outer but inside");
                    // Half the length of the cross product of two edges is the triangle's area.
                    outerArea += Vector3.Cross(b - a, c - a).Length() / 2;
                }
                else
                {
                    Assert.Equal(Fracture.CutAlpha, alpha);
                    Assert.False(onSurface, $"{m.Name} triangle {t} marked cut but on the surface");
                }
            }
        }
        // The slant height runs from the apex to the middle of a base edge, about 1.612 here. Four
        // sides of Base * slant / 2 make about 5.16, and with the base of 2.56 the outer area is
        // about 7.72. A lost or doubly counted outer face would change the sum.
        double slant = Math.Sqrt(Height * Height + Base * Base / 4);
        Assert.Equal(Base * Base + 2 * Base * slant, outerArea, 1e-3);
    }

    [Fact]
    public void Same_seed_gives_the_same_pieces_and_another_seed_differs()
    {
        var a = Fracture.Pyramid(Base, Height, 14, 42);
        var b = Fracture.Pyramid(Base, Height, 14, 42);
        var c = Fracture.Pyramid(Base, Height, 14, 43);
        // The positions are compared exactly, with no tolerance: the same seed must repeat every
        // corner in the same order.
        Assert.Equal(a.Select(p => p.Mesh.Positions), b.Select(p => p.Mesh.Positions));
        Assert.Equal(a.Select(p => p.Centroid), b.Select(p => p.Centroid));
        Assert.NotEqual(a.Select(p => p.Centroid), c.Select(p => p.Centroid));
    }

    [Theory]
    [InlineData("box corners")]
    [InlineData("box planes")]
    [InlineData("octahedron")]
    public void General_convex_solids_split_without_loss(string solid)
    {
        // The expected volumes follow from the shapes: 2 * 1 * 0.5 = 1, 1 * 3 * 2 = 6, and for the
        // octahedron eight corner tetrahedra of 1/6 each, 4/3 in all.
        var (pieces, volume, centroid) = solid switch
        {
            // Eight corners plus an inner point that the hull must leave out.
            "box corners" => (Fracture.Convex(BoxCorners(new(2, 1, 0.5f), new(10, -3, 4)).Append(new(10, -3, 4)).ToArray(), 12, 5),
                1f, new Vector3(10, -3, 4)),
            // Six planes, far from the origin.
            "box planes" => (Fracture.Convex(BoxPlanes(new(1, 3, 2), new(-50, 20, 7)), 12, 5), 6f, new Vector3(-50, 20, 7)),
            _ => (Fracture.Convex(new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ }, 12, 5),
                4f / 3, Vector3.Zero),
        };
        Assert.Equal(12, pieces.Count);
        Assert.Equal(volume, pieces.Sum(p => MeshChecks.SignedVolume(p.Mesh)), volume * 1e-4);
        // Piece centroids weighted by volume give the centroid of the whole.
        AssertNear(centroid, pieces.Aggregate(Vector3.Zero, (s, p) => s + p.Centroid * p.Volume) / volume, 1e-3f);
    }

    [Fact]
    public void Bad_input_is_refused()
    {
        // Assert.Throws accepts only the exact exception type, so a bad count or size must give
        // the out-of-range exception, and a solid without volume the plain ArgumentException.
        Assert.Throws<ArgumentOutOfRangeException>(() => Fracture.Pyramid(Base, Height, 0, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Fracture.Pyramid(-1, Height, 12, 1));
        // Coplanar points and an open region have no volume to split.
        Assert.Throws<ArgumentException>(() => Fracture.Convex(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.One with { Y = 0 } }, 12, 1));
        // Taking five of the six planes drops the one facing -Z, which leaves the box open on that
        // side.
        Assert.Throws<ArgumentException>(() => Fracture.Convex(BoxPlanes(Vector3.One, Vector3.Zero).Take(5).ToArray(), 12, 1));
    }

    [Fact]
    public void One_piece_is_the_whole_solid_with_only_outer_faces()
    {
        // A count of one means no cut at all, so every face is an outer one and the hull has just
        // the four base corners and the apex.
        var piece = Assert.Single(Fracture.Pyramid(Base, Height, 1, 9));
        Assert.Equal(Whole, piece.Volume, Whole * 1e-5);
        AssertNear(ProceduralMeshes.PyramidCentroid(Height), piece.Centroid);
        Assert.All(piece.Mesh.Colors, c => Assert.Equal(Fracture.SurfaceAlpha, c.W));
        Assert.Equal(5, piece.HullPoints.Length);
    }

    /// <summary>
    /// The three low bits of i choose the side on x, y and z. For size (2, 1, 0.5) about (10, -3,
    /// 4), i = 5 is binary 101 and gives (11, -3.5, 4.25).
    /// </summary>
    private static Vector3[] BoxCorners(Vector3 size, Vector3 centre) =>
        Enumerable.Range(0, 8).Select(i => centre + size * new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f)).ToArray();

    /// <summary>
    /// A Plane holds n . x + D = 0, so inside is where the sum is negative and D has the opposite
    /// sign to the d of the pyramid faces. With centre x -50 and width 1, the first two planes say
    /// x &lt;= -49.5 and x &gt;= -50.5.
    /// </summary>
    private static System.Numerics.Plane[] BoxPlanes(Vector3 size, Vector3 centre)
    {
        var h = size / 2;
        return
        [
            new(Vector3.UnitX, -(centre.X + h.X)), new(-Vector3.UnitX, centre.X - h.X),
            new(Vector3.UnitY, -(centre.Y + h.Y)), new(-Vector3.UnitY, centre.Y - h.Y),
            new(Vector3.UnitZ, -(centre.Z + h.Z)), new(-Vector3.UnitZ, centre.Z - h.Z),
        ];
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
