using System.Runtime.InteropServices;
using Raylib_cs;

namespace Shardway.Desktop.Passes;

/// <summary>One draw of instances: the pass it belongs to, its range in the buffer, the vertices each instance draws.</summary>
internal readonly record struct Batch(int Pass, int First, int Count, int Vertices);

/// <summary>The passes that draw instanced meshes, in the order their batches are planned.</summary>
internal static class BatchPass
{
    public const int Opaque = 0, Glass = 1, Additive = 2, MirrorOpaque = 3, MirrorGlass = 4, MirrorAdditive = 5;
}

/// <summary>
/// The GPU buffer every instanced mesh of a frame is drawn from: the passes append their instance
/// lists as batches, the whole frame is uploaded once, and each batch is one instanced draw of the
/// atlas. Meshes are grouped into size classes so a draw pads its vertices to its largest member.
/// </summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    public const int SizeClasses = 24;
    private const int FloatsPerInstance = InstanceList.FloatsPerInstance;
    private const int InstanceStride = InstanceList.Stride;
    private static readonly int[] ClassLimits = BuildClassLimits();

    private readonly SceneShaders _shaders;
    private readonly MeshAtlas _atlas;
    private readonly RenderStats _stats;
    private readonly uint _vao;
    private uint _vbo;
    private int _vboBytes;
    private float[] _upload = new float[FloatsPerInstance * 1024];
    // The most a frame can plan: every size class in the opaque pass, each glass slice, the glows and the mirrored view's three.
    private readonly List<Batch> _batches = new(SizeClasses * 8);
    private readonly int[] _classCount = new int[SizeClasses];
    private readonly int[] _classMax = new int[SizeClasses];
    private int _at;

    public InstanceBuffer(SceneShaders shaders, MeshAtlas atlas, RenderStats stats)
    {
        _shaders = shaders;
        _atlas = atlas;
        _stats = stats;
        _vao = Rlgl.LoadVertexArray();
        _vboBytes = InstanceStride * 1024;
        _vbo = Rlgl.LoadVertexBuffer(null, _vboBytes, true);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableVertexBuffer(_vbo);
        for (uint a = 0; a < 6; a++)
        {
            Rlgl.EnableVertexAttribute(a);
            Rlgl.SetVertexAttribute(a, 4, Rlgl.FLOAT, false, InstanceStride, (int)a * 16);
            Rlgl.SetVertexAttributeDivisor(a, 1);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    /// <summary>The batches planned this frame, in upload order.</summary>
    public ReadOnlySpan<Batch> Batches => CollectionsMarshal.AsSpan(_batches);

    /// <summary>The instance data as uploaded (the first <paramref name="count"/> instances).</summary>
    public ReadOnlySpan<float> Uploaded(int count) => _upload.AsSpan(0, count * FloatsPerInstance);

    /// <summary>Forgets last frame's batches.</summary>
    public void Clear()
    {
        _batches.Clear();
        _at = 0;
    }

    /// <summary>Room for <paramref name="total"/> instances this frame.</summary>
    public void Reserve(int total)
    {
        if (_upload.Length < total * FloatsPerInstance) _upload = new float[Math.Max(total, _upload.Length / FloatsPerInstance * 2) * FloatsPerInstance];
    }

    /// <summary>Room for every instance a scene can draw, on the CPU and the GPU (while it loads).</summary>
    public void ReserveFor(int instances)
    {
        if (_upload.Length < instances * FloatsPerInstance) _upload = new float[instances * FloatsPerInstance];
        GrowBuffer(instances * InstanceStride);
    }

    private void GrowBuffer(int bytes)
    {
        if (bytes <= _vboBytes) return;
        Rlgl.UnloadVertexBuffer(_vbo);
        _vboBytes = Math.Max(bytes, _vboBytes * 2);
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, _vboBytes, true);
        Rlgl.DisableVertexArray();
    }

    /// <summary>A whole list as one batch, near to far when asked (it is sorted first).</summary>
    public void Append(InstanceList list, int pass, bool nearFirst)
    {
        int n = list.Count;
        if (n == 0) return;
        if (nearFirst) list.SortFarToNear();
        for (int i = 0; i < n; i++)
        {
            int src = (nearFirst ? list.Order[n - 1 - i] : i) * FloatsPerInstance;
            Array.Copy(list.Data, src, _upload, (_at + i) * FloatsPerInstance, FloatsPerInstance);
        }
        int v = (list.MaxCount + 2) / 3 * 3;
        _batches.Add(new Batch(pass, _at, n, v));
        _at += n;
    }

    /// <summary>Items [from, to) of a list (in its order), one batch per size class present, largest class first.</summary>
    public void AppendByClass(InstanceList list, int pass, int from, int to)
    {
        if (to <= from) return;
        Array.Clear(_classCount);
        Array.Clear(_classMax);
        for (int i = from; i < to; i++)
        {
            int vc = list.VertexCount(list.Order[i]);
            int k = SizeClass(vc);
            _classCount[k]++;
            if (vc > _classMax[k]) _classMax[k] = vc;
        }
        for (int k = SizeClasses - 1; k >= 0; k--)
        {
            if (_classCount[k] == 0) continue;
            int first = _at;
            for (int i = from; i < to; i++)
            {
                int item = list.Order[i];
                if (SizeClass(list.VertexCount(item)) != k) continue;
                Array.Copy(list.Data, item * FloatsPerInstance, _upload, _at * FloatsPerInstance, FloatsPerInstance);
                _at++;
            }
            _batches.Add(new Batch(pass, first, _at - first, (_classMax[k] + 2) / 3 * 3));
        }
    }

    /// <summary>Sends the frame's instances to the GPU, growing the buffer when they do not fit.</summary>
    public void Upload()
    {
        int bytes = _at * InstanceStride;
        GrowBuffer(bytes);
        fixed (float* p = _upload) Rlgl.UpdateVertexBuffer(_vbo, p, bytes, 0);
    }

    /// <summary>Uploads instances kept from an earlier frame (the benchmark's replay).</summary>
    public void Upload(float[] instances, int count)
    {
        fixed (float* p = instances) Rlgl.UpdateVertexBuffer(_vbo, p, count * InstanceStride, 0);
    }

    /// <summary>Draws every batch of one pass of this frame.</summary>
    public void DrawPass(int pass, uint mirrorTexture = 0)
    {
        foreach (var b in Batches) if (b.Pass == pass) Draw(b, mirrorTexture);
    }

    /// <summary>One instanced draw; a nonzero <paramref name="mirrorTexture"/> is bound for the floor to sample.</summary>
    public void Draw(in Batch b, uint mirrorTexture = 0)
    {
        Rlgl.EnableShader(_shaders.Mesh.Id);
        if (mirrorTexture != 0)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(mirrorTexture);
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_atlas.TextureId);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableVertexBuffer(_vbo);
        int offset = b.First * InstanceStride;
        for (uint a = 0; a < 6; a++) Rlgl.SetVertexAttribute(a, 4, Rlgl.FLOAT, false, InstanceStride, offset + (int)a * 16);
        Rlgl.DrawVertexArrayInstanced(0, b.Vertices, b.Count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        if (mirrorTexture != 0)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.DisableShader();
        _stats.DrawCalls++;
    }

    // 36, 48, 72, 96, 144, 192, ...: steps of 4/3 and 3/2, so a class pads a mesh by less than half.
    private static int[] BuildClassLimits()
    {
        var limits = new int[SizeClasses];
        int v = 36;
        for (int k = 0; k < SizeClasses; k++)
        {
            limits[k] = v;
            v = k % 2 == 0 ? v * 4 / 3 : v * 3 / 2;
        }
        limits[SizeClasses - 1] = int.MaxValue;
        return limits;
    }

    /// <summary>The size class of a mesh of <paramref name="count"/> vertices.</summary>
    public static int SizeClass(int count)
    {
        int k = 0;
        while (ClassLimits[k] < count) k++;
        return k;
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexArray(_vao);
    }
}
