using System.Numerics;
using Shardway.Engine.Rendering;

namespace Shardway.Engine.Tests.Rendering;

public class MeshCatalogueTests
{
    [Fact]
    public void Every_listed_name_resolves_to_its_own_cached_mesh()
    {
        string[] builtins = ["box", "pyramid", "sphere", "cylinder", "cone", "plane", "slab", "arch", "valve", "capsule"];
        Assert.Equal(builtins.Length + 3 * MeshCatalogue.ShardsPerSet, MeshCatalogue.Names.Count);
        Assert.Subset(MeshCatalogue.Names.ToHashSet(), builtins.ToHashSet());
        Assert.Contains("pyramid_shards_C_13", MeshCatalogue.Names);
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
    [InlineData("pyramid_shards_D_0")]
    [InlineData("pyramid_shards_A_14")]
    [InlineData("pyramid_shards_A_01")]
    [InlineData("pyramid_shards_A_-1")]
    [InlineData("pyramid_shards_A_")]
    [InlineData("../box")]
    public void Unknown_names_are_not_found(string name)
    {
        Assert.False(MeshCatalogue.Contains(name));
        Assert.False(MeshCatalogue.TryGet(name, out _));
        Assert.False(MeshCatalogue.TryGetShard(name, out _));
        Assert.Throws<KeyNotFoundException>(() => MeshCatalogue.Get(name));
    }

    [Fact]
    public void Shard_sets_are_distinct_fractures_of_the_standard_pyramid()
    {
        float whole = ProceduralMeshes.PyramidVolume(MeshCatalogue.PyramidBaseSize, MeshCatalogue.PyramidHeight);
        var firstCentroids = new HashSet<Vector3>();
        foreach (var set in MeshCatalogue.ShardSets)
        {
            var shards = MeshCatalogue.ShardSet(set);
            Assert.Equal(MeshCatalogue.ShardsPerSet, shards.Count);
            Assert.Equal(whole, shards.Sum(s => s.Volume), whole * 1e-4);
            Assert.True(firstCentroids.Add(shards[0].Centroid), $"set {set} repeats another");
            for (int i = 0; i < shards.Count; i++)
            {
                Assert.True(MeshCatalogue.TryGetShard(MeshCatalogue.ShardName(set, i), out var shard));
                Assert.Same(shards[i], shard);
                Assert.Same(shard.Mesh, MeshCatalogue.Get($"pyramid_shards_{set}_{i}"));
                Assert.True(shard.HullPoints.Length >= 4);
            }
        }
        var pyramid = MeshCatalogue.Get("pyramid");
        Assert.Equal(new Vector3(0.8f, 1.4f, 0.8f), pyramid.BoundsMax);
        Assert.Equal(new Vector3(0, 0.35f, 0), MeshCatalogue.PyramidCentroid);
    }

    [Fact]
    public void Concurrent_first_lookups_share_one_instance()
    {
        // Fresh sets are not guaranteed here (other tests may have built them), but every thread must see
        // the same objects.
        var seen = new MeshData[64];
        Parallel.For(0, seen.Length, i => seen[i] = MeshCatalogue.Get(i % 2 == 0 ? "pyramid_shards_B_5" : "capsule"));
        Assert.All(seen.Where((_, i) => i % 2 == 0), m => Assert.Same(seen[0], m));
        Assert.All(seen.Where((_, i) => i % 2 == 1), m => Assert.Same(seen[1], m));
    }
}
