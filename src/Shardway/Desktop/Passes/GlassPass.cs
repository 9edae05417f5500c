using Raylib_cs;

namespace Shardway.Desktop.Passes;

/// <summary>
/// Transparent meshes (glass and faded ones), depth-tested but not written, sorted far to near and
/// cut into a few depth slices; and additive meshes (glows), drawn last in any order.
/// </summary>
internal sealed class GlassPass
{
    // Inside a slice each size class is one draw. Exact order would mean one draw padded to the
    // largest mesh, and the GPU's vertex work grows with that padding; pieces of one glass colour
    // blend nearly the same in either order, so the order is kept only between slices and within a class.
    private const int Slices = 3;

    private readonly InstanceBuffer _buffer;
    private readonly InstanceList _transparent = new();
    private readonly InstanceList _additive = new();
    // Per slice: its first batch, and the depth key (-z) that sprites are merged at.
    private readonly int[] _sliceBatch = new int[Slices + 1];
    private readonly float[] _sliceKey = new float[Slices];

    public GlassPass(InstanceBuffer buffer) => _buffer = buffer;

    /// <summary>Instances collected this frame.</summary>
    public int Count => _transparent.Count + _additive.Count;

    /// <summary>Slices planned this frame.</summary>
    public int SliceCount { get; private set; }

    /// <summary>Transparent meshes go here.</summary>
    public InstanceList Transparent => _transparent;

    /// <summary>Additive meshes go here.</summary>
    public InstanceList Additive => _additive;

    public void Reserve(int transparent, int additive)
    {
        _transparent.Reserve(transparent);
        _additive.Reserve(additive);
    }

    public void Clear()
    {
        _transparent.Clear();
        _additive.Clear();
    }

    /// <summary>Forgets last frame's slices (also when nothing at all is drawn).</summary>
    public void ClearSlices()
    {
        SliceCount = 0;
        _sliceBatch[0] = 0;
    }

    public void Plan()
    {
        _transparent.SortFarToNear();
        int n = _transparent.Count;
        int slices = Math.Clamp((n + 63) / 64, 1, Slices);
        for (int sl = 0; sl < slices && n > 0; sl++)
        {
            int from = n * sl / slices, to = n * (sl + 1) / slices;
            _sliceBatch[sl] = _buffer.Batches.Length;
            _sliceKey[sl] = _transparent.Keys[(from + to - 1) / 2];
            _buffer.AppendByClass(_transparent, BatchPass.Glass, from, to);
            SliceCount = sl + 1;
            _sliceBatch[sl + 1] = _buffer.Batches.Length;
        }
        _buffer.AppendByClass(_additive, BatchPass.Additive, 0, _additive.Count);
    }

    /// <summary>The depth key (-z) at the middle of a slice: sprites farther than it are drawn before it.</summary>
    public float SliceKey(int slice) => _sliceKey[slice];

    public void DrawSlice(int slice)
    {
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        var batches = _buffer.Batches;
        for (int i = _sliceBatch[slice]; i < _sliceBatch[slice + 1]; i++) _buffer.Draw(batches[i]);
    }

    public void DrawGlows()
    {
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        Rlgl.SetBlendMode(BlendMode.Additive);
        _buffer.DrawPass(BatchPass.Additive);
    }
}
