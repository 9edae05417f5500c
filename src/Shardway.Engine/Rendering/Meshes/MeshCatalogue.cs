using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Shardway.Engine.Rendering;

/// <summary>
/// The built-in procedural meshes that scene files name by string, and the pre-made shard sets of the
/// standard pyramid ("pyramid_shards_&lt;set&gt;_&lt;index&gt;"). Each mesh is built on first use and then
/// shared; lookups are safe from any thread.
/// </summary>
/// <remarks>
/// Sizes: "box" 1 x 1 x 1 centred; "pyramid" the standard pyramid (base centred on the origin at y = 0);
/// "sphere" diameter 1; "cylinder" and "cone" diameter 1, height 1, centred, axis Y; "plane" 1 x 1 facing +Y;
/// "slab" 1 x 2 x 0.25 (x, y, z) with 0.03 chamfers, centred; "arch" 4 wide, 3 tall, 0.5 deep on y = 0, with
/// 0.5 pillars and a 0.5 beam; "valve" a wheel of radius 0.5 about Y, 0.08 thick; "capsule" diameter 1,
/// height 2, centred, axis Y.
/// </remarks>
public static class MeshCatalogue
{
    /// <summary>Base side of the standard pyramid.</summary>
    public const float PyramidBaseSize = 1.6f;
    /// <summary>Height of the standard pyramid (apex above the base centre).</summary>
    public const float PyramidHeight = 1.4f;
    /// <summary>Pieces in each shard set.</summary>
    public const int ShardsPerSet = 14;
    /// <summary>Prefix of shard mesh names: "pyramid_shards_A_0".</summary>
    public const string ShardPrefix = "pyramid_shards_";

    /// <summary>Centre of mass of the standard pyramid in its frame.</summary>
    public static Vector3 PyramidCentroid => ProceduralMeshes.PyramidCentroid(PyramidHeight);

    /// <summary>Names of the shard sets.</summary>
    public static IReadOnlyList<string> ShardSets { get; } = ["A", "B", "C"];

    // Fixed seeds: the sets must look the same on every run and machine.
    private static readonly int[] ShardSeeds = [7411, 22093, 50177];

    // Written only by the static initialiser, so concurrent reads are safe.
    private static readonly Dictionary<string, Lazy<IReadOnlyList<FracturePiece>>> Sets = BuildSets();

    private static readonly (string Name, Func<string, MeshData> Make)[] Builtins =
    [
        ("box", n => ProceduralMeshes.UnitBox(n)),
        ("pyramid", n => ProceduralMeshes.Pyramid(PyramidBaseSize, PyramidHeight, n)),
        ("sphere", n => ProceduralMeshes.Sphere(0.5f, 24, 16, n)),
        ("cylinder", n => ProceduralMeshes.Cylinder(0.5f, 1f, 24, n)),
        ("cone", n => ProceduralMeshes.Cone(0.5f, 1f, 24, n)),
        ("plane", n => ProceduralMeshes.Plane(1f, 1f, n)),
        ("slab", n => ProceduralMeshes.Slab(new Vector3(1f, 2f, 0.25f), 0.03f, n)),
        ("arch", n => ProceduralMeshes.Arch(4f, 3f, 0.5f, 0.5f, 0.5f, n)),
        ("valve", n => ProceduralMeshes.Valve(0.5f, 0.08f, 5, 24, n)),
        ("capsule", n => ProceduralMeshes.Capsule(0.5f, 2f, 24, 8, n)),
    ];

    private static readonly Dictionary<string, Lazy<MeshData>> Meshes = BuildIndex();

    /// <summary>Every mesh name: the built-ins, then the shards of each set in order (the Z-up variants are in <see cref="ZUpNames"/>).</summary>
    public static IReadOnlyList<string> Names { get; } =
        Builtins.Select(b => b.Name)
            .Concat(ShardSets.SelectMany(set => Enumerable.Range(0, ShardsPerSet).Select(i => ShardName(set, i))))
            .ToArray();

    /// <summary>
    /// Suffix of the Z-up variants of the pyramid and its shards: the same solid turned so that its up axis
    /// is +Z, point (x, y, z) → (x, −z, y). An object rotated (−90, 0, 0) draws them as the Y-up originals,
    /// and a half turn about its own Z axis then stays on the floor.
    /// </summary>
    public const string ZUpSuffix = "_zup";

    /// <summary>Names of the Z-up variants: "pyramid_zup", then every shard's name with the suffix.</summary>
    public static IReadOnlyList<string> ZUpNames { get; } =
        new[] { "pyramid" }
            .Concat(ShardSets.SelectMany(set => Enumerable.Range(0, ShardsPerSet).Select(i => ShardName(set, i))))
            .Select(n => n + ZUpSuffix)
            .ToArray();

    private static readonly Dictionary<string, Lazy<IReadOnlyList<FracturePiece>>> ZUpSets = ShardSets.ToDictionary(
        set => set,
        set => new Lazy<IReadOnlyList<FracturePiece>>(() => Sets[set].Value.Select(ZUp).ToArray(), LazyThreadSafetyMode.ExecutionAndPublication),
        StringComparer.Ordinal);

