using System.Numerics;
using Raylib_cs;
using Shardway.Engine.Physics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using Transform = Shardway.Engine.Scenes.Transform;

namespace Shardway.Desktop;

/// <summary>
/// F9: the scene's colliders as wireframes, drawn from the collider components themselves (triggers
/// yellow, static grey, moving bodies cyan, sleeping or kinematic bodies blue).
/// </summary>
internal sealed class ColliderDebugDraw
{
    private readonly List<Transform> _stack = new();

    public bool Visible { get; set; }

    /// <summary>Lines drawn in the last call.</summary>
    public int Lines { get; private set; }

    public void Draw(Scene? scene)
    {
        Lines = 0;
        if (!Visible || scene == null) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        _stack.Clear();
        var roots = scene.Roots;
        for (int i = roots.Count - 1; i >= 0; i--) _stack.Add(roots[i].Transform);
        while (_stack.Count > 0)
        {
            var t = _stack[^1];
            _stack.RemoveAt(_stack.Count - 1);
            var o = t.Object;
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Collider { Enabled: true } c) DrawCollider(c, t.WorldMatrix);
            var ch = t.Children;
            for (int i = ch.Count - 1; i >= 0; i--) _stack.Add(ch[i]);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    private void DrawCollider(Collider c, Matrix4x4 world)
    {
        var body = c.AttachedBody;
        var col = c.isTrigger ? new Raylib_cs.Color(255, 220, 60, 255)
            : body == null ? new Raylib_cs.Color(170, 190, 170, 255)
            : body.isKinematic || body.IsSleeping ? new Raylib_cs.Color(90, 140, 255, 255)
            : new Raylib_cs.Color(60, 240, 255, 255);
        switch (c)
        {
            case BoxCollider b:
                Box(c.center, b.size * 0.5f, world, col);
                break;
            case SphereCollider s:
                Circles(c.center, s.radius, world, col);
                break;
            case CapsuleCollider k:
            {
                float half = MathF.Max(0f, k.height * 0.5f - k.radius);
                Circles(c.center + new Vector3(0, half, 0), k.radius, world, col);
                Circles(c.center - new Vector3(0, half, 0), k.radius, world, col);
                for (int i = 0; i < 4; i++)
                {
                    float a = i * MathF.PI * 0.5f;
                    var side = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * k.radius;
                    Line(c.center + side + new Vector3(0, half, 0), c.center + side - new Vector3(0, half, 0), world, col);
                }
                break;
            }
            case MeshCollider m:
                if (m.points.Length > 0)
                {
                    var min = new Vector3(float.MaxValue);
                    var max = new Vector3(float.MinValue);
                    foreach (var p in m.points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
                    Box(c.center + (min + max) * 0.5f, (max - min) * 0.5f, world, col);
                }
                else if (MeshCatalogue.TryGet(m.mesh, out var mesh))
                {
                    Box(c.center + (mesh.BoundsMin + mesh.BoundsMax) * 0.5f, (mesh.BoundsMax - mesh.BoundsMin) * 0.5f, world, col);
                }
                break;
        }
    }

    private void Box(Vector3 center, Vector3 half, Matrix4x4 world, Raylib_cs.Color col)
    {
        for (int i = 0; i < 4; i++)
        {
            float sx = (i & 1) == 0 ? -1 : 1, sy = (i & 2) == 0 ? -1 : 1;
            Line(center + new Vector3(sx * half.X, sy * half.Y, -half.Z), center + new Vector3(sx * half.X, sy * half.Y, half.Z), world, col);
            Line(center + new Vector3(sx * half.X, -half.Y, sy * half.Z), center + new Vector3(sx * half.X, half.Y, sy * half.Z), world, col);
            Line(center + new Vector3(-half.X, sx * half.Y, sy * half.Z), center + new Vector3(half.X, sx * half.Y, sy * half.Z), world, col);
        }
    }

    private void Circles(Vector3 center, float r, Matrix4x4 world, Raylib_cs.Color col)
    {
        const int n = 20;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int i = 0; i < n; i++)
            {
                float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
                Line(center + OnCircle(axis, a0) * r, center + OnCircle(axis, a1) * r, world, col);
            }
        }
    }

    private static Vector3 OnCircle(int axis, float a) => axis switch
    {
        0 => new Vector3(0, MathF.Cos(a), MathF.Sin(a)),
        1 => new Vector3(MathF.Cos(a), 0, MathF.Sin(a)),
        _ => new Vector3(MathF.Cos(a), MathF.Sin(a), 0),
    };

    private void Line(Vector3 a, Vector3 b, Matrix4x4 world, Raylib_cs.Color col)
    {
        var p = Vector3.Transform(a, world);
        var q = Vector3.Transform(b, world);
        Rlgl.CheckRenderBatchLimit(2);
        Rlgl.Begin(DrawMode.Lines);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
        Rlgl.Vertex3f(q.X, q.Y, q.Z);
        Rlgl.End();
        Lines++;
    }
}
