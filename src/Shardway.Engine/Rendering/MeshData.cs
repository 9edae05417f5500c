using System.Numerics;

namespace Shardway.Engine.Rendering;

/// <summary>
/// A triangle mesh as plain data: non-indexed triangles (three vertices per triangle), so any size fits
/// the renderer's 16-bit index limit. Vertex colours multiply the material colour; their alpha channel
/// marks the face kind (1 = outer surface, below 1 = inner fracture surface) for shaders that care.
/// </summary>
public sealed class MeshData
{
    private static int _nextId;

    /// <summary>Creates a mesh; arrays must all have the same length, a multiple of 3.</summary>
    public MeshData(string name, Vector3[] positions, Vector3[] normals, Vector4[]? colors = null)
    {
        if (positions.Length % 3 != 0) throw new ArgumentException("positions must hold whole triangles", nameof(positions));
        if (normals.Length != positions.Length) throw new ArgumentException("one normal per vertex", nameof(normals));
        if (colors != null && colors.Length != positions.Length) throw new ArgumentException("one colour per vertex", nameof(colors));
        Name = name;
        Positions = positions;
        Normals = normals;
        Colors = colors ?? Enumerable.Repeat(Vector4.One, positions.Length).ToArray();
        Id = Interlocked.Increment(ref _nextId);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        BoundsMin = positions.Length == 0 ? Vector3.Zero : min;
        BoundsMax = positions.Length == 0 ? Vector3.Zero : max;
    }

    /// <summary>The catalogue name of the mesh.</summary>
    public string Name { get; }
    /// <summary>Process-unique id, used by renderers to cache uploads.</summary>
    public int Id { get; }
    /// <summary>Vertex positions, three per triangle, counter-clockwise seen from outside.</summary>
    public Vector3[] Positions { get; }
    /// <summary>Vertex normals.</summary>
    public Vector3[] Normals { get; }
    /// <summary>Vertex colours (RGBA, 0..1).</summary>
    public Vector4[] Colors { get; }
    /// <summary>Axis-aligned bounds in mesh space.</summary>
    public Vector3 BoundsMin { get; }
    /// <summary>Axis-aligned bounds in mesh space.</summary>
    public Vector3 BoundsMax { get; }
    /// <summary>Number of triangles.</summary>
    public int TriangleCount => Positions.Length / 3;
}
