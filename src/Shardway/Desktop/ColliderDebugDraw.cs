/*
 * Draws a scene's physics shapes as coloured line segments through raylib's low-level batch. Draw
 * asks the physics world for its shapes, picks a colour from each one's flags and breaks the shape
 * down into segments, which Line queues and counts. Depth testing is off only between the two
 * batch flushes in Draw, so the helpers rely on being called from there.
 */
using System.Numerics;
using Raylib_cs;
using Shardway.Engine.Physics;
using Shardway.Engine.Scenes;

namespace Shardway.Desktop;

/// <summary>
/// F9: the physics world's colliders as wireframes, as the world itself holds them (triggers yellow,
/// static grey, awake bodies cyan, kinematic or sleeping ones blue), and recent contacts as red crosses.
/// Drawn over the scene, not hidden by it.
/// </summary>
internal sealed class ColliderDebugDraw
{
    private readonly List<DebugShape> _shapes = new();

    public bool Visible { get; set; }

    /// <summary>Lines drawn in the last call.</summary>
    public int Lines { get; private set; }

    public void Draw(Scene? scene)
    {
        // Reset before the early return, so a hidden overlay or a missing scene reports 0 rather
        // than the previous count.
        Lines = 0;
        if (!Visible || scene == null) return;
        scene.Physics.DebugShapes(_shapes);
        // Vertices are queued but the depth state changes at once, so what is already queued must
        // be drawn first or it would lose its depth test too.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        foreach (var s in _shapes)
        {
            var col = ColorOf(s.Flags);
            switch (s.Kind)
            {
                case DebugShapeKind.Box:
                    Box(s.Position, s.Rotation, s.Size * 0.5f, col);
                    break;
                case DebugShapeKind.Sphere:
                    Circles(s.Position, s.Rotation, s.Size.X, col);
                    break;
                case DebugShapeKind.Capsule:
                    {
                        // Size.X is the radius and Size.Y the full height, caps included; half
                        // runs from the centre to a cap's centre. Radius 0.5 and height 2 give
                        // 0.5; a height below twice the radius clamps to 0, leaving a sphere.
                        float r = s.Size.X, half = MathF.Max(0f, s.Size.Y * 0.5f - r);
                        var up = Vector3.Transform(Vector3.UnitY, s.Rotation) * half;
                        Circles(s.Position + up, s.Rotation, r, col);
                        Circles(s.Position - up, s.Rotation, r, col);
                        for (int i = 0; i < 4; i++)
                        {
                            float a = i * MathF.PI * 0.5f;
                            var side = Vector3.Transform(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * r, s.Rotation);
                            Line(s.Position + side + up, s.Position + side - up, col);
                        }
                        break;
                    }
                case DebugShapeKind.Line:
                    Line(s.Position, s.End, col);
                    break;
                case DebugShapeKind.Point:
                    // Each arm reaches 0.12 either way along a world axis; the shape's rotation is
                    // not used.
                    const float k = 0.12f;
                    Line(s.Position - new Vector3(k, 0, 0), s.Position + new Vector3(k, 0, 0), col);
                    Line(s.Position - new Vector3(0, k, 0), s.Position + new Vector3(0, k, 0), col);
                    Line(s.Position - new Vector3(0, 0, k), s.Position + new Vector3(0, 0, k), col);
                    break;
            }
        }
        // Draws the queued wireframes while depth testing is still off; otherwise the scene could
        // hide them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    /// <summary>
    /// The first matching flag wins, so a sleeping trigger is yellow, not blue.
    /// </summary>
    private static Raylib_cs.Color ColorOf(DebugShapeFlags f) =>
        (f & DebugShapeFlags.Contact) != 0 ? new Raylib_cs.Color(255, 70, 60, 255)
        : (f & DebugShapeFlags.Trigger) != 0 ? new Raylib_cs.Color(255, 220, 60, 255)
        : (f & DebugShapeFlags.Static) != 0 ? new Raylib_cs.Color(170, 190, 170, 255)
        : (f & (DebugShapeFlags.Kinematic | DebugShapeFlags.Sleeping)) != 0 ? new Raylib_cs.Color(90, 140, 255, 255)
        : new Raylib_cs.Color(60, 240, 255, 255);

    private void Box(Vector3 c, Quaternion q, Vector3 h, Raylib_cs.Color col)
    {
        Vector3 P(float x, float y, float z) => c + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        for (int i = 0; i < 4; i++)
        {
            // The two low bits of i give the four sign pairs (i = 1 gives a = 1, b = -1), and each
            // pair places one edge along each axis: 12 edges in all.
            float a = (i & 1) == 0 ? -1 : 1, b = (i & 2) == 0 ? -1 : 1;
            Line(P(a, b, -1), P(a, b, 1), col);
            Line(P(a, -1, b), P(a, 1, b), col);
            Line(P(-1, a, b), P(1, a, b), col);
        }
    }

    private void Circles(Vector3 c, Quaternion q, float r, Raylib_cs.Color col)
    {
        // 20 segments of 18 degrees on three circles make 60 lines a call, so a capsule costs 124
        // with its four sides.
        const int n = 20;
        for (int axis = 0; axis < 3; axis++)
            for (int i = 0; i < n; i++)
            {
                var p0 = Vector3.Transform(OnCircle(axis, i * MathF.Tau / n) * r, q);
                var p1 = Vector3.Transform(OnCircle(axis, (i + 1) * MathF.Tau / n) * r, q);
                Line(c + p0, c + p1, col);
            }
    }

    private static Vector3 OnCircle(int axis, float a) => axis switch
    {
        0 => new Vector3(0, MathF.Cos(a), MathF.Sin(a)),
        1 => new Vector3(MathF.Cos(a), 0, MathF.Sin(a)),
        _ => new Vector3(MathF.Cos(a), MathF.Sin(a), 0),
    };

    private void Line(Vector3 p, Vector3 q, Raylib_cs.Color col)
    {
        // Makes room for both vertices before Begin, drawing the batch early if it is full.
        Rlgl.CheckRenderBatchLimit(2);
        Rlgl.Begin(DrawMode.Lines);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
        Rlgl.Vertex3f(q.X, q.Y, q.Z);
        Rlgl.End();
        Lines++;
    }
}
