/*
 * Gathers the frame's lines into one shared point array and turns each into a strip of quads. Add
 * packs a line's points after those already held and records their range, colour and width; Draw
 * walks these ranges. Draw leaves the collected lines in place, so Clear has to run before the
 * next frame's Add calls or old lines are drawn again.
 */
using System.Numerics;
using Raylib_cs;
using Shardway.Engine.Rendering;
using EngineColor = Shardway.Engine.Rendering.Color;

namespace Shardway.Desktop.Passes;

/// <summary>
/// Line renderers as camera-facing ribbons of quads, opaque, with the sprites' program. Their points
/// are copied as they are collected, so the draws never read the renderers.
/// </summary>
internal sealed class LinePass
{
    private readonly RenderStats _stats;
    private readonly List<(int First, int Count, EngineColor Color, float Width)> _lines = new();
    private Vector3[] _points = new Vector3[64];
    private int _pointCount;

    public LinePass(RenderStats stats) => _stats = stats;

    public void Clear()
    {
        _lines.Clear();
        _pointCount = 0;
    }

    public void Reserve(int lines, int points)
    {
        if (_lines.Capacity < lines) _lines.Capacity = lines;
        if (_points.Length < points) Array.Resize(ref _points, points);
    }

    public void Add(LineRenderer line)
    {
        var pts = line.points;
        // Doubling alone may not fit one long line: with 60 points held in 64 slots and 100 more
        // coming, this grows to 160, not 128.
        if (_pointCount + pts.Length > _points.Length) Array.Resize(ref _points, Math.Max(_points.Length * 2, _pointCount + pts.Length));
        Array.Copy(pts, 0, _points, _pointCount, pts.Length);
        _lines.Add((_pointCount, pts.Length, line.color, line.width));
        _pointCount += pts.Length;
    }

    /// <summary>Draws every line (batch program bound).</summary>
    public void Draw(FrameView view)
    {
        if (_lines.Count == 0) return;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        _stats.DrawCalls++;
        foreach (var l in _lines)
        {
            var pts = new ReadOnlySpan<Vector3>(_points, l.First, l.Count);
            // A tangent needs two points, and the negated test also skips a NaN width.
            if (pts.Length < 2 || !(l.Width > 0)) continue;
            var c = QuadDraw.ToRaylib(l.Color);
            float half = l.Width * 0.5f;
            Vector3 prevA = default, prevB = default;
            for (int i = 0; i < pts.Length; i++)
            {
                // Inner points use the direction between their neighbours, so the two quads
                // meeting there share an edge and leave no gap.
                var tangent = i == 0 ? pts[1] - pts[0] : i == pts.Length - 1 ? pts[i] - pts[i - 1] : pts[i + 1] - pts[i - 1];
                var toCam = view.Position - pts[i];
                var side = Vector3.Cross(tangent, toCam);
                float len = side.Length();
                // The cross product vanishes where the line points straight at the camera or the
                // tangent is zero; the view's right replaces it to avoid dividing by zero.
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
