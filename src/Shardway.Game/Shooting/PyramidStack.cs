using System.Numerics;
using Shardway.Engine.Rendering;

namespace Shardway.Game.Shooting;

/// <summary>
/// The track's glass pyramid: a stack of glass blocks in four tiers (16 + 9 + 4 + 1), each block a little off
/// square so the stack reads as built. The whole stack is one mesh (drawn whole until it breaks) and its shard
/// sets are those same blocks, with a few blocks of each set split into slivers and chips for the burst.
/// Everything is Z-up ("_zup": point (x, y, z) of the upright stack is (x, −z, y)), so an object turned
/// (−90, 0, 0) stands it on the floor and a half turn about its own Z axis keeps it there.
/// </summary>
public static class PyramidStack
{
    /// <summary>Side of the bottom tier.</summary>
    public const float BaseSize = 1.6f;
    /// <summary>Height of the stack (top of the top block above the floor).</summary>
    public const float Height = 1.4f;
    /// <summary>Tiers of the stack, bottom to top 4 x 4, 3 x 3, 2 x 2, 1.</summary>
    public const int Tiers = 4;
    /// <summary>Blocks in the stack.</summary>
    public const int BlockCount = 30;
    /// <summary>Mass of the whole stack; a set's shards share it by volume.</summary>
    public const float Mass = 3f;
    /// <summary>Mesh (and convex collider) of the whole stack.</summary>
    public const string WholeMesh = "pyramid_blocks_zup";

    private const float Pitch = BaseSize / 4, TierHeight = Height / Tiers;
    private const int LowerTierBlocks = 16 + 9;

    /// <summary>Names of the shard sets.</summary>
    public static IReadOnlyList<string> Sets { get; } = ["A", "B", "C"];

    // Fixed seeds: the stack and its sets look the same on every run and machine.
    private const int LayoutSeed = 1931;
    private static readonly int[] SetSeeds = [7411, 22093, 50177];
    // Blocks split per set, and into how many pieces each.
    private static readonly int[] Splits = [2, 3, 2, 2, 3];

