/*
 * Builds a Markdown table from measured audio levels. Make lists the sound files, has Read turn
 * each into interleaved 16-bit samples, splits those into channels scaled to ±1 and passes them to
 * Loudness. Read picks the decoder by file extension: QoaFile for .qoa, and a small RIFF chunk
 * walk for anything else.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Shardway.SoundGen;

/// <summary>
/// The loudness table of a sound folder, as Markdown: every .wav and .qoa file with its peak, short-term
/// loudness, duration, channels and rate, measured from the files themselves.
/// </summary>
internal static class LoudnessTable
{
    public static string Make(string folder, string command)
    {
        var sb = new StringBuilder();
        sb.Append("# Sound levels\n\n");
        sb.Append("Every sound file of the game, measured from the file. Peak is the highest sample (dBFS); short-term\n");
        sb.Append("loudness is the loudest 3 s window of the K-weighted signal summed over channels (LUFS; a sound shorter\n");
        sb.Append("than 3 s is measured in a 3 s window of silence around it); momentary loudness is the same over 0.4 s.\n");
        sb.Append("One-shots are set to -14 LUFS momentary unless their peak would pass -1 dBFS first; the valve hum sits\n");
        sb.Append("at -30 LUFS short-term; music peaks at -6 dBFS.\n\n");
        sb.Append("Made by (from the repository root):\n\n    ").Append(command).Append("\n\n");
        sb.Append("| file | peak dBFS | short-term LUFS | momentary LUFS | seconds | channels | rate Hz |\n");
        sb.Append("|---|---:|---:|---:|---:|---:|---:|\n");
        // The extension match is case-sensitive, and ordinal sorting by file name keeps the row
        // order independent of culture and of the order the file system returns.
        var files = Directory.GetFiles(folder).Where(f => f.EndsWith(".wav", StringComparison.Ordinal) || f.EndsWith(".qoa", StringComparison.Ordinal))
            .OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal);
        foreach (var path in files)
        {
            var (pcm, channels, rate) = Read(path);
            int frames = pcm.Length / channels;
            var chans = Enumerable.Range(0, channels).Select(c => Generator.Channel(pcm, channels, c).Select(v => v / 32768.0).ToArray()).ToArray();
            // Samples widen to int before Abs, because Math.Abs on the short -32768 throws. Max
            // throws on an empty sequence, hence the separate zero case. A peak of 16384 gives
            // 0.5, printed as -6.0; silence is floored at 1e-9, printed as -180.0.
            double peak = pcm.Length == 0 ? 0 : pcm.Max(v => Math.Abs((int)v)) / 32768.0;
            double lufs = Loudness.ShortTerm(chans, rate), momentary = Loudness.Momentary(chans, rate);
            sb.Append(string.Create(CultureInfo.InvariantCulture,
                $"| {Path.GetFileName(path)} | {20 * Math.Log10(Math.Max(peak, 1e-9)):0.0} | {lufs:0.0} | {momentary:0.0} | {frames / (double)rate:0.00} | {channels} | {rate} |\n"));
        }
        return sb.ToString();
    }

    /// <summary>Samples (interleaved), channels and rate of a 16-bit PCM WAV or a QOA file.</summary>
    public static (short[] Pcm, int Channels, int Rate) Read(string path)
    {
        byte[] data = File.ReadAllBytes(path);
        if (path.EndsWith(".qoa", StringComparison.Ordinal)) return QoaFile.Decode(data);
        ReadOnlySpan<byte> d = data;
        // Chunks begin at byte 12, after the RIFF and WAVE header. The fmt chunk has to come
        // before data, because reading stops at the first data chunk.
        int channels = 1, rate = 0, pos = 12;
        while (pos + 8 <= d.Length)
        {
            string id = Encoding.ASCII.GetString(d.Slice(pos, 4));
            int size = BinaryPrimitives.ReadInt32LittleEndian(d[(pos + 4)..]);
            if (id == "fmt ")
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(d[(pos + 10)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(d[(pos + 12)..]);
            }
            else if (id == "data")
            {
                // The declared size is capped at the bytes left in the file, so a cut-off file
                // yields the samples it has.
                var pcm = new short[Math.Min(size, d.Length - pos - 8) / 2];
                for (int i = 0; i < pcm.Length; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(d[(pos + 8 + 2 * i)..]);
                return (pcm, channels, rate);
            }
            // RIFF chunks are padded to an even length: a 5-byte chunk advances 8 + 5 + 1 = 14
            // bytes.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }
}
