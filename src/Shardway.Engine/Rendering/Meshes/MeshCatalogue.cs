using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Shardway.Engine.Rendering;

/// <summary>
/// The meshes that scene files name by string: the engine's primitives, and the meshes and convex pieces
/// (a mesh with its hull points and centroid, for convex colliders) that a game adds with <see cref="Add"/>
/// and <see cref="AddPiece"/>. Each mesh is built on first use and then shared; lookups and additions are
/// safe from any thread.
/// </summary>
/// <remarks>
/// Sizes: "box" 1 x 1 x 1 centred; "pyramid" a square pyramid of base 1.6 and height 1.4 (base centred on the
/// origin at y = 0); "sphere" diameter 1; "cylinder" and "cone" diameter 1, height 1, centred, axis Y; "plane"
/// 1 x 1 facing +Y; "capsule" diameter 1, height 2, centred, axis Y.
/// </remarks>
public static class MeshCatalogue
{
    private static readonly (string Name, Func<string, MeshData> Make)[] Builtins =
    [
        ("box", n => ProceduralMeshes.UnitBox(n)),
        ("pyramid", n => ProceduralMeshes.Pyramid(1.6f, 1.4f, n)),
        ("sphere", n => ProceduralMeshes.Sphere(0.5f, 24, 16, n)),
        ("cylinder", n => ProceduralMeshes.Cylinder(0.5f, 1f, 24, n)),
        ("cone", n => ProceduralMeshes.Cone(0.5f, 1f, 24, n)),
        ("plane", n => ProceduralMeshes.Plane(1f, 1f, n)),
        ("capsule", n => ProceduralMeshes.Capsule(0.5f, 2f, 24, 8, n)),
    ];

    private static readonly object Gate = new();
    private static readonly ConcurrentDictionary<string, Lazy<MeshData>> Meshes = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Lazy<FracturePiece>> Pieces = new(StringComparer.Ordinal);
    // Names in the order they were added, guarded by Gate.
    private static readonly List<string> Order = new();
    private static string[] _names = [];
    private static string[] _meshNames = [];

    static MeshCatalogue()
    {
        foreach (var (name, make) in Builtins)
        {
            string n = name;
            Insert(n, new Lazy<MeshData>(() => make(n), LazyThreadSafetyMode.ExecutionAndPublication), null);
        }
    }

    /// <summary>Every mesh name, primitives first, then additions in the order they were made.</summary>
    public static IReadOnlyList<string> Names => Volatile.Read(ref _names);

    /// <summary>The names that are plain meshes, not convex pieces (for messages).</summary>
    public static IReadOnlyList<string> MeshNames => Volatile.Read(ref _meshNames);

    /// <summary>Adds a mesh under a new name; <paramref name="make"/> runs on first use and must return a mesh of that name.</summary>
    /// <exception cref="InvalidOperationException">The name is taken.</exception>
    public static void Add(string name, Func<MeshData> make)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(make);
        Insert(name, new Lazy<MeshData>(make, LazyThreadSafetyMode.ExecutionAndPublication), null);
    }

    /// <summary>
    /// Adds a convex piece under a new name: its mesh is drawn by that name and a convex mesh collider of that
    /// name takes the piece's hull points. <paramref name="make"/> runs on first use.
    /// </summary>
    /// <exception cref="InvalidOperationException">The name is taken.</exception>
    public static void AddPiece(string name, Func<FracturePiece> make)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(make);
        var piece = new Lazy<FracturePiece>(make, LazyThreadSafetyMode.ExecutionAndPublication);
        Insert(name, new Lazy<MeshData>(() => piece.Value.Mesh, LazyThreadSafetyMode.ExecutionAndPublication), piece);
    }

    private static void Insert(string name, Lazy<MeshData> mesh, Lazy<FracturePiece>? piece)
    {
        lock (Gate)
        {
            if (Meshes.ContainsKey(name)) throw new InvalidOperationException($"a mesh named \"{name}\" is already in the catalogue");
            if (piece != null) Pieces[name] = piece;
            Meshes[name] = mesh;
            Order.Add(name);
            Volatile.Write(ref _names, Order.ToArray());
            Volatile.Write(ref _meshNames, Order.Where(n => !Pieces.ContainsKey(n)).ToArray());
        }
    }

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
        TryGet(name, out var mesh) ? mesh : throw new KeyNotFoundException($"no mesh named \"{name}\"");

    /// <summary>Looks a convex piece up by its mesh name, with its hull points and centroid.</summary>
    public static bool TryGetShard(string name, [MaybeNullWhen(false)] out FracturePiece shard)
    {
        if (name != null && Pieces.TryGetValue(name, out var lazy))
        {
            shard = lazy.Value;
            return true;
        }
        shard = null;
        return false;
    }
}
