/*
 * Checks that a sprite's pixels are painted on first request, a single time even when threads race
 * for them, and that a painter returning a wrong-sized buffer is reported by sprite name.
 */
using Shardway.Engine.Rendering;

namespace Shardway.Engine.Tests.Rendering;

public sealed class SpriteTests
{
    [Fact]
    public void A_painted_sprite_paints_once_when_its_pixels_are_first_asked_for_from_any_thread()
    {
        int paints = 0;
        var s = SpritePainter.Lazy("dot", 8, 4, p =>
        {
            Interlocked.Increment(ref paints);
            p.Fill(Sdf.Circle(new(4, 2), 2), Color.White);
        }, detail: 2f);
        // The size is known before painting: 8 x 4 units at detail 2 make 16 x 8 pixels.
        Assert.Equal((16, 8), (s.Width, s.Height));
        Assert.False(s.IsPainted);
        Assert.Equal(0, paints);

        var all = new byte[8][];
        Parallel.For(0, all.Length, i => all[i] = s.Pixels);
        Assert.Equal(1, paints);
        Assert.All(all, px => Assert.Same(all[0], px));
        Assert.True(s.IsPainted);
        // The centre is covered, the corner clear.
        Assert.Equal(255, all[0][(4 * 16 + 8) * 4 + 3]);
        Assert.Equal(0, all[0][3]);
    }

    [Fact]
    public void A_painter_giving_the_wrong_number_of_pixels_is_named_in_the_error()
    {
        // A 2 x 2 sprite needs 16 bytes, and the painter gives 3. The constructor accepts it,
        // since the painter has not run yet.
        var s = new Sprite("odd", 2, 2, () => new byte[3]);
        var e = Assert.Throws<InvalidOperationException>(() => s.Pixels);
        Assert.Contains("'odd'", e.Message);
        Assert.Throws<ArgumentException>(() => new Sprite("none", 0, 2, () => Array.Empty<byte>()));
    }
}
