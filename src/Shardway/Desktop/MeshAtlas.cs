using Raylib_cs;
using Shardway.Engine.Rendering;

namespace Shardway.Desktop;

/// <summary>
/// Every mesh the view has drawn, in one RGBA float texture that the mesh shader reads by vertex
/// index: three texels a vertex (position and face mark, normal, colour). A mesh is written once per
/// <see cref="MeshData.Id"/>; only the rows that changed are sent to the GPU.
/// </summary>
internal sealed unsafe class MeshAtlas : IDisposable
{
    private const int TexelsPerVertex = 3;
    private readonly Dictionary<int, (int Base, int Count)> _entries = new();
    private float[] _data = new float[Shaders.AtlasWidth * 4 * 64];
    private int _usedTexels;
    private int _textureRows;
    private int _dirtyFromRow = int.MaxValue;
    private int _dirtyToRow = -1;

    /// <summary>The GL texture (0 before the first upload).</summary>
    public uint TextureId { get; private set; }

    /// <summary>Meshes held.</summary>
    public int MeshCount => _entries.Count;

    /// <summary>Texels in use.</summary>
    public int UsedTexels => _usedTexels;

    /// <summary>Where a mesh starts in the atlas (first texel) and its vertex count; adds it on first use.</summary>
    public (int Base, int Count) Get(MeshData mesh)
    {
        if (_entries.TryGetValue(mesh.Id, out var e)) return e;
        int count = mesh.Positions.Length;
        int start = _usedTexels;
        int need = start + count * TexelsPerVertex;
        EnsureCapacity(need);
        var pos = mesh.Positions;
        var nrm = mesh.Normals;
        var col = mesh.Colors;
        var edges = EdgeMasks(mesh);
        var d = _data;
        for (int i = 0; i < count; i++)
        {
            int o = (start + i * TexelsPerVertex) * 4;
            var c = col[i];
            d[o] = pos[i].X; d[o + 1] = pos[i].Y; d[o + 2] = pos[i].Z; d[o + 3] = c.W;
            d[o + 4] = nrm[i].X; d[o + 5] = nrm[i].Y; d[o + 6] = nrm[i].Z; d[o + 7] = edges[i / 3];
            d[o + 8] = c.X; d[o + 9] = c.Y; d[o + 10] = c.Z; d[o + 11] = c.W;
        }
        _usedTexels = need;
        _dirtyFromRow = Math.Min(_dirtyFromRow, start / Shaders.AtlasWidth);
        _dirtyToRow = Math.Max(_dirtyToRow, Math.Max(0, need - 1) / Shaders.AtlasWidth);
        e = (start, count);
        _entries.Add(mesh.Id, e);
        return e;
    }

    /// <summary>
    /// For each triangle, which of its edges are real edges of the solid (bit i: the edge opposite
    /// corner i) rather than seams inside a flat face; glass draws a bright line along the real ones.
    /// </summary>
    internal static float[] EdgeMasks(MeshData mesh)
    {
        var pos = mesh.Positions;
        int tris = pos.Length / 3;
        var masks = new float[tris];
        var faceNormals = new System.Numerics.Vector3[tris];
        var byEdge = new Dictionary<(long, long), List<int>>();
        for (int t = 0; t < tris; t++)
        {
            var a = pos[t * 3];
            var n = System.Numerics.Vector3.Cross(pos[t * 3 + 1] - a, pos[t * 3 + 2] - a);
            faceNormals[t] = n.LengthSquared() > 0 ? System.Numerics.Vector3.Normalize(n) : n;
            for (int e = 0; e < 3; e++)
            {
                var key = EdgeKey(pos[t * 3 + (e + 1) % 3], pos[t * 3 + (e + 2) % 3]);
                if (!byEdge.TryGetValue(key, out var list)) byEdge[key] = list = new List<int>(2);
                list.Add(t);
            }
        }
        for (int t = 0; t < tris; t++)
        {
            int mask = 0;
            for (int e = 0; e < 3; e++)
            {
                bool seam = false;
                foreach (var other in byEdge[EdgeKey(pos[t * 3 + (e + 1) % 3], pos[t * 3 + (e + 2) % 3])])
                    if (other != t && System.Numerics.Vector3.Dot(faceNormals[t], faceNormals[other]) > 0.9995f) { seam = true; break; }
                if (!seam) mask |= 1 << e;
            }
            masks[t] = mask;
        }
        return masks;
    }

    private static (long, long) EdgeKey(System.Numerics.Vector3 p, System.Numerics.Vector3 q)
    {
        long a = Quantize(p), b = Quantize(q);
        return a < b ? (a, b) : (b, a);
    }

    // Positions on a 1/4096 grid, packed: edges shared by two triangles meet exactly there.
    private static long Quantize(System.Numerics.Vector3 p)
    {
        long x = (long)MathF.Round(p.X * 4096f) & 0x1FFFFF, y = (long)MathF.Round(p.Y * 4096f) & 0x1FFFFF, z = (long)MathF.Round(p.Z * 4096f) & 0x1FFFFF;
        return x | (y << 21) | (z << 42);
    }

    /// <summary>Sends new meshes to the GPU (call before drawing, on the window thread).</summary>
    public void Upload()
    {
        if (_dirtyToRow < 0 && TextureId != 0) return;
        int rows = _data.Length / (Shaders.AtlasWidth * 4);
        fixed (float* p = _data)
        {
            if (TextureId == 0 || rows != _textureRows)
            {
                if (TextureId != 0) Rlgl.UnloadTexture(TextureId);
                TextureId = Rlgl.LoadTexture(p, Shaders.AtlasWidth, rows, PixelFormat.UncompressedR32G32B32A32, 1);
                _textureRows = rows;
            }
            else
            {
                int from = _dirtyFromRow, n = _dirtyToRow - _dirtyFromRow + 1;
                Rlgl.UpdateTexture(TextureId, 0, from, Shaders.AtlasWidth, n, PixelFormat.UncompressedR32G32B32A32, p + (long)from * Shaders.AtlasWidth * 4);
            }
        }
        _dirtyFromRow = int.MaxValue;
        _dirtyToRow = -1;
    }

    private void EnsureCapacity(int texels)
    {
        if (texels * 4 <= _data.Length) return;
        int rows = _data.Length / (Shaders.AtlasWidth * 4);
        while (rows * Shaders.AtlasWidth < texels) rows *= 2;
        Array.Resize(ref _data, rows * Shaders.AtlasWidth * 4);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (TextureId != 0) Rlgl.UnloadTexture(TextureId);
        TextureId = 0;
    }
}
