using System.Numerics;
using Raylib_cs;
using Shardway.Engine.Rendering;
using EngineColor = Shardway.Engine.Rendering.Color;

namespace Shardway.Desktop.Passes;

/// <summary>
/// Particles of the frame's emitters: ticked with the frame's scaled time, turned into camera-facing
/// (or velocity-stretched) quads of one soft disc; the alpha ones sorted far to near and drawn with
/// the transparent work, the additive ones with the glows.
/// </summary>
internal sealed class ParticlePass : IDisposable
{
    private readonly SceneShaders _shaders;
    private readonly RenderStats _stats;
    private readonly List<ParticleEmitter> _emitters = new();
    private readonly Texture2D _texture;
    private QuadItem[] _quads = new QuadItem[1024];
    private float[] _keys = new float[1024];
    private int _count;
    private int _alphaCount;

    public ParticlePass(SceneShaders shaders, RenderStats stats)
    {
        _shaders = shaders;
        _stats = stats;
        _texture = MakeTexture();
    }

    /// <summary>The particle simulation.</summary>
    public ParticleSystem System { get; } = new();

    /// <summary>The texture every particle is drawn with.</summary>
    public uint TextureId => _texture.Id;

    public void Clear() => _emitters.Clear();

    /// <summary>Sorts throwaway quads once, so the runtime's sorter for them is made at load, not on the first frame with two alpha particles.</summary>
    public static void PrepareSort() => SortWarmup.Run<QuadItem>();

    /// <summary>Room for <paramref name="emitters"/> emitters of <paramref name="particles"/> particles in all.</summary>
    public void Reserve(int emitters, int particles)
    {
        if (_emitters.Capacity < emitters) _emitters.Capacity = emitters;
        if (_quads.Length >= particles) return;
        Array.Resize(ref _quads, particles);
        Array.Resize(ref _keys, particles);
    }

    public void Add(ParticleEmitter emitter) => _emitters.Add(emitter);

    /// <summary>Advances the particles by <paramref name="dt"/> and builds this frame's quads.</summary>
    public void Update(float dt, FrameView view)
    {
        System.Tick(_emitters, dt);
        // Alpha quads first (sorted), then additive ones.
        _count = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < _emitters.Count; i++)
            {
                var e = _emitters[i];
                if (e.additive != (pass == 1)) continue;
                AddQuads(e, view);
            }
            if (pass == 0)
            {
                _alphaCount = _count;
                if (_count > 1) Array.Sort(_keys, _quads, 0, _count);
            }
        }
        _stats.Particles = _count;
    }

    /// <summary>The level whose palette tints emitters that ask for it.</summary>
    public Shardway.Engine.Rendering.Environment PaletteOf { get; set; } = Shardway.Engine.Rendering.Environment.Default;

    private void AddQuads(ParticleEmitter e, FrameView view)
    {
        var ps = ParticleSystem.Particles(e);
        if (ps.Length == 0) return;
        Matrix4x4 local = default;
        bool world = e.worldSpace;
        if (!world) local = Matrix4x4.CreateFromQuaternion(e.Transform.Rotation) * Matrix4x4.CreateTranslation(e.Transform.Position);
        for (int k = 0; k < ps.Length; k++)
        {
            ref readonly var p = ref ps[k];
            var pos = world ? p.Position : Vector3.Transform(p.Position, local);
            var d = pos - view.Position;
            float z = Vector3.Dot(d, view.Forward);
            if (z < view.Near || z > view.Far) continue;
            float size = ParticleSystem.SizeOf(e, p);
            if (!(size > 0)) continue;
            var col = ParticleSystem.ColorOf(e, p);
            if (e.palette != Palette.None) col = PaletteOf.Tint(col, e.palette);
            if (col.A <= 0.003f) continue;
            Vector3 a, b;
            float half = size * 0.5f;
            if (e.stretch > 0)
            {
                var vel = world ? p.Velocity : Vector3.TransformNormal(p.Velocity, local);
                var viewDir = d / MathF.Max(d.Length(), 1e-4f);
                var vp = vel - Vector3.Dot(vel, viewDir) * viewDir;
                float len = vp.Length();
                if (len > 1e-4f)
                {
                    var dir = vp / len;
                    a = dir * (half + vel.Length() * e.stretch * 0.5f);
                    b = Vector3.Normalize(Vector3.Cross(dir, viewDir)) * half;
                }
                else { a = view.Right * half; b = view.Up * half; }
            }
            else
            {
                a = view.Right * half;
                b = view.Up * half;
            }
            if (_count == _quads.Length)
            {
                Array.Resize(ref _quads, _quads.Length * 2);
                Array.Resize(ref _keys, _quads.Length);
            }
            _quads[_count] = new QuadItem(pos, a, b, col);
            _keys[_count] = -z;
            _count++;
        }
    }

    /// <summary>The alpha particles, far to near (batch program bound, depth not written).</summary>
    public void DrawAlpha() => Draw(0, _alphaCount, additive: false);

    /// <summary>The additive particles (batch program bound).</summary>
    public void DrawAdditive() => Draw(_alphaCount, _count, additive: true);

    private void Draw(int from, int to, bool additive)
    {
        if (to <= from) return;
        Rlgl.DrawRenderBatchActive();
        _shaders.SetBatchAdditive(additive);
        Rlgl.SetTexture(_texture.Id);
        _stats.DrawCalls++;
        for (int i = from; i < to; i++)
        {
            ref var q = ref _quads[i];
            QuadDraw.Quad(q.Center, q.A, q.B, QuadDraw.ToRaylib(q.Color));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    private static Texture2D MakeTexture()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // A soft disc: a bright core and a long falloff.
                float a = Math.Clamp(1f - r, 0f, 1f);
                a = a * a * (3f - 2f * a);
                int o = (y * n + x) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = (byte)(a * 255f);
            }
        return TextureCache.Upload(px, n, n);
    }

    public void Dispose() => Raylib.UnloadTexture(_texture);

    private readonly record struct QuadItem(Vector3 Center, Vector3 A, Vector3 B, EngineColor Color);
}
