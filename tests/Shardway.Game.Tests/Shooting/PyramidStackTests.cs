using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Shardway.Engine.Rendering;
using Shardway.Game.Shooting;

namespace Shardway.Game.Tests.Shooting;

public class PyramidStackTests
{
    private static string PrefabPath(string set) => Path.Combine(Repository.Content(), "prefabs", $"shards_{set}.prefab.json");

    [Fact]
    public void Each_set_is_the_stack_of_thirty_blocks_with_a_few_split_and_rebuilds_it_exactly()
    {
        Assert.True(MeshCatalogue.TryGetShard(PyramidStack.WholeMesh, out var whole));
        var wholeMin = new Vector3(float.MaxValue);
        var wholeMax = new Vector3(float.MinValue);
        foreach (var p in whole.Mesh.Positions) { wholeMin = Vector3.Min(wholeMin, p); wholeMax = Vector3.Max(wholeMax, p); }
        // Z-up: the stack stands on z = 0 and rises to its height.
        Assert.Equal(0, wholeMin.Z, 4);
        Assert.Equal(PyramidStack.Height, wholeMax.Z, 4);
        Assert.InRange(wholeMax.X - wholeMin.X, PyramidStack.BaseSize - 0.06f, PyramidStack.BaseSize);
        Assert.Equal(PyramidStack.BlockCount * 12, whole.Mesh.TriangleCount);

        var shapes = new HashSet<string>();
        foreach (var set in PyramidStack.Sets)
        {
            int count = PyramidStack.ShardCount(set);
            Assert.InRange(count, 34, 40);
            var shards = PyramidStack.Shards(set);
            Assert.Equal(whole.Volume, shards.Sum(s => s.Volume), 3);
            Assert.Equal(PyramidStack.Mass, Enumerable.Range(0, count).Sum(i => PyramidStack.ShardMass(set, i)), 1);
            for (int i = 0; i < count; i++)
            {
                string name = PyramidStack.ShardName(set, i);
                Assert.True(MeshCatalogue.TryGetShard(name, out var piece), name);
                Assert.Same(shards[i], piece);
                Assert.Equal(name, piece.Mesh.Name);
                // Every shard lies inside the stack's bounds.
                Assert.All(piece.HullPoints, q => Assert.True(
                    Vector3.Min(q, wholeMin - new Vector3(1e-4f)) == wholeMin - new Vector3(1e-4f) &&
                    Vector3.Max(q, wholeMax + new Vector3(1e-4f)) == wholeMax + new Vector3(1e-4f), $"{name} at {q}"));
            }
            // Slivers: the split blocks give pieces well under a block's volume, with frosted cut faces.
            Assert.Contains(shards, s => s.Volume < 0.6f * whole.Volume / PyramidStack.BlockCount);
            Assert.Contains(shards, s => s.Mesh.Colors.Any(c => c.W < 1));
            shapes.Add(string.Join(",", shards.Select(s => s.Volume.ToString("F4"))));
        }
        Assert.Equal(PyramidStack.Sets.Count, shapes.Count);
    }

    // The shard-set prefabs are written from the catalogue: SHARDWAY_WRITE_PREFABS=1 rewrites them.
    [Fact]
    public void The_shard_set_prefabs_match_the_catalogue()
    {
        bool write = System.Environment.GetEnvironmentVariable("SHARDWAY_WRITE_PREFABS") == "1";
        foreach (var set in PyramidStack.Sets)
        {
            string text = Prefab(set);
            string path = PrefabPath(set);
            if (write) File.WriteAllText(path, text);
            Assert.Equal(text, File.ReadAllText(path));
            Assert.NotNull(JsonNode.Parse(text, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip }));
        }
    }

    private static string Prefab(string set)
    {
        int count = PyramidStack.ShardCount(set);
        var sb = new StringBuilder();
        sb.Append($"// Shard set {set}: the {PyramidStack.BlockCount} glass blocks of the pyramid stack, a few split into slivers and chips,\n");
        sb.Append($"// {count} pieces (meshes pyramid_blocks_{set}_N_zup; mass shared by volume). Written by PyramidStackTests from the\n");
        sb.Append("// mesh catalogue (SHARDWAY_WRITE_PREFABS=1 dotnet test): do not edit by hand. Each shard sits at local (0, 0, 0) and\n");
        sb.Append("// rotation (0, 0, 0): the pieces tile the stack in the set's frame, whose +Z is the pyramid's vertical axis. Inactive\n");
        sb.Append("// until a pyramid breaks and takes it; frozen (kinematic) again five seconds after each use. Lives under \"Pyramides\".\n");
        sb.Append("{\n");
        sb.Append($"  \"name\": \"Shards {set}\",\n  \"active\": false,\n  \"components\": [\n    {{\n      \"type\": \"ResetPyramide\",\n      \"Shards\": [\n");
        for (int i = 0; i < count; i++)
            sb.Append($"        {{ \"object\": \"~/Shard {i}\" }}{(i + 1 < count ? "," : "")}\n");
        sb.Append("      ]\n    }\n  ],\n  \"children\": [\n");
        for (int i = 0; i < count; i++)
        {
            string mesh = PyramidStack.ShardName(set, i);
            string mass = PyramidStack.ShardMass(set, i).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
            sb.Append("    {\n");
            sb.Append($"      \"name\": \"Shard {i}\",\n      \"layer\": \"Shard\",\n      \"components\": [\n");
            sb.Append($"        {{ \"type\": \"MeshRenderer\", \"mesh\": \"{mesh}\", \"material\": \"Glass\", \"color\": [1.08, 1.02, 1.0, 0.42], \"palette\": \"Glass\", \"emission\": [0.02, 0.05, 0.08, 0.0], \"specular\": 0.9 }},\n");
            sb.Append($"        {{ \"type\": \"MeshCollider\", \"mesh\": \"{mesh}\", \"convex\": true }},\n");
            sb.Append($"        {{ \"type\": \"Rigidbody\", \"mass\": {mass}, \"isKinematic\": true, \"linearDamping\": 0.05, \"angularDamping\": 0.2, \"friction\": 0.5, \"restitution\": 0.2, \"sleepAfter\": 0.5 }}\n");
            sb.Append("      ]\n");
            sb.Append($"    }}{(i + 1 < count ? "," : "")}\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }
}
