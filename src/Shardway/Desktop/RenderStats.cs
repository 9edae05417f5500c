namespace Shardway.Desktop;

/// <summary>What the last frame of the 3D view cost.</summary>
public sealed class RenderStats
{
    /// <summary>GPU draw calls issued by the 3D view.</summary>
    public int DrawCalls { get; internal set; }
    /// <summary>Mesh instances drawn (after culling).</summary>
    public int Meshes { get; internal set; }
    /// <summary>Mesh renderers skipped outside the view.</summary>
    public int Culled { get; internal set; }
    /// <summary>Particles drawn.</summary>
    public int Particles { get; internal set; }
    /// <summary>Sprites drawn.</summary>
    public int Sprites { get; internal set; }
    /// <summary>Bodies in the scene's physics world.</summary>
    public int Bodies { get; internal set; }
    /// <summary>Of those, the awake ones.</summary>
    public int AwakeBodies { get; internal set; }
    /// <summary>Milliseconds of CPU spent in <see cref="SceneRenderer.Draw"/>.</summary>
    public double CpuMilliseconds { get; internal set; }
}
