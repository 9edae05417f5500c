/*
 * Turns the bytes of a PNG into a plain RGBA array. Decode checks the signature, walks the chunks
 * to gather header, palette, transparency and compressed data, and judges the header only after
 * the walk has ended. It then inflates the data, has Unfilter undo the row filters and lets ToRgba
 * widen the result to four bytes a pixel. No state is kept between calls, and a refused file ends
 * in an InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Shardway.Engine.Content;

/// <summary>
/// Decodes the PNG files the game ships: 8 bits per channel, RGBA, RGB, grey, grey with alpha or palette
/// (with transparency), not interlaced. Anything else is refused with a reason.
/// </summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Decodes a PNG to RGBA pixels, rows from the top. Throws <see cref="InvalidDataException"/> with a reason.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < 8 || !file[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int pos = 8;
        // Colour type starts at -1 because 0 is a real type (grey), so a negative value after the
        // loop means no IHDR was met.
        int width = 0, height = 0, bitDepth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        using var idat = new MemoryStream();
        bool sawEnd = false;
        while (pos + 8 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file[pos..]);
            var type = file.Slice(pos + 4, 4);
            // A chunk takes 12 bytes besides its data: length, type and a trailing CRC. The sum is
            // made as a long so that a length near the int limit cannot wrap round and pass; after
            // this check the slice and the step to the next chunk stay within the file.
            if (length < 0 || pos + 12 + (long)length > file.Length) throw new InvalidDataException("a chunk runs past the end of the file");
            var data = file.Slice(pos + 8, length);
            pos += 12 + length;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13) throw new InvalidDataException("short IHDR chunk");
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                bitDepth = data[8];
                colorType = data[9];
                interlace = data[12];
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) paletteAlpha = data.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("IEND"u8)) { sawEnd = true; break; }
        }
        if (colorType < 0) throw new InvalidDataException("no IHDR chunk");
        // The cap of 67,108,864 pixels also keeps the int sums below in range: at four channels
        // the pixels take at most 268,435,456 bytes.
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024) throw new InvalidDataException($"unsupported size {width}x{height}");
        if (bitDepth != 8) throw new InvalidDataException($"only 8 bits per channel are supported (this file has {bitDepth})");
        if (interlace != 0) throw new InvalidDataException("interlaced PNG files are not supported");
        if (!sawEnd && idat.Length == 0) throw new InvalidDataException("no image data");
        int channels = colorType switch
        {
            0 => 1, // grey
            2 => 3, // RGB
            3 => 1, // palette
            4 => 2, // grey + alpha
            6 => 4, // RGBA
            _ => throw new InvalidDataException($"unsupported colour type {colorType}"),
        };
        if (colorType == 3 && palette == null) throw new InvalidDataException("palette image without a PLTE chunk");

        // Each row holds one filter byte and then stride bytes, so a 10-pixel RGB row has a stride
        // of 30 and takes 31 bytes of raw.
        int stride = width * channels;
        var raw = new byte[(long)(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // Read may return fewer bytes than asked for, so it is repeated until raw is full;
            // zero means the stream ended too soon.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("image data ends early");
                read += n;
            }
        }

        var pixels = new byte[stride * height];
        Unfilter(raw, pixels, stride, height, channels);
        return (width, height, ToRgba(pixels, width, height, colorType, palette, paletteAlpha));
    }

    /// <summary>
    /// bpp is whole bytes per pixel, equal to the channel count because only 8-bit depth gets here.
    /// Rows must go from the top, since filters 2 to 4 read the row above from outp, already
    /// restored.
    /// </summary>
    private static void Unfilter(byte[] raw, byte[] outp, int stride, int height, int bpp)
    {
        // One filter a row: the choice is made once per row, not once per byte.
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = outp.AsSpan(y * stride, stride);
            var prev = y > 0 ? outp.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            switch (filter)
            {
                case 0:
                    src.CopyTo(dst);
                    break;
                case 1:
                    // Bytes left of the first pixel count as 0, and the cast wraps the sum modulo
                    // 256: 250 + 10 gives 4.
                    for (int x = 0; x < stride; x++) dst[x] = (byte)(src[x] + (x >= bpp ? dst[x - bpp] : 0));
                    break;
                case 2:
                    if (prev.IsEmpty) src.CopyTo(dst);
                    else for (int x = 0; x < stride; x++) dst[x] = (byte)(src[x] + prev[x]);
                    break;
                case 3:
                    for (int x = 0; x < stride; x++)
                    {
                        int a = x >= bpp ? dst[x - bpp] : 0;
                        int b = prev.IsEmpty ? 0 : prev[x];
                        dst[x] = (byte)(src[x] + ((a + b) >> 1));
                    }
                    break;
                case 4:
                    for (int x = 0; x < stride; x++)
                    {
                        int a = x >= bpp ? dst[x - bpp] : 0;
                        int b = prev.IsEmpty ? 0 : prev[x];
                        int c = x >= bpp && !prev.IsEmpty ? prev[x - bpp] : 0;
                        dst[x] = (byte)(src[x] + Paeth(a, b, c));
                    }
                    break;
                default:
                    throw new InvalidDataException($"unknown row filter {filter}");
            }
        }
    }

    /// <summary>
    /// Picks whichever of a (left), b (above) and c (above left) lies nearest to a + b - c, ties
    /// going to a and then b. With a = 100, b = 50, c = 60 the estimate is 90, the distances are
    /// 10, 40 and 30, and a is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    private static byte[] ToRgba(byte[] px, int w, int h, int colorType, byte[]? palette, byte[]? trns)
    {
        if (colorType == 6) return px;
        int n = w * h;
        var rgba = new byte[n * 4];
        for (int i = 0; i < n; i++)
        {
            int o = i * 4;
            switch (colorType)
            {
                case 2:
                    rgba[o] = px[i * 3]; rgba[o + 1] = px[i * 3 + 1]; rgba[o + 2] = px[i * 3 + 2]; rgba[o + 3] = 255;
                    break;
                case 0:
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = px[i]; rgba[o + 3] = 255;
                    break;
                case 4:
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = px[i * 2]; rgba[o + 3] = px[i * 2 + 1];
                    break;
                case 3:
                    int idx = px[i];
                    // An entry is three bytes, so index 2 needs a palette of at least 9 bytes.
                    if (idx * 3 + 2 >= palette!.Length) throw new InvalidDataException("palette index out of range");
                    rgba[o] = palette[idx * 3]; rgba[o + 1] = palette[idx * 3 + 1]; rgba[o + 2] = palette[idx * 3 + 2];
                    // The transparency table may be shorter than the palette; entries past its end
                    // are opaque.
                    rgba[o + 3] = trns != null && idx < trns.Length ? trns[idx] : (byte)255;
                    break;
            }
        }
        return rgba;
    }
}
