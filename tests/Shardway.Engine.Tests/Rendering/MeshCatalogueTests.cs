/*
 * Checks the mesh catalogue's lookups: by name, by fractured piece, for unknown names and from
 * many threads at once. The catalogue is static and shared with the other tests, so pieces come
 * from TestShards.All, whose Lazy adds them a single time however many tests ask. Reading that
 * property before a lookup is what puts the test_shard names in the catalogue.
 */
using System.Numerics;
using Shardway.Engine.Rendering;

namespace Shardway.Engine.Tests.Rendering;

public class MeshCatalogueTests
{
    [Fact]
    public void Every_listed_name_resolves_to_its_own_cached_mesh()
    {
        string[] builtins = ["box", "pyramid", "sphere", "cylinder", "cone", "plane", "capsule"];
        Assert.Equal(builtins, MeshCatalogue.Names.Take(builtins.Length));
        // Read for its side effect: the first read adds the pieces, so the loop below covers them
        // as well as the built-in meshes.
        _ = TestShards.All;
        foreach (var name in MeshCatalogue.Names)
        {
            Assert.True(MeshCatalogue.TryGet(name, out var mesh), name);
            Assert.Equal(name, mesh.Name);
            Assert.True(mesh.TriangleCount > 0, name);
            Assert.Same(mesh, MeshCatalogue.Get(name));
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("Box")]
    [InlineData("test_shard_14")]
    [InlineData("test_shard_01")]
    [InlineData("test_shard_")]
    [InlineData("../box")]
    public void Unknown_names_are_not_found(string name)
    {
        // With the 14 pieces added, test_shard_14 fails because it is one past the end, not
        // because the set is absent.
        _ = TestShards.All;
        Assert.False(MeshCatalogue.Contains(name));
        Assert.False(MeshCatalogue.TryGet(name, out _));
        Assert.False(MeshCatalogue.TryGetShard(name, out _));
        Assert.Throws<KeyNotFoundException>(() => MeshCatalogue.Get(name));
    }

    [Fact]
    public void Added_pieces_resolve_with_their_hulls_and_a_taken_name_is_refused()
    {
        var pieces = TestShards.All;
        for (int i = 0; i < pieces.Count; i++)
        {
            Assert.True(MeshCatalogue.TryGetShard(TestShards.Name(i), out var shard));
            Assert.Same(pieces[i], shard);
            Assert.Same(shard.Mesh, MeshCatalogue.Get(TestShards.Name(i)));
            Assert.Contains(TestShards.Name(i), MeshCatalogue.Names);
            Assert.DoesNotContain(TestShards.Name(i), MeshCatalogue.MeshNames);
        }
        Assert.False(MeshCatalogue.TryGetShard("box", out _));
        Assert.Throws<InvalidOperationException>(() => MeshCatalogue.Add("box", () => MeshCatalogue.Get("box")));
        Assert.Throws<InvalidOperationException>(() => MeshCatalogue.AddPiece(TestShards.Name(0), () => pieces[0]));
        var pyramid = MeshCatalogue.Get("pyramid");
        // The base is 1.6 wide and centred, so it reaches 0.8 in X and Z, and the apex stands at
        // 1.4.
        Assert.Equal(new Vector3(0.8f, 1.4f, 0.8f), pyramid.BoundsMax);
    }

    [Fact]
    public void Concurrent_first_lookups_share_one_instance()
    {
        // Fresh sets are not guaranteed here (other tests may have built them), but every thread must see
        // the same objects.
        var seen = new MeshData[64];
        // Even slots ask for a piece and odd ones for a built-in, so slots 0 and 1 are the
        // references for the two groups.
        Parallel.For(0, seen.Length, i => seen[i] = MeshCatalogue.Get(i % 2 == 0 ? TestShards.Name(5) : "capsule"));
        Assert.All(seen.Where((_, i) => i % 2 == 0), m => Assert.Same(seen[0], m));
        Assert.All(seen.Where((_, i) => i % 2 == 1), m => Assert.Same(seen[1], m));
    }
}
