/*
 * Checks that PNG encoding loses nothing and that a sprite with a painter can take its pixels from
 * a baked file instead. The second test writes baked files into a temporary content root,
 * registers sprites whose painters count their calls, and asks the catalogue for them. File and
 * painter fill with different byte values, so the pixels tell which source was used.
 */
using Shardway.Engine.Content;
using Shardway.Engine.Rendering;

namespace Shardway.Engine.Tests.Content;

public sealed class BakedSpriteTests
{
    [Fact]
    public void Encoded_pictures_decode_to_the_same_pixels()
    {
        // Noise, flat runs and gradients, so every row filter wins somewhere.
        var rng = new Random(7);
        foreach (var (w, h) in new[] { (1, 1), (3, 5), (64, 33) })
        {
            // A third of the columns is noise, a third flat and the rest a gradient that adds the
            // row number. At width 5 that is column 0, columns 1 to 2 and columns 3 to 4; at width
            // 1 both bounds are 0 and only the gradient is left.
            var px = new byte[w * h * 4];
            for (int i = 0; i < px.Length; i++)
                px[i] = (byte)((i / 4 % w) switch { var x when x < w / 3 => rng.Next(256), var x when x < 2 * w / 3 => 200, var x => x * 3 + i / (w * 4) });
            var (dw, dh, back) = PngDecoder.Decode(PngEncoder.Encode(w, h, px));
            Assert.Equal((w, h), (dw, dh));
            Assert.Equal(px, back);
        }
    }

    [Fact]
    public void A_painted_sprite_reads_its_baked_file_when_first_shown_and_paints_when_the_file_is_stale()
    {
        string root = Directory.CreateTempSubdirectory("shardway-baked-").FullName;
        try
        {
            string baked = Path.Combine(root, ContentCatalogue.BakedFolder);
            Directory.CreateDirectory(baked);
            var file = Solid(4, 2, 9);
            File.WriteAllBytes(Path.Combine(baked, ContentCatalogue.BakedFileName("Tile")), PngEncoder.Encode(4, 2, file));
            // Baked at another size: the picture changed since, so it is painted.
            File.WriteAllBytes(Path.Combine(baked, ContentCatalogue.BakedFileName("old")), PngEncoder.Encode(1, 1, Solid(1, 1, 3)));
            // Shared by both painters: it must stay 0 after "Tile" and reach 1 after "old", whose
            // 1 by 1 file does not match its declared 2 by 2.
            int painted = 0;
            var sprites = new Dictionary<string, Sprite>
            {
                ["Tile"] = new("Tile", 4, 2, () => { painted++; return Solid(4, 2, 200); }),
                ["old"] = new("old", 2, 2, () => { painted++; return Solid(2, 2, 100); }),
            };
            var catalogue = new ContentCatalogue(root);
            catalogue.RegisterSpriteProvider(n => sprites.GetValueOrDefault(n));

            var tile = catalogue.FindSprite("Tile", out var fault)!;
            Assert.Null(fault);
            Assert.Equal((4, 2), (tile.Width, tile.Height));
            Assert.False(tile.IsPainted);
            Assert.Equal(file, tile.Pixels);
            Assert.Equal(0, painted);

            Assert.Equal(Solid(2, 2, 100), catalogue.FindSprite("old", out _)!.Pixels);
            Assert.Equal(1, painted);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static byte[] Solid(int w, int h, byte v)
    {
        var px = new byte[w * h * 4];
        Array.Fill(px, v);
        return px;
    }
}
