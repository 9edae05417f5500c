using Raylib_cs;
using Shardway.Engine.Rendering;

namespace Shardway.Desktop;

/// <summary>
/// Every mesh the view has drawn, in one RGBA float texture that the mesh shader reads by vertex
/// index: two texels a vertex. The first holds the position and, packed into one exact integer, the
/// normal (octahedral, 10 bits a component), the inner-face mark and the triangle's edge flags; the
/// second the vertex colour, read only for meshes that have colours other than white. A mesh is
/// written once per <see cref="MeshData.Id"/>; only the rows that changed are sent to the GPU.
/// </summary>
internal sealed unsafe class MeshAtlas : IDisposable
{
    private const int TexelsPerVertex = 2;
    private readonly Dictionary<int, (int Base, int Count, bool Tinted)> _entries = new();
    private (int Base, int Count, bool Tinted)[] _byId = new (int, int, bool)[256];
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

    /// <summary>Where a mesh starts in the atlas (first texel), its vertex count and whether its vertex colours matter; adds it on first use.</summary>
    public (int Base, int Count, bool Tinted) Get(MeshData mesh)
    {
        int id = mesh.Id;
        if ((uint)id < (uint)_byId.Length && _byId[id].Count > 0) return _byId[id];
        if (_entries.TryGetValue(id, out var e)) return e;
        int count = mesh.Positions.Length;
        int start = _usedTexels;
        int need = start + count * TexelsPerVertex;
        EnsureCapacity(need);
        var pos = mesh.Positions;
        var nrm = mesh.Normals;
        var col = mesh.Colors;
        var edges = EdgeMasks(mesh);
        var d = _data;
        bool tinted = false;
        for (int i = 0; i < count; i++)
        {
            int o = (start + i * TexelsPerVertex) * 4;
            var c = col[i];
            if (c.X < 0.999f || c.Y < 0.999f || c.Z < 0.999f) tinted = true;
            d[o] = pos[i].X; d[o + 1] = pos[i].Y; d[o + 2] = pos[i].Z;
            d[o + 3] = PackVertex(nrm[i], inner: c.W < 0.999f, (int)edges[i / 3]);
            d[o + 4] = c.X; d[o + 5] = c.Y; d[o + 6] = c.Z; d[o + 7] = c.W;
        }
        _usedTexels = need;
        _dirtyFromRow = Math.Min(_dirtyFromRow, start / Shaders.AtlasWidth);
        _dirtyToRow = Math.Max(_dirtyToRow, Math.Max(0, need - 1) / Shaders.AtlasWidth);
        e = (start, count, tinted);
        _entries.Add(mesh.Id, e);
        // Ids are small and dense in practice: a flat table makes the per-frame lookup an index.
        if (id >= 0 && id < 1 << 20)
        {
            if (id >= _byId.Length) Array.Resize(ref _byId, Math.Max(id + 1, _byId.Length * 2));
            _byId[id] = e;
        }
        return e;
    }

    /// <summary>
    /// The normal (octahedral, 10 bits a component), the inner-face mark (bit 20) and the edge flags
    /// (bits 21-23) as one integer below 2^24, which a float holds exactly.
    /// </summary>
    internal static float PackVertex(System.Numerics.Vector3 n, bool inner, int edges)
    {
        float l1 = MathF.Abs(n.X) + MathF.Abs(n.Y) + MathF.Abs(n.Z);
        float x = 0, y = 0;
        if (l1 > 1e-12f)
        {
            x = n.X / l1;
            y = n.Y / l1;
            if (n.Z < 0)
            {
                float ox = (1 - MathF.Abs(y)) * (x >= 0 ? 1 : -1);
                float oy = (1 - MathF.Abs(x)) * (y >= 0 ? 1 : -1);
                x = ox;
                y = oy;
            }
        }
        int qx = Math.Clamp((int)MathF.Round((x * 0.5f + 0.5f) * 1023f), 0, 1023);
        int qy = Math.Clamp((int)MathF.Round((y * 0.5f + 0.5f) * 1023f), 0, 1023);
        return qx | (qy << 10) | ((inner ? 1 : 0) << 20) | ((edges & 7) << 21);
    }

    /// <summary>The inverse of <see cref="PackVertex"/>'s normal, as the shader decodes it.</summary>
    internal static System.Numerics.Vector3 UnpackNormal(float packed)
    {
        int bits = (int)packed;
        float x = (bits & 1023) / 1023f * 2 - 1, y = ((bits >> 10) & 1023) / 1023f * 2 - 1;
        var n = new System.Numerics.Vector3(x, y, 1 - MathF.Abs(x) - MathF.Abs(y));
        float t = MathF.Max(-n.Z, 0);
        n.X += n.X >= 0 ? -t : t;
        n.Y += n.Y >= 0 ? -t : t;
        return System.Numerics.Vector3.Normalize(n);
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
