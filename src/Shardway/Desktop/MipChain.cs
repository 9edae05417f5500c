namespace Shardway.Desktop;

/// <summary>A texture's mipmap levels made on the CPU, laid out one after another as the texture upload reads them.</summary>
internal static class MipChain
{
    // Chains made ahead on another thread, by the pixel array they were made from; each is taken once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<byte[], (byte[] Data, int Levels)> Ready = new(ReferenceEqualityComparer.Instance);

    /// <summary>Makes the chain of these pixels now (any thread), for <see cref="Take"/> to hand out later.</summary>
    public static void Prepare(byte[] rgba, int width, int height)
    {
        if (Ready.ContainsKey(rgba)) return;
        var data = Build(rgba, width, height, out int levels);
        Ready[rgba] = (data, levels);
    }

    /// <summary>The chain made ahead for these pixels, or one made now.</summary>
    public static byte[] Take(byte[] rgba, int width, int height, out int levels)
    {
        if (Ready.TryRemove(rgba, out var made) && made.Data.Length >= (long)width * height * 4)
        {
            levels = made.Levels;
            return made.Data;
        }
        return Build(rgba, width, height, out levels);
    }

    /// <summary>Drops the chains made ahead that nothing took.</summary>
    public static void Forget() => Ready.Clear();

    /// <summary>
    /// RGBA pixels of every level from <paramref name="width"/> x <paramref name="height"/> down to 1 x 1, each
    /// level half the one before (rounded down, at least 1) and each pixel the mean of the 2 x 2 it covers.
    /// </summary>
    public static byte[] Build(byte[] rgba, int width, int height, out int levels)
    {
        levels = 1;
        long total = (long)width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * 4;
        }
        var data = new byte[total];
        Buffer.BlockCopy(rgba, 0, data, 0, width * height * 4);
        int from = 0, sw = width, sh = height;
        int to = width * height * 4;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(y * 2, sh - 1), y1 = Math.Min(y * 2 + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(x * 2, sw - 1), x1 = Math.Min(x * 2 + 1, sw - 1);
                    int a = from + (y0 * sw + x0) * 4, b = from + (y0 * sw + x1) * 4;
                    int c = from + (y1 * sw + x0) * 4, d = from + (y1 * sw + x1) * 4;
                    int o = to + (y * dw + x) * 4;
                    for (int k = 0; k < 4; k++) data[o + k] = (byte)((data[a + k] + data[b + k] + data[c + k] + data[d + k] + 2) >> 2);
                }
            }
            from = to;
            to += dw * dh * 4;
            sw = dw;
            sh = dh;
        }
        return data;
    }
}