    private static Vector3 ZUp(Vector3 p) => new(p.X, -p.Z, p.Y);

    // A proper rotation, so the winding and the outward normals stay right.
    private static MeshData ZUp(MeshData m, string name) =>
        new(name, m.Positions.Select(ZUp).ToArray(), m.Normals.Select(ZUp).ToArray(), m.Colors.ToArray());

    private static FracturePiece ZUp(FracturePiece p) =>
        new(ZUp(p.Mesh, p.Mesh.Name + ZUpSuffix), p.HullPoints.Select(ZUp).ToArray(), ZUp(p.Centroid), p.Volume);

    /// <summary>The name of shard <paramref name="index"/> of a set: "pyramid_shards_A_3".</summary>
    public static string ShardName(string set, int index) => $"{ShardPrefix}{set}_{index}";

    /// <summary>True when the name is in the catalogue (builds nothing).</summary>
    public static bool Contains(string name) => name != null && Meshes.ContainsKey(name);

    /// <summary>Looks a mesh up by name, building it on first use.</summary>
    public static bool TryGet(string name, [MaybeNullWhen(false)] out MeshData mesh)
    {
        if (name != null && Meshes.TryGetValue(name, out var lazy))
        {
            mesh = lazy.Value;
            return true;
        }
        mesh = null;
        return false;
    }

    /// <summary>The mesh of that name; throws <see cref="KeyNotFoundException"/> for an unknown name.</summary>
    public static MeshData Get(string name) =>
        TryGet(name, out var mesh) ? mesh : throw new KeyNotFoundException($"no built-in mesh named \"{name}\"");

    /// <summary>Looks a shard up by its mesh name, with its hull points and centroid.</summary>
    public static bool TryGetShard(string name, [MaybeNullWhen(false)] out FracturePiece shard)
    {
        shard = null;
        if (name == null || !name.StartsWith(ShardPrefix, StringComparison.Ordinal)) return false;
        var sets = Sets;
        var rest = name.AsSpan(ShardPrefix.Length);
        if (rest.EndsWith(ZUpSuffix, StringComparison.Ordinal))
        {
            sets = ZUpSets;
            rest = rest[..^ZUpSuffix.Length];
        }
        int underscore = rest.IndexOf('_');
        if (underscore <= 0) return false;
        if (!sets.TryGetValue(rest[..underscore].ToString(), out var set)) return false;
        var digits = rest[(underscore + 1)..];
        // Canonical spellings only ("3", not "03" or "+3"), so one shard has one name.
        if (digits.Length == 0 || digits.Length > 3 || (digits.Length > 1 && digits[0] == '0')) return false;
        foreach (char c in digits) if (c < '0' || c > '9') return false;
        int index = int.Parse(digits, provider: System.Globalization.CultureInfo.InvariantCulture);
        if (index >= ShardsPerSet) return false;
        shard = set.Value[index];
        return true;
    }

    /// <summary>All shards of a set ("A", "B" or "C"), in index order.</summary>
    public static IReadOnlyList<FracturePiece> ShardSet(string set) =>
        set != null && Sets.TryGetValue(set, out var lazy)
            ? lazy.Value
            : throw new KeyNotFoundException($"no shard set \"{set}\"");

    private static Dictionary<string, Lazy<IReadOnlyList<FracturePiece>>> BuildSets()
    {
        var sets = new Dictionary<string, Lazy<IReadOnlyList<FracturePiece>>>(StringComparer.Ordinal);
        for (int i = 0; i < ShardSets.Count; i++)
        {
            string set = ShardSets[i];
            int seed = ShardSeeds[i];
            sets.Add(set, new Lazy<IReadOnlyList<FracturePiece>>(
                () => Fracture.Pyramid(PyramidBaseSize, PyramidHeight, ShardsPerSet, seed, ShardPrefix + set),
                LazyThreadSafetyMode.ExecutionAndPublication));
        }
        return sets;
    }

    private static Dictionary<string, Lazy<MeshData>> BuildIndex()
    {
        var index = new Dictionary<string, Lazy<MeshData>>(StringComparer.Ordinal);
        foreach (var (name, make) in Builtins)
            index.Add(name, new Lazy<MeshData>(() => make(name), LazyThreadSafetyMode.ExecutionAndPublication));
        foreach (var set in ShardSets)
            for (int i = 0; i < ShardsPerSet; i++)
            {
                string s = set;
                int k = i;
                index.Add(ShardName(set, i), new Lazy<MeshData>(() => Sets[s].Value[k].Mesh, LazyThreadSafetyMode.ExecutionAndPublication));
                index.Add(ShardName(set, i) + ZUpSuffix, new Lazy<MeshData>(() => ZUpSets[s].Value[k].Mesh, LazyThreadSafetyMode.ExecutionAndPublication));
            }
        index.Add("pyramid" + ZUpSuffix, new Lazy<MeshData>(() => ZUp(index["pyramid"].Value, "pyramid" + ZUpSuffix), LazyThreadSafetyMode.ExecutionAndPublication));
        return index;
    }
}
