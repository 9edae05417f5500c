using System.Numerics;
using Raylib_cs;
using EngineColor = Shardway.Engine.Rendering.Color;

namespace Shardway.Desktop.Passes;

/// <summary>Quads through raylib's batch (sprites, particles), and the colour conversion every pass uses.</summary>
internal static class QuadDraw
{
    /// <summary>A quad about <paramref name="c"/> with half-axes <paramref name="ax"/> and <paramref name="ay"/>, texture corners (0,0) top left to (1,1).</summary>
    public static void Quad(Vector3 c, Vector3 ax, Vector3 ay, Raylib_cs.Color col)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        var tl = c - ax + ay;
        var bl = c - ax - ay;
        var br = c + ax - ay;
        var tr = c + ax + ay;
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.End();
    }

    public static Raylib_cs.Color ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));
}
