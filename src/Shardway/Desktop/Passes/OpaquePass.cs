using Raylib_cs;

namespace Shardway.Desktop.Passes;

/// <summary>
/// Opaque meshes: one instance list per size class, drawn near to far with depth written, so hidden
/// fragments fail the depth test before they are shaded. The reflective floor is among them.
/// </summary>
internal sealed class OpaquePass
{
    private readonly InstanceBuffer _buffer;
    private readonly InstanceList[] _classes = new InstanceList[InstanceBuffer.SizeClasses];

    public OpaquePass(InstanceBuffer buffer)
    {
        _buffer = buffer;
        for (int i = 0; i < _classes.Length; i++) _classes[i] = new InstanceList();
    }

    /// <summary>Instances collected this frame.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var l in _classes) n += l.Count;
            return n;
        }
    }

    /// <summary>Room for <paramref name="perClass"/>[k] instances in size class k.</summary>
    public void Reserve(int[] perClass)
    {
        for (int k = 0; k < _classes.Length; k++) _classes[k].Reserve(perClass[k]);
    }

    public void Clear()
    {
        foreach (var l in _classes) l.Clear();
    }

    /// <summary>The list of meshes of <paramref name="vertexCount"/> vertices.</summary>
    public InstanceList For(int vertexCount) => _classes[InstanceBuffer.SizeClass(vertexCount)];

    public void Plan()
    {
        foreach (var l in _classes) _buffer.Append(l, BatchPass.Opaque, nearFirst: true);
    }

    /// <summary>Draws the opaque batches with the floor's reflection bound (0: no floor this frame).</summary>
    public void Draw(uint mirrorTexture)
    {
        // The engine's world is left-handed and the view mirrors Z, so outside faces wind clockwise on screen.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        _buffer.DrawPass(BatchPass.Opaque, mirrorTexture);
    }
}
