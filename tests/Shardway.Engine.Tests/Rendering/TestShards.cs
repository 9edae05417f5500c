using Shardway.Engine.Rendering;

namespace Shardway.Engine.Tests.Rendering;

/// <summary>A fractured pyramid added to the mesh catalogue once, for tests of convex pieces ("test_shard_N").</summary>
internal static class TestShards
{
    public const int Count = 14;

    private static readonly Lazy<IReadOnlyList<FracturePiece>> Pieces = new(() =>
    {
        var pieces = Fracture.Pyramid(1.6f, 1.4f, Count, 7411, "test_shard");
        foreach (var p in pieces) MeshCatalogue.AddPiece(p.Mesh.Name, () => p);
        return pieces;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    public static IReadOnlyList<FracturePiece> All => Pieces.Value;

    public static string Name(int index) => All[index].Mesh.Name;
}
