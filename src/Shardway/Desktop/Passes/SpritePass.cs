using System.Numerics;
using Raylib_cs;
using Shardway.Engine.Rendering;
using EngineColor = Shardway.Engine.Rendering.Color;

namespace Shardway.Desktop.Passes;

/// <summary>
/// Sprites, sorted far to near and drawn in three parts: their solid texels with depth before the
/// glass, their faint texels merged between the glass slices, and the additive ones with the glows.
/// </summary>
internal sealed class SpritePass
{
    // Texels at least this opaque write depth before the glass pass, so glass and glows behind a sign
    // are hidden where the sign covers them; fainter texels (soft edges, a faded sprite) are drawn
    // without depth, merged by depth between the slices of the sorted transparent pass.
    private const float SolidCut = 0.5f;

    private readonly SceneShaders _shaders;
    private readonly TextureCache _textures;
    private readonly PoseInterpolator _poses;
    private readonly RenderStats _stats;
    private SpriteItem[] _sprites = new SpriteItem[64];
    private float[] _keys = new float[64];
    private int _count;
    private int _faint;

    public SpritePass(SceneShaders shaders, TextureCache textures, PoseInterpolator poses, RenderStats stats)
    {
        _shaders = shaders;
        _textures = textures;
        _poses = poses;
        _stats = stats;
    }

    public void Clear() => _count = 0;

    /// <summary>Sorts throwaway sprites once, so the runtime's sorter for them is made at load, not on the first frame with two sprites in view.</summary>
    public static void PrepareSort() => SortWarmup.Run<SpriteItem>();

    public void Reserve(int sprites)
    {
        if (_sprites.Length >= sprites) return;
        Array.Resize(ref _sprites, sprites);
        Array.Resize(ref _keys, sprites);
    }

    /// <summary>The level whose palette tints sprites that ask for it.</summary>
    public Shardway.Engine.Rendering.Environment PaletteOf { get; set; } = Shardway.Engine.Rendering.Environment.Default;

    public void Add(SpriteRenderer r, FrameView view)
    {
        // A renderer without a sprite shows nothing (an empty star slot, a cleared sign).
        if (r.sprite == null) return;
        var m = _poses.World(r.Transform);
        var center = new Vector3(m.M41, m.M42, m.M43);
        Vector3 ax, ay;
        if (r.billboard)
        {
            var s = r.Transform.LossyScale;
            ax = view.Right * (r.size.X * s.X * 0.5f);
            ay = view.Up * (r.size.Y * s.Y * 0.5f);
        }
        else
        {
            ax = new Vector3(m.M11, m.M12, m.M13) * (r.size.X * 0.5f);
            ay = new Vector3(m.M21, m.M22, m.M23) * (r.size.Y * 0.5f);
        }
        float z = Vector3.Dot(center - view.Position, view.Forward);
        float reach = MathF.Max(ax.Length(), ay.Length());
        if (z + reach < view.Near || z - reach > view.Far) return;
        if (_count == _sprites.Length)
        {
            Array.Resize(ref _sprites, _sprites.Length * 2);
            Array.Resize(ref _keys, _sprites.Length);
        }
        uint tex = _textures.Get(r.sprite).Id;
        var color = r.palette == Palette.None ? r.color : PaletteOf.Tint(r.color, r.palette);
        _sprites[_count] = new SpriteItem(center, ax, ay, color, tex, r.additive);
        _keys[_count] = -z;
        _count++;
    }

    /// <summary>Sorts far to near and draws the solid texels of the alpha sprites, writing depth (batch program bound).</summary>
    public void DrawSolid()
    {
        if (_count > 1) Array.Sort(_keys, _sprites, 0, _count);
        Draw(0, _count, additive: false, SolidCut);
        _faint = 0;
    }

    /// <summary>The faint texels of the sprites not yet drawn that lie farther than <paramref name="key"/> (-z).</summary>
    public void DrawFaintFartherThan(float key)
    {
        int upTo = _faint;
        while (upTo < _count && _keys[upTo] <= key) upTo++;
        DrawFaint(upTo);
    }

    /// <summary>The faint texels of the sprites left.</summary>
    public void DrawFaintRest() => DrawFaint(_count);

    /// <summary>The additive sprites (batch program bound).</summary>
    public void DrawAdditive() => Draw(0, _count, additive: true, 0f);

    // The faint texels of sprites [_faint, to); skips the pass when all are additive.
    private void DrawFaint(int to)
    {
        bool any = false;
        for (int i = _faint; i < to && !any; i++) any = !_sprites[i].Additive;
        if (any)
        {
            Rlgl.DisableBackfaceCulling();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Raylib.BeginShaderMode(_shaders.Batch);
            Draw(_faint, to, additive: false, -SolidCut);
            Raylib.EndShaderMode();
        }
        _faint = to;
    }

    // Sprites [from, to) of the sorted list, of one blend; cut > 0 keeps texels at least that opaque,
    // cut < 0 those fainter than -cut, 0 all.
    private void Draw(int from, int to, bool additive, float cut)
    {
        if (to <= from) return;
        Rlgl.DrawRenderBatchActive();
        _shaders.SetBatchAdditive(additive);
        _shaders.SetBatchCut(cut);
        uint current = uint.MaxValue;
        for (int i = from; i < to; i++)
        {
            ref var s = ref _sprites[i];
            if (s.Additive != additive) continue;
            if (s.Texture != current)
            {
                current = s.Texture;
                Rlgl.SetTexture(current);
                _stats.DrawCalls++;
            }
            QuadDraw.Quad(s.Center, s.AxisX, s.AxisY, QuadDraw.ToRaylib(s.Color));
            if (cut >= 0f) _stats.Sprites++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        _shaders.SetBatchCut(0f);
    }

    private readonly record struct SpriteItem(Vector3 Center, Vector3 AxisX, Vector3 AxisY, EngineColor Color, uint Texture, bool Additive);
}
