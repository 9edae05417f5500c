/*
 * Packs RGBA pixels into a three-chunk PNG. Encode filters each row against the source pixels,
 * compresses the filtered rows as one zlib stream and passes header, data and end marker in that
 * order to Chunk, which adds length and CRC. Filter and Paeth make the same predictions that the
 * decoder adds back, so a change to them must be made on both sides.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Shardway.Engine.Content;

/// <summary>Writes RGBA pixels (8 bits a channel, rows from the top) as a PNG file that <see cref="PngDecoder"/> reads back exactly.</summary>
public static class PngEncoder
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>The PNG file of <paramref name="rgba"/>, each row filtered the way that packs best.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4) throw new ArgumentException("size and pixels do not match");
        int stride = width * 4;
        var filtered = new byte[(stride + 1) * height];
        var trial = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * stride, stride);
            var prev = y > 0 ? rgba.Slice((y - 1) * stride, stride) : ReadOnlySpan<byte>.Empty;
            long best = long.MaxValue;
            int at = y * (stride + 1);
            // All five filters are tried on the row and the cheapest is kept. Only a strictly
            // lower cost replaces the earlier choice, so on a tie the lower filter number stays.
            for (int f = 0; f <= 4; f++)
            {
                long cost = Filter(f, row, prev, trial);
                if (cost >= best) continue;
                best = cost;
                filtered[at] = (byte)f;
                trial.CopyTo(filtered.AsSpan(at + 1, stride));
            }
        }
        using var idat = new MemoryStream();
        // The zlib stream must be closed before idat is read, as closing writes its last bytes;
        // leaveOpen keeps idat usable after that.
        using (var z = new ZLibStream(idat, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(filtered);

        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero; the last is the interlace flag, which the decoder requires to
        // be 0.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(file, "IHDR"u8, header);
        Chunk(file, "IDAT"u8, idat.GetBuffer().AsSpan(0, (int)idat.Length));
        Chunk(file, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    // Filters one row into `into`; returns the sum of the bytes as signed values (the usual guess at what packs best).
    private static long Filter(int filter, ReadOnlySpan<byte> row, ReadOnlySpan<byte> prev, Span<byte> into)
    {
        long cost = 0;
        for (int x = 0; x < row.Length; x++)
        {
            int a = x >= 4 ? row[x - 4] : 0;
            int b = prev.IsEmpty ? 0 : prev[x];
            int c = x >= 4 && !prev.IsEmpty ? prev[x - 4] : 0;
            int p = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                _ => Paeth(a, b, c),
            };
            // The difference wraps modulo 256: 5 predicted as 10 stores 251, which costs 5 as a
            // signed byte, and the decoder's 251 + 10 wraps back to 5.
            byte v = (byte)(row[x] - p);
            into[x] = v;
            int signed = (sbyte)v;
            cost += signed < 0 ? -signed : signed;
        }
        return cost;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        // The CRC covers type and data but not the length, and runs on from one span to the next;
        // the register starts as all ones and is inverted at the end.
        uint crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Each entry is the effect of shifting one byte value through the register, low bit first: 128
    /// shifts seven times to 1, and the eighth step gives 0xEDB88320.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
