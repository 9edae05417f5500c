/*
 * Checks how the mesh atlas turns mesh data into compact vertex data. One half packs a normal, a
 * flag and three edge bits into a float, then reads them back through UnpackNormal and bit shifts.
 * The other half takes catalogue meshes through EdgeMasks and counts the set bits per triangle,
 * where a set bit marks a side that gets an edge line.
 */
using System.Numerics;
using Shardway.Desktop;
using Shardway.Engine.Rendering;

namespace Shardway.Tests.Window;

public class MeshAtlasTests
{
    [Fact]
    public void Packed_normals_face_flag_and_edges_come_back_as_packed()
    {
        var rng = new Random(3);
        for (int i = 0; i < 2000; i++)
        {
            var n = Vector3.Normalize(new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1));
            bool inner = i % 2 == 0;
            int edges = i % 8;
            float packed = MeshAtlas.PackVertex(n, inner, edges);
            // A float holds integers below 2^24 exactly. The flag sits in bit 20 and the edges in
            // bits 21 to 23, so edges 5 with the flag set adds 11534336.
            Assert.True(packed < 1 << 24 && packed == MathF.Floor(packed), "must be an integer a float holds exactly");
            var back = MeshAtlas.UnpackNormal(packed);
            // Rounding can push the dot product just past 1, where Acos gives NaN; the clamp
            // prevents that.
            float degrees = MathF.Acos(Math.Clamp(Vector3.Dot(n, back), -1, 1)) * 180 / MathF.PI;
            Assert.True(degrees < 0.5f, $"normal {n} came back {degrees:0.00} degrees off");
            int bits = (int)packed;
            Assert.Equal(inner, ((bits >> 20) & 1) == 1);
            Assert.Equal(edges, (bits >> 21) & 7);
        }
        foreach (var axis in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
            Assert.True(Vector3.Dot(axis, MeshAtlas.UnpackNormal(MeshAtlas.PackVertex(axis, false, 0))) > 0.99999f);
    }

    [Theory]
    [InlineData("box", 2)]
    [InlineData("slab", -1)]
    public void Seams_inside_flat_faces_get_no_edge_line(string mesh, int realEdgesPerTriangle)
    {
        var m = MeshCatalogue.Get(mesh);
        var masks = MeshAtlas.EdgeMasks(m);
        Assert.Equal(m.TriangleCount, masks.Length);
        // A negative count skips this check. A box face is two triangles sharing a diagonal, which
        // leaves each two real edges.
        if (realEdgesPerTriangle >= 0)
            Assert.All(masks, k => Assert.Equal(realEdgesPerTriangle, System.Numerics.BitOperations.PopCount((uint)k)));
        // Every triangle keeps at least one real edge: it borders another face somewhere.
        Assert.All(masks, k => Assert.True(k > 0));
    }

    [Fact]
    public void Pyramid_sides_show_all_three_edges_and_its_square_base_hides_its_diagonal()
    {
        var m = MeshCatalogue.Get("pyramid");
        var masks = MeshAtlas.EdgeMasks(m);
        for (int t = 0; t < m.TriangleCount; t++)
        {
            bool isBase = m.Normals[t * 3].Y < -0.99f;
            Assert.Equal(isBase ? 2 : 3, System.Numerics.BitOperations.PopCount((uint)masks[t]));
        }
    }
}
