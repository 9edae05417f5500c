using System.Numerics;
using Raylib_cs;

namespace Shardway.Desktop.Passes;

/// <summary>Debug drawing (physics wireframes) over the finished 3D view, in its space.</summary>
internal sealed class DebugPass
{
    private readonly RenderStats _stats;

    public DebugPass(RenderStats stats) => _stats = stats;

    /// <summary>Called with the view-projection; null draws nothing.</summary>
    public Action<Matrix4x4>? Draw { get; set; }

    public void Run(Matrix4x4 viewProjection)
    {
        if (Draw == null) return;
        Draw(viewProjection);
        Rlgl.DrawRenderBatchActive();
        _stats.DrawCalls++;
    }
}
