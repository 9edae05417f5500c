using System.Numerics;
using Raylib_cs;
using Shardway.Engine.Rendering;

namespace Shardway.Desktop.Passes;

/// <summary>Line renderers as camera-facing ribbons of quads, opaque, with the sprites' program.</summary>
internal sealed class LinePass
{
    private readonly RenderStats _stats;
    private readonly List<LineRenderer> _lines = new();

    public LinePass(RenderStats stats) => _stats = stats;

    public void Clear() => _lines.Clear();

    public void Reserve(int lines)
    {
        if (_lines.Capacity < lines) _lines.Capacity = lines;
    }

    public void Add(LineRenderer line) => _lines.Add(line);

    /// <summary>Draws every line (batch program bound).</summary>
    public void Draw(FrameView view)
    {
        if (_lines.Count == 0) return;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        _stats.DrawCalls++;
        foreach (var l in _lines)
        {
            var pts = l.points;
            if (pts.Length < 2 || !(l.width > 0)) continue;
            var c = QuadDraw.ToRaylib(l.color);
            float half = l.width * 0.5f;
            Vector3 prevA = default, prevB = default;
            for (int i = 0; i < pts.Length; i++)
            {
                var tangent = i == 0 ? pts[1] - pts[0] : i == pts.Length - 1 ? pts[i] - pts[i - 1] : pts[i + 1] - pts[i - 1];
                var toCam = view.Position - pts[i];
                var side = Vector3.Cross(tangent, toCam);
                float len = side.Length();
                side = len > 1e-6f ? side / len * half : view.Right * half;
                var a = pts[i] - side;
                var b = pts[i] + side;
                if (i > 0)
                {
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(prevA.X, prevA.Y, prevA.Z);
                    Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
                    Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
                    Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(prevB.X, prevB.Y, prevB.Z);
                    Rlgl.End();
                }
                prevA = a;
                prevB = b;
            }
        }
        Rlgl.SetTexture(0);
    }
}
