/*
 * Turns floating-point samples into a WAV file in two steps: Quantise makes the 16-bit samples,
 * and Write puts a 44-byte header before them. Between the two, the samples can be measured
 * exactly as they will be stored.
 */
using System.Buffers.Binary;

namespace Shardway.SoundGen;

/// <summary>16-bit PCM mono WAV output.</summary>
internal static class WavFile
{
    /// <summary>Rounds to 16 bits with triangular dither from a generator seeded by the file name.</summary>
    public static short[] Quantise(double[] samples, string name)
    {
        var rng = Rng.FromName(name);
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            // The difference of two uniform values lies between -1 and 1 step, centred on 0.
            double dither = rng.NextDouble() - rng.NextDouble();
            double v = Math.Round(samples[i] * 32767.0 + dither);
            // Clamping before the cast prevents wrap-round; full scale is symmetric, so -32768
            // never occurs.
            pcm[i] = (short)Math.Clamp(v, -32767, 32767);
        }
        return pcm;
    }

    public static void Write(string path, short[] pcm, int sampleRate)
    {
        int dataBytes = pcm.Length * 2;
        var bytes = new byte[44 + dataBytes];
        Span<byte> s = bytes;
        "RIFF"u8.CopyTo(s);
        // File size less the first 8 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second, at two per sample: 88200 for 44.1 kHz.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < pcm.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], pcm[i]);
        }
        File.WriteAllBytes(path, bytes);
    }
}
