using Raylib_cs;

namespace Shardway.Desktop;

/// <summary>
/// Rasterises the interface font at each of its sizes on worker threads as soon as the font is known, so
/// that a text shown for the first time (a result panel, a size an animation passes through) never waits
/// tens of milliseconds for its glyphs. The window's thread only makes the finished atlas a texture. The
/// fonts come out as raylib's own loader makes them (same glyphs, padding and atlas).
/// </summary>
internal sealed unsafe class FontBaker : IDisposable
{
    // raylib's padding around each glyph of a TTF atlas.
    private const int GlyphPadding = 4;

    private sealed class Baked
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
        public int Count;
        public int Size;
    }

    private readonly Task<Baked?>[] _bakes;
    private readonly bool[] _taken;

    /// <summary>Starts rasterising the font file at every size (smallest first).</summary>
    public FontBaker(string path, int[] sizes, int[] codepoints)
    {
        _taken = new bool[sizes.Length];
        _bakes = new Task<Baked?>[sizes.Length];
        var data = Task.Run(() => File.ReadAllBytes(path));
        for (int i = 0; i < sizes.Length; i++)
        {
            int size = sizes[i];
            _bakes[i] = data.ContinueWith(d => d.IsCompletedSuccessfully ? Bake(d.Result, size, codepoints) : null, TaskScheduler.Default);
        }
    }

    /// <summary>Size <paramref name="index"/> is rasterised (or failed) and not taken yet.</summary>
    public bool Ready(int index) => !_taken[index] && _bakes[index].IsCompleted;

    /// <summary>
    /// Size <paramref name="index"/> as a font with its texture (waits for it if it is still being rasterised;
    /// call on the window's thread, once per size). Null when the file could not be read as a font.
    /// </summary>
    public Font? Take(int index)
    {
        if (_taken[index]) return null;
        _taken[index] = true;
        Baked? b;
        try { b = _bakes[index].Result; }
        catch (AggregateException) { return null; }
        if (b == null) return null;
        var texture = Raylib.LoadTextureFromImage(b.Atlas);
        Raylib.UnloadImage(b.Atlas);
        b.Atlas = default;
        var font = new Font
        {
            BaseSize = b.Size,
            GlyphCount = b.Count,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = b.Recs,
            Glyphs = b.Glyphs,
        };
        b.Glyphs = null;
        b.Recs = null;
        return font;
    }

    private static Baked? Bake(byte[] file, int size, int[] codepoints)
    {
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            // As raylib's loader: each glyph's image becomes its part of the atlas.
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            return new Baked { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = codepoints.Length, Size = size };
        }
    }

    /// <summary>Waits for the workers and frees what was never taken.</summary>
    public void Dispose()
    {
        for (int i = 0; i < _bakes.Length; i++)
        {
            if (_taken[i]) continue;
            _taken[i] = true;
            Baked? b;
            try { b = _bakes[i].Result; }
            catch (AggregateException) { continue; }
            if (b == null) continue;
            Raylib.UnloadFontData(b.Glyphs, b.Count);
            Raylib.MemFree(b.Recs);
            Raylib.UnloadImage(b.Atlas);
        }
    }
}
