using System.Buffers.Binary;

namespace Shardway.Engine.Content;

/// <summary>Reads the length of a sound file without decoding it.</summary>
public static class SoundInfo
{
    /// <summary>Length in seconds of a RIFF/WAVE file from its header; throws <see cref="InvalidDataException"/> on a malformed header.</summary>
    public static double WavLength(string path)
    {
        using var f = File.OpenRead(path);
        Span<byte> head = stackalloc byte[12];
        if (f.Read(head) != 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        int byteRate = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        while (f.Read(chunk) == 8)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || f.Read(fmt) != 16) throw new InvalidDataException("short fmt chunk");
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[8..]);
                f.Seek(size - 16 + (size & 1), SeekOrigin.Current);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (byteRate <= 0) throw new InvalidDataException("data chunk before a valid fmt chunk");
                long available = f.Length - f.Position;
                // A header written before the data was complete may claim more than the file holds.
                long bytes = Math.Min(size, available);
                return (double)bytes / byteRate;
            }
            else f.Seek(size + (size & 1), SeekOrigin.Current);
        }
        throw new InvalidDataException("no data chunk");
    }

    /// <summary>
    /// Length in seconds of a QOA file from its file header (samples per channel) and its first frame header (the
    /// rate); throws <see cref="InvalidDataException"/> when either is malformed.
    /// </summary>
    public static double QoaLength(string path)
    {
        using var f = File.OpenRead(path);
        Span<byte> head = stackalloc byte[16];
        if (f.ReadAtLeast(head, 16, throwOnEndOfStream: false) < 16 || BinaryPrimitives.ReadUInt32BigEndian(head) != 0x716f6166)
            throw new InvalidDataException("not a QOA file");
        uint samples = BinaryPrimitives.ReadUInt32BigEndian(head[4..]);
        int channels = head[8];
        int rate = (head[9] << 16) | (head[10] << 8) | head[11];
        if (channels == 0 || rate == 0) throw new InvalidDataException("QOA frame header without channels or rate");
        return samples / (double)rate;
    }

    /// <summary>Length in seconds of an Ogg Vorbis file from its last page's granule position; 0 when it cannot be told.</summary>
    public static double OggLength(string path)
    {
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            int rate = 0;
            // The identification header: "\x01vorbis", version, channels, then the sample rate.
            int id = bytes.AsSpan().IndexOf("\u0001vorbis"u8);
            if (id >= 0 && id + 16 <= bytes.Length) rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(id + 12));
            if (rate <= 0) return 0;
            int last = bytes.AsSpan().LastIndexOf("OggS"u8);
            if (last < 0 || last + 14 > bytes.Length) return 0;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(last + 6));
            return granule > 0 ? (double)granule / rate : 0;
        }
        catch (IOException) { return 0; }
    }
}
