using System.Numerics;

namespace Shardway.Engine.Rendering;

/// <summary>
/// A small straight-alpha RGBA canvas that composites anti-aliased shapes given by signed distances
/// (see <see cref="Sdf"/>). Shapes and colours are given on a design grid; each grid unit covers
/// <c>detail</c> pixels, so a picture shown large on a big screen is painted with more pixels rather
/// than stretched.
/// </summary>
public sealed class SpritePainter
{
    private readonly float _k;
    private readonly Vector4[] _px;
    private bool _any;

    /// <summary>A clear canvas of the design size at <paramref name="detail"/> pixels per design unit.</summary>
    public SpritePainter(int designWidth, int designHeight, float detail)
    {
        _k = detail;
        Width = PixelSize(designWidth, detail);
        Height = PixelSize(designHeight, detail);
        _px = new Vector4[Width * Height];
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>
    /// A sprite of the design size whose pixels <paramref name="draw"/> paints on a fresh canvas when
    /// they are first asked for (nothing is painted now).
    /// </summary>
    public static Sprite Lazy(string name, int designWidth, int designHeight, Action<SpritePainter> draw, float detail = 2f)
    {
        ArgumentNullException.ThrowIfNull(draw);
        return new Sprite(name, PixelSize(designWidth, detail), PixelSize(designHeight, detail), () =>
        {
            var p = new SpritePainter(designWidth, designHeight, detail);
            draw(p);
            return p.ToPixels();
        });
    }

    private static int PixelSize(int design, float detail) => Math.Max(1, (int)MathF.Round(design * detail));

    /// <summary>Fills a shape given by its signed distance (design units, negative inside) with a colour.</summary>
    public void Fill(Func<Vector2, float> sdf, Color color) => FillShaded(sdf, _ => color);

    /// <summary>Fills a shape with a vertical gradient from <paramref name="top"/> at y0 to <paramref name="bottom"/> at y1.</summary>
    public void FillGradient(Func<Vector2, float> sdf, Color top, Color bottom, float y0, float y1) =>
        FillShaded(sdf, p => Color.Lerp(top, bottom, Math.Clamp((p.Y - y0) / (y1 - y0), 0, 1)));

    /// <summary>A soft round glow of radius <paramref name="r"/> fading out from <paramref name="c"/>.</summary>
    public void FillGlow(Vector2 c, float r, Color color) =>
        FillShaded(p => Vector2.Distance(p, c) - r, p =>
        {
            float d = Math.Clamp(Vector2.Distance(p, c) / r, 0f, 1f);
            return color.WithAlpha(color.A * (1 - d) * (1 - d));
        });

    /// <summary>Fills a shape with a colour that varies over the design grid.</summary>
    public void FillShaded(Func<Vector2, float> sdf, Func<Vector2, Color> colorAt)
    {
        // Shapes are distance bounds: a block whose centre is far from the edge is wholly in or out.
        const int B = 8;
        const float reach = B * 0.7072f + 1f;
        float inv = 1f / _k;
        bool carry = !_any;
        int w = Width, h = Height;
        // Rows of blocks are independent: draw them in parallel (the result does not depend on the order).
        Parallel.For(0, (h + B - 1) / B, row =>
        {
            int by = row * B;
            for (int bx = 0; bx < w; bx += B)
            {
                int ex = Math.Min(bx + B, w), ey = Math.Min(by + B, h);
                float dc = sdf(new Vector2((bx + ex) * 0.5f, (by + ey) * 0.5f) * inv) * _k;
                int mode = dc > reach ? 1 : dc < -reach ? -1 : 0;
                for (int y = by; y < ey; y++)
                    for (int x = bx; x < ex; x++)
                    {
                        var p = new Vector2(x + 0.5f, y + 0.5f) * inv;
                        float cover = mode == 1 ? 0f : mode == -1 ? 1f : Math.Clamp(0.5f - sdf(p) * _k, 0f, 1f);
                        int i = y * w + x;
                        if (cover <= 0f)
                        {
                            // Carry the colour outwards so filtered edges do not darken.
                            if (carry || _px[i].W == 0) _px[i] = colorAt(p).ToVector4() with { W = 0 };
                            continue;
                        }
                        var c = colorAt(p).ToVector4();
                        Over(i, c with { W = c.W * cover });
                    }
            }
        });
        _any = true;
    }

    private void Over(int i, Vector4 s)
    {
        var d = _px[i];
        float a = s.W + d.W * (1 - s.W);
        if (a <= 1e-6f) { _px[i] = s with { W = 0 }; return; }
        var rgb = (new Vector3(s.X, s.Y, s.Z) * s.W + new Vector3(d.X, d.Y, d.Z) * d.W * (1 - s.W)) / a;
        _px[i] = new Vector4(rgb, a);
    }

    /// <summary>The canvas as 8-bit RGBA, rows from the top.</summary>
    public byte[] ToPixels()
    {
        var b = new byte[Width * Height * 4];
        for (int i = 0; i < _px.Length; i++)
        {
            var v = Vector4.Clamp(_px[i], Vector4.Zero, Vector4.One);
            b[i * 4] = (byte)MathF.Round(v.X * 255);
            b[i * 4 + 1] = (byte)MathF.Round(v.Y * 255);
            b[i * 4 + 2] = (byte)MathF.Round(v.Z * 255);
            b[i * 4 + 3] = (byte)MathF.Round(v.W * 255);
        }
        return b;
    }

    /// <summary>The canvas as a sprite of that name.</summary>
    public Sprite ToSprite(string name) => new(name, Width, Height, ToPixels());
}
