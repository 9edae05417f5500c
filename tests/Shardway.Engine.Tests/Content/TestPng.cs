/*
 * Builds 8-bit PNG files in memory from raw samples. Rgba and Grey pick the colour type and
 * channel count for Encode, which filters each row, compresses all rows into one zlib stream and
 * writes the signature, header, data and end chunks through Chunk.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Shardway.Engine.Tests.Content;

/// <summary>Writes small PNG files for decoder tests (rows use the Sub and Up filters to exercise unfiltering).</summary>
internal static class TestPng
{
    public static byte[] Rgba(int w, int h, byte[] pixels) => Encode(w, h, 6, 4, pixels);

    public static byte[] Grey(int w, int h, byte[] pixels) => Encode(w, h, 0, 1, pixels);

    private static byte[] Encode(int w, int h, byte colorType, int channels, byte[] pixels)
    {
        int stride = w * channels;
        // Each row has one extra leading byte for its filter type: a 2x2 RGBA image has a stride
        // of 8 and takes 18 bytes.
        var raw = new byte[(stride + 1) * h];
        for (int y = 0; y < h; y++)
        {
            // Row 0 with Sub, others with Up.
            byte filter = (byte)(y == 0 ? 1 : 2);
            raw[y * (stride + 1)] = filter;
            for (int x = 0; x < stride; x++)
            {
                int v = pixels[y * stride + x];
                int pred = filter == 1 ? (x >= channels ? pixels[y * stride + x - channels] : 0) : pixels[(y - 1) * stride + x];
                // The cast wraps modulo 256, as PNG filters expect: 10 predicted from 250 is
                // stored as 16, and 250 + 16 wraps back to 10.
                raw[y * (stride + 1) + 1 + x] = (byte)(v - pred);
            }
        }
        using var z = new MemoryStream();
        // Disposing the ZLibStream writes its last data and checksum, so that must happen before z
        // is read.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8;
        ihdr[9] = colorType;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write(new byte[4]); // the decoder does not check CRCs
    }
}