    private static readonly Lazy<Block[]> Layout = new(MakeLayout, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Dictionary<string, Lazy<FracturePiece[]>> SetPieces = Sets.Select((s, i) => (s, i)).ToDictionary(
        p => p.s, p => new Lazy<FracturePiece[]>(() => MakeSet(p.s, SetSeeds[p.i]), LazyThreadSafetyMode.ExecutionAndPublication));

    /// <summary>The mesh name of shard <paramref name="index"/> of a set: "pyramid_blocks_A_3_zup".</summary>
    public static string ShardName(string set, int index) => $"pyramid_blocks_{set}_{index}_zup";

    /// <summary>Shards in a set: the blocks, with the split ones counted by their pieces.</summary>
    public static int ShardCount(string set) => Shards(set).Count;

    /// <summary>The shards of a set ("A", "B" or "C") in index order, in the Z-up frame of the stack.</summary>
    public static IReadOnlyList<FracturePiece> Shards(string set) =>
        set != null && SetPieces.TryGetValue(set, out var lazy) ? lazy.Value : throw new KeyNotFoundException($"no shard set \"{set}\"");

    /// <summary>The mass a shard takes in its set: its share of <see cref="Mass"/> by volume, to a gram.</summary>
    public static float ShardMass(string set, int index)
    {
        var shards = Shards(set);
        float total = shards.Sum(s => s.Volume);
        return MathF.Round(Mass * shards[index].Volume / total, 3);
    }

    /// <summary>Puts the stack and every shard into the mesh catalogue.</summary>
    internal static void Register()
    {
        MeshCatalogue.AddPiece(WholeMesh, MakeWhole);
        foreach (var set in Sets)
        {
            // The count is fixed by the layout and the seed; building it here is a few milliseconds.
            int count = ShardCount(set);
            for (int i = 0; i < count; i++)
            {
                string s = set;
                int k = i;
                MeshCatalogue.AddPiece(ShardName(set, i), () => Shards(s)[k]);
            }
        }
    }

    private readonly record struct Block(Vector3 Centre, Vector3 Size, float Yaw)
    {
        public Vector3[] Corners()
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw);
            var c = new Vector3[8];
            for (int i = 0; i < 8; i++)
            {
                var unit = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
                c[i] = ZUp(Centre + Vector3.Transform(unit * Size, turn));
            }
            return c;
        }
    }

    private static Vector3 ZUp(Vector3 p) => new(p.X, -p.Z, p.Y);

    // Blocks rest on the tier below (bottoms at whole tier heights) and never touch a neighbour: a block is at
    // most 0.38 across, turned at most 2.5 degrees and moved at most 4 mm within its 0.4 cell.
    private static Block[] MakeLayout()
    {
        var rng = new Random(LayoutSeed);
        float Jitter(float amount) => (float)(rng.NextDouble() * 2 - 1) * amount;
        var blocks = new List<Block>(BlockCount);
        for (int t = 0; t < Tiers; t++)
        {
            int n = Tiers - t;
            for (int i = 0; i < n; i++)
                for (int j = 0; j < n; j++)
                {
                    float w = 0.37f + Jitter(0.01f), d = 0.37f + Jitter(0.01f);
                    float h = TierHeight - 0.004f - (float)rng.NextDouble() * 0.012f;
                    if (t == Tiers - 1) h = TierHeight;
                    var centre = new Vector3((i - (n - 1) / 2f) * Pitch + Jitter(0.004f), t * TierHeight + h / 2, (j - (n - 1) / 2f) * Pitch + Jitter(0.004f));
                    blocks.Add(new Block(centre, new Vector3(w, h, d), Jitter(2.5f) * MathF.PI / 180));
                }
        }
        return blocks.ToArray();
    }

    private static FracturePiece MakeWhole()
    {
        var blocks = Layout.Value;
        var b = new MeshBuilder(blocks.Length * 12);
        foreach (var block in blocks)
        {
            var c = block.Corners();
            ReadOnlySpan<int> rings = [1, 3, 7, 5, 0, 4, 6, 2, 2, 6, 7, 3, 0, 1, 5, 4, 4, 5, 7, 6, 0, 2, 3, 1];
            // The Z-up turn is proper, so the box's winding stays outward.
            for (int f = 0; f < 24; f += 4) b.AddQuad(c[rings[f]], c[rings[f + 1]], c[rings[f + 2]], c[rings[f + 3]]);
        }
        // The collider is the hull of each tier's bounds: the stepped outline without a point per block corner.
        var hull = new List<Vector3>();
        for (int t = 0; t < Tiers; t++)
        {
            float half = (Tiers - t) * Pitch / 2 - 0.012f, y0 = t * TierHeight, y1 = (t + 1) * TierHeight;
            foreach (float x in new[] { -half, half })
                foreach (float z in new[] { -half, half })
                {
                    hull.Add(ZUp(new Vector3(x, y0, z)));
                    hull.Add(ZUp(new Vector3(x, y1, z)));
                }
        }
        float volume = blocks.Sum(k => k.Size.X * k.Size.Y * k.Size.Z);
        var centroid = blocks.Aggregate(Vector3.Zero, (a, k) => a + ZUp(k.Centre) * (k.Size.X * k.Size.Y * k.Size.Z)) / volume;
        return new FracturePiece(b.Build(WholeMesh), hull.ToArray(), centroid, volume);
    }

    private static FracturePiece[] MakeSet(string set, int seed)
    {
        var blocks = Layout.Value;
        var rng = new Random(seed);
        // Which blocks split: drawn from the two lower tiers, so the light chips fly out sideways and the blocks
        // above the blast (whole, heavier) are not shot through the ceiling.
        var split = new Dictionary<int, int>();
        foreach (int pieces in Splits)
        {
            int k;
            do k = rng.Next(LowerTierBlocks); while (split.ContainsKey(k));
            split[k] = pieces;
        }
        var shards = new List<FracturePiece>();
        for (int k = 0; k < blocks.Length; k++)
        {
            int pieces = split.GetValueOrDefault(k, 1);
            var parts = Fracture.Convex(blocks[k].Corners(), pieces, seed + k, "block", 0.6f);
            foreach (var p in parts)
            {
                string name = ShardName(set, shards.Count);
                shards.Add(new FracturePiece(new MeshData(name, p.Mesh.Positions, p.Mesh.Normals, p.Mesh.Colors), p.HullPoints, p.Centroid, p.Volume));
            }
        }
        return shards.ToArray();
    }
}
