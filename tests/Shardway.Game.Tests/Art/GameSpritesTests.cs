/*
 * Checks the built-in pictures of GameSprites and the image files baked from them. One test walks
 * through the names and looks at size, painting and transparency, another samples the cursors and
 * stars, and the last paints a fresh set and compares it with the baked folder in both directions.
 * Pixels are read as four bytes each, with red first and alpha last.
 */
using Shardway.Engine.Content;
using Shardway.Engine.Rendering;
using Shardway.Game.Art;

namespace Shardway.Game.Tests.Art;

public sealed class GameSpritesTests
{
    private static readonly GameSprites Sprites = new();

    [Fact]
    public void Every_built_in_name_gives_one_drawn_picture_with_soft_edges()
    {
        foreach (var name in Sprites.Names)
        {
            var s = Sprites.Find(name);
            Assert.NotNull(s);
            Assert.Equal(name, s!.Name);
            // Two lookups must give the same object, so a picture painted once is not painted
            // again for the next caller.
            Assert.Same(s, Sprites.Find(name));
            // The size is known before painting, and painting keeps it.
            Assert.False(s.IsPainted);
            int w = s.Width, h = s.Height;
            // Reading Pixels is what triggers the painting, so the unpainted check has to stay
            // above this line.
            Assert.Equal(w * h * 4, s.Pixels.Length);
            Assert.True(s.IsPainted);
            int solid = 0, partial = 0, clear = 0;
            for (int i = 3; i < s.Pixels.Length; i += 4)
            {
                if (s.Pixels[i] >= 160) solid++;
                // The counts overlap: alpha 200 is both solid and partial, 255 only solid, 40 only
                // partial.
                if (s.Pixels[i] is > 0 and < 255) partial++;
                if (s.Pixels[i] == 0) clear++;
            }
            Assert.True(solid > 0, $"{name} shows nothing");
            // Shapes on a clear ground have anti-aliased edges.
            if (clear > 0) Assert.True(partial > 0, $"{name} has hard edges only");
        }
        Assert.Null(Sprites.Find("no_such_sprite"));
        Assert.False(Sprites.Has("Star_1"));
    }

    [Fact]
    public void Cursors_are_square_with_their_point_at_the_top_left_and_star_rows_fill_in_turn()
    {
        foreach (var name in new[] { "cursor_arrow", "cursor_pickaxe" })
        {
            var c = Sprites.Find(name)!;
            Assert.Equal(c.Width, c.Height);
            // A width of at least 32 keeps the sampled pixel off the corner itself: 32 samples (1,
            // 1) and 64 samples (2, 2).
            Assert.True(c.Width >= 32);
            // One thirty-second in from the corner is already the picture.
            int at = c.Width / 32;
            Assert.True(Alpha(c, at, at) > 0.3f, $"{name} does not start at its hot spot");
        }
        int[] gold = { Gold("star_empty"), Gold("star_1"), Gold("star_2"), Gold("star_3") };
        Assert.Equal(0, gold[0]);
        Assert.True(gold[1] > 0 && gold[2] > gold[1] && gold[3] > gold[2], string.Join(",", gold));
    }

    [Fact]
    public void The_baked_files_under_content_are_what_the_painter_makes()
    {
        // The window reads these instead of painting; after changing a picture run `shardway sprites`.
        string folder = Path.Combine(Repository.Content(), ContentCatalogue.BakedFolder);
        var fresh = new GameSprites();
        var names = fresh.Names.ToArray();
        Parallel.ForEach(names, n => fresh.Find(n)!.Paint());
        foreach (var name in names)
        {
            var s = fresh.Find(name)!;
            string path = Path.Combine(folder, ContentCatalogue.BakedFileName(name));
            Assert.True(File.Exists(path), $"{name} has no baked file {path}: run shardway sprites");
            var (w, h, rgba) = PngDecoder.Decode(File.ReadAllBytes(path));
            // Decoded pixels are compared, not file bytes, so a different PNG compression of the
            // same picture still passes.
            Assert.True((w, h) == (s.Width, s.Height) && rgba.AsSpan().SequenceEqual(s.Pixels), $"{path} differs from what the painter makes: run shardway sprites");
        }
        var expected = names.Select(ContentCatalogue.BakedFileName).ToHashSet();
        // The reverse check: a file left behind by a removed or renamed picture fails here.
        Assert.All(Directory.EnumerateFiles(folder), f => Assert.Contains(Path.GetFileName(f), expected));
    }

    private static float Alpha(Sprite s, int x, int y) => s.Pixels[(y * s.Width + x) * 4 + 3] / 255f;

    /// <summary>
    /// Counts nearly opaque pixels with high red and low blue; green is not looked at.
    /// </summary>
    private static int Gold(string name)
    {
        var s = Sprites.Find(name)!;
        int n = 0;
        for (int i = 0; i < s.Pixels.Length; i += 4)
            if (s.Pixels[i + 3] > 200 && s.Pixels[i] > 200 && s.Pixels[i + 2] < 120) n++;
        return n;
    }
}
