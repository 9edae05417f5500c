using System.Numerics;

namespace Shardway.Engine.Rendering;

/// <summary>
/// Seeded fracture of convex solids into convex pieces: Voronoi cells of random seed points, each cell
/// clipped to the solid. The cells tile the solid exactly; a seed layout that leaves a piece below the
/// minimum volume is thrown away and drawn again, so no piece is a sliver.
/// </summary>
public static class Fracture
{
    /// <summary>Vertex colour alpha of faces on the original surface.</summary>
    public const float SurfaceAlpha = 1f;
    /// <summary>Vertex colour alpha of faces made by the fracture.</summary>
    public const float CutAlpha = 0.5f;
    /// <summary>Default smallest piece volume, as a share of the average piece volume.</summary>
    public const float DefaultMinVolumeFraction = 0.25f;
    /// <summary>Most pieces one fracture makes.</summary>
    public const int MaxPieces = 256;

    private const int Attempts = 64;

    /// <summary>
    /// Fractures the square pyramid of <see cref="ProceduralMeshes.Pyramid"/> (base centred on the origin at
    /// y = 0, apex at (0, height, 0)) into exactly <paramref name="pieces"/> pieces.
    /// </summary>
    public static IReadOnlyList<FracturePiece> Pyramid(float baseSize, float height, int pieces, int seed,
        string namePrefix = "pyramid_shard", float minVolumeFraction = DefaultMinVolumeFraction) =>
        Convex(ProceduralMeshes.PyramidVertices(baseSize, height), pieces, seed, namePrefix, minVolumeFraction);

    /// <summary>Fractures the convex hull of the given points (a few dozen at most) into exactly <paramref name="pieces"/> pieces.</summary>
    public static IReadOnlyList<FracturePiece> Convex(IReadOnlyList<Vector3> vertices, int pieces, int seed,
        string namePrefix = "shard", float minVolumeFraction = DefaultMinVolumeFraction) =>
        Run(ConvexPolyhedron.FromVertices(vertices), pieces, seed, namePrefix, minVolumeFraction);

    /// <summary>
    /// Fractures the region inside all planes (dot(Normal, x) + D &lt;= 0, normals pointing out) into exactly
    /// <paramref name="pieces"/> pieces. Throws when the planes do not bound a solid.
    /// </summary>
    public static IReadOnlyList<FracturePiece> Convex(IReadOnlyList<System.Numerics.Plane> planes, int pieces, int seed,
        string namePrefix = "shard", float minVolumeFraction = DefaultMinVolumeFraction) =>
        Run(ConvexPolyhedron.FromPlanes(planes), pieces, seed, namePrefix, minVolumeFraction);

    private static IReadOnlyList<FracturePiece> Run(ConvexPolyhedron solid, int pieces, int seed, string namePrefix, float minVolumeFraction)
    {
        ArgumentNullException.ThrowIfNull(namePrefix);
        if (pieces < 1 || pieces > MaxPieces) throw new ArgumentOutOfRangeException(nameof(pieces), pieces, $"from 1 to {MaxPieces}");
        if (!(minVolumeFraction >= 0 && minVolumeFraction < 1))
            throw new ArgumentOutOfRangeException(nameof(minVolumeFraction), minVolumeFraction, "from 0 to under 1");

        var rng = new Random(seed);
        double minVolume = minVolumeFraction * solid.Volume / pieces;
        List<ConvexPolyhedron>? best = null;
        double bestSmallest = double.NegativeInfinity;
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            var cells = Cells(solid, SampleSeeds(solid, pieces, rng));
            double smallest = cells.Min(c => c.Volume);
            if (smallest > bestSmallest) { best = cells; bestSmallest = smallest; }
            if (smallest >= minVolume) break;
        }
        // Lloyd steps (seeds to their cells' centroids) even the sizes out when drawing alone did not.
        for (int i = 0; i < 32 && bestSmallest < minVolume; i++)
        {
            best = Cells(solid, best!.Select(c => c.Centroid).ToList());
            bestSmallest = best.Min(c => c.Volume);
        }
        if (bestSmallest < minVolume)
            throw new InvalidOperationException($"could not fracture into {pieces} pieces of at least {minVolume:g3} volume");

        var surface = new Vector4(1, 1, 1, SurfaceAlpha);
        var cut = new Vector4(1, 1, 1, CutAlpha);
        double weld = solid.Scale * 1e-6;
        return best!.Select(c => c.Welded(weld)).Select((c, i) => new FracturePiece(
            c.ToMesh($"{namePrefix}_{i}", surface, cut),
            c.Vertices.Select(v => v.ToVector3()).Distinct().ToArray(),
            c.Centroid.ToVector3(),
            (float)c.Volume)).ToArray();
    }

    // Each seed's Voronoi cell clipped to the solid. A seed strictly inside the solid always keeps a cell.
    private static List<ConvexPolyhedron> Cells(ConvexPolyhedron solid, List<Vec3D> seeds)
    {
        var cells = new List<ConvexPolyhedron>(seeds.Count);
        var order = new int[seeds.Count];
        for (int i = 0; i < seeds.Count; i++)
        {
            var si = seeds[i];
            for (int j = 0; j < order.Length; j++) order[j] = j;
            // Nearest neighbours first: they cut most, so the later clips work on a small cell.
            Array.Sort(order, (a, b) => (seeds[a] - si).LengthSquared.CompareTo((seeds[b] - si).LengthSquared));
            var cell = solid;
            foreach (int j in order)
            {
                if (j == i) continue;
                var sj = seeds[j];
                // The same plane, bit for bit, bounds cell j from the other side, so the cells tile exactly.
                var n = (sj - si).Normalized();
                double d = Vec3D.Dot(n, (si + sj) * 0.5);
                cell = cell.Clip(n, d)
                    ?? throw new InvalidOperationException("fracture cell vanished");
            }
            cells.Add(cell);
        }
        return cells;
    }

    // Random points well inside the solid and apart from each other (the spacing relaxes when crowded).
    private static List<Vec3D> SampleSeeds(ConvexPolyhedron solid, int count, Random rng)
    {
        var (min, max) = solid.Bounds();
        var ext = max - min;
        double spacing = 0.7 * Math.Cbrt(solid.Volume / count);
        double margin = solid.Scale * 1e-3;
        var seeds = new List<Vec3D>(count);
        int misses = 0;
        while (seeds.Count < count)
        {
            var p = new Vec3D(min.X + rng.NextDouble() * ext.X, min.Y + rng.NextDouble() * ext.Y, min.Z + rng.NextDouble() * ext.Z);
            if (!solid.Contains(p, margin)) continue;
            double s2 = spacing * spacing;
            if (seeds.Any(q => (q - p).LengthSquared < s2))
            {
                if (++misses > 200) { spacing *= 0.9; misses = 0; }
                continue;
            }
            seeds.Add(p);
        }
        return seeds;
    }
}
