using System.Numerics;
using Shardway.Engine.Rendering;

namespace Shardway.Engine.Tests.Rendering;

public class ProceduralMeshesTests
{
    // Each closed mesh with the volume it should enclose (curved ones within their faceting error) and
    // whether it is convex about its bounds centre.
    public static TheoryData<string, double, double, bool> ClosedMeshes => new()
    {
        { "box", 1, 1e-6, true },
        { "pyramid", 1.6 * 1.6 * 1.4 / 3, 1e-6, true },
        { "sphere", 4 / 3.0 * Math.PI * 0.125, 0.03, true },
        { "cylinder", Math.PI * 0.25, 0.015, true },
        { "cone", Math.PI * 0.25 / 3, 0.015, true },
        { "capsule", Math.PI * 0.25 + 4 / 3.0 * Math.PI * 0.125, 0.03, true },
        // Chamfered 1 x 2 x 0.25: each edge loses a right triangle of legs 0.03 along its length (the
        // overlaps at the corners are far below the tolerance).
        { "slab", 0.5 - 0.03 * 0.03 / 2 * (4 * 1 + 4 * 2 + 4 * 0.25), 0.001, true },
        // Two 0.5 x 2.5 x 0.5 pillars and a 4 x 0.5 x 0.5 beam.
        { "arch", 2 * 0.625 + 1, 1e-6, false },
    };

    // The catalogue's primitives by name; the chamfered slab, the arch and the wheel at the sizes the game uses.
    private static MeshData Mesh(string name) => name switch
    {
        "slab" => ProceduralMeshes.Slab(new Vector3(1f, 2f, 0.25f), 0.03f),
        "arch" => ProceduralMeshes.Arch(4f, 3f, 0.5f, 0.5f, 0.5f),
        "valve" => ProceduralMeshes.Valve(0.5f, 0.08f, 5, 24),
        _ => MeshCatalogue.Get(name),
    };

    [Theory]
    [MemberData(nameof(ClosedMeshes))]
    public void Closed_meshes_wind_outward_with_matching_normals(string name, double volume, double relTolerance, bool convex)
    {
        var m = Mesh(name);
        Assert.Equal(volume, MeshChecks.SignedVolume(m), volume * relTolerance);
        MeshChecks.NormalsAgreeWithWinding(m);
        if (!convex) return;
        var centre = (m.BoundsMin + m.BoundsMax) / 2;
        for (int t = 0; t < m.TriangleCount; t++)
            Assert.True(Vector3.Dot(MeshChecks.WindingNormal(m, t), MeshChecks.Centre(m, t) - centre) > 0, $"{name} triangle {t} faces inward");
    }

    [Fact]
    public void Open_and_overlapping_meshes_still_face_outward()
    {
        var plane = MeshCatalogue.Get("plane");
        Assert.Equal(2, plane.TriangleCount);
        Assert.All(plane.Normals, n => Assert.Equal(Vector3.UnitY, n));
        MeshChecks.NormalsAgreeWithWinding(plane);

        // The valve's parts overlap, so its volume means little; its bounds and windings do not.
        var valve = Mesh("valve");
        MeshChecks.NormalsAgreeWithWinding(valve);
        Assert.True(MeshChecks.SignedVolume(valve) > 0);
        Assert.Equal(0.5f, valve.BoundsMax.X, 1e-3f);
        Assert.Equal(-0.5f, valve.BoundsMin.Z, 1e-3f);
        Assert.True(valve.BoundsMax.Y < 0.1f);
    }

    [Fact]
    public void Pyramid_stands_on_its_base_with_its_centroid_a_quarter_up()
    {
        var m = ProceduralMeshes.Pyramid(2, 3);
        Assert.Equal(new Vector3(-1, 0, -1), m.BoundsMin);
        Assert.Equal(new Vector3(1, 3, 1), m.BoundsMax);
        // Volume-weighted centroid straight from the triangles.
        var moment = Vector3.Zero;
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var (a, b, c) = MeshChecks.Triangle(m, t);
            moment += (a + b + c) / 4 * (Vector3.Dot(a, Vector3.Cross(b, c)) / 6);
        }
        var centroid = moment / (float)MeshChecks.SignedVolume(m);
        Assert.True(Vector3.Distance(ProceduralMeshes.PyramidCentroid(3), centroid) < 1e-5f, $"centroid {centroid}");
    }

    [Fact]
    public void Builder_drops_degenerate_triangles_and_honours_mirroring()
    {
        var b = new MeshBuilder();
        Assert.False(b.AddTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2));
        b.AddPolygon([Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2, new Vector3(2, 0, -1), new Vector3(0, 0, -1)]);
        Assert.Equal(2, b.TriangleCount); // the collinear fan step is skipped
        Assert.All(b.Build("p").Normals, n => Assert.Equal(Vector3.UnitY, n));

        var mirrored = new MeshBuilder();
        mirrored.AddBox(Matrix4x4.CreateScale(-2, 1, 1));
        var box = mirrored.Build("mirrored");
        Assert.Equal(2, MeshChecks.SignedVolume(box), 1e-5);
        MeshChecks.NormalsAgreeWithWinding(box);
    }

    [Fact]
    public void Bad_sizes_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ProceduralMeshes.Box(new Vector3(1, 0, 1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => ProceduralMeshes.Cylinder(0.5f, 1, sides: 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => ProceduralMeshes.Capsule(0.5f, 0.8f));
        Assert.Throws<ArgumentOutOfRangeException>(() => ProceduralMeshes.Slab(Vector3.One, 0.5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => ProceduralMeshes.Arch(1, 3, 0.5f, 0.5f, 0.5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => ProceduralMeshes.Sphere(float.NaN));
    }
}
