using Shardway.Desktop;

namespace Shardway.Tests.Window;

public class MipChainTests
{
    [Fact]
    public void Each_level_halves_the_one_before_down_to_one_pixel_and_averages_the_pixels_it_covers()
    {
        // 5 x 2: levels 5x2, 2x1, 1x1; the odd last column is left to the edge.
        var px = new byte[5 * 2 * 4];
        for (int i = 0; i < 10; i++) px[i * 4] = (byte)(i * 20);
        var chain = MipChain.Build(px, 5, 2, out int levels);
        Assert.Equal(3, levels);
        Assert.Equal((10 + 2 + 1) * 4, chain.Length);
        Assert.Equal(px, chain[..40]);
        // (0, 20, 100, 120) and (40, 60, 140, 160), rounded.
        Assert.Equal(60, chain[40]);
        Assert.Equal(100, chain[44]);
        Assert.Equal(80, chain[48]);
    }
}
