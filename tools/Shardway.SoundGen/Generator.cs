using System.Globalization;

namespace Shardway.SoundGen;

/// <summary>
/// Builds the game's sounds into a folder: the effects and interface sounds as 16-bit mono WAV (each effect
/// also in its echo version), the music as 44.1 kHz stereo QOA loops. Deterministic: fixed seeds, the same
/// bytes on every run and machine.
/// </summary>
internal static class Generator
{
    /// <summary>No one-shot peaks above this (dBFS), whatever its loudness target asks.</summary>
    public const double EffectCeilingDb = -1;

    /// <summary>One written file and its samples (interleaved when stereo).</summary>
    public sealed record Written(string File, int Rate, int Channels, SoundKind Kind, short[] Pcm);

    /// <summary>Writes every sound whose file name passes <paramref name="include"/> (all when null).</summary>
    public static List<Written> Run(string outDir, Func<string, bool>? include = null)
    {
        Directory.CreateDirectory(outDir);
        var written = new List<Written>();
        var gate = new object();
        var jobs = new List<Action>();
        foreach (var entry in Catalogue.All())
        {
            if (include != null && !include(entry.Name + ".wav") && !include(entry.Name + "_echo.wav")) continue;
            jobs.Add(() =>
            {
                foreach (var w in Effect(entry, outDir, include))
                    lock (gate) written.Add(w);
            });
        }
        foreach (var track in Tracks.All)
        {
            if (include != null && !include(track.Name + ".qoa")) continue;
            jobs.Add(() =>
            {
                var w = Song(track, outDir);
                lock (gate) written.Add(w);
            });
        }
        // Each sound owns its generator, so building them in parallel changes no sample.
        Parallel.ForEach(jobs, job => job());
        written.Sort((a, b) => string.CompareOrdinal(a.File, b.File));
        return written;
    }

    private static IEnumerable<Written> Effect(SoundEntry entry, string outDir, Func<string, bool>? include)
    {
        double[] plain = entry.Make();
        // A loop keeps its seam: no filter over it.
        if (entry.Kind != SoundKind.EffectLoop) Dsp.RemoveDc(plain, entry.SampleRate);
        SetLoudness(plain, entry.SampleRate, entry.LoudnessLufs, entry.Kind == SoundKind.EffectLoop);
        var files = new List<(string, double[])> { (entry.Name, plain) };
        if (entry.Kind == SoundKind.EffectWithEcho)
        {
            double[] echo = Dsp.Echo(plain, entry.SampleRate);
            Dsp.RemoveDc(echo, entry.SampleRate);
            SetLoudness(echo, entry.SampleRate, entry.LoudnessLufs, false);
            files.Add((entry.Name + "_echo", echo));
        }
        foreach (var (name, samples) in files)
        {
            if (include != null && !include(name + ".wav")) continue;
            short[] pcm = WavFile.Quantise(samples, name);
            WavFile.Write(Path.Combine(outDir, name + ".wav"), pcm, entry.SampleRate);
            yield return new Written(name + ".wav", entry.SampleRate, 1, entry.Kind, pcm);
        }
    }

    // To the target loudness (momentary for a one-shot, short-term for a loop), unless that would put the peak
    // over the ceiling.
    private static void SetLoudness(double[] x, int rate, double lufs, bool loop)
    {
        double now = loop ? Loudness.ShortTerm([x], rate) : Loudness.Momentary([x], rate);
        double peak = Dsp.Peak(x);
        if (!double.IsFinite(now) || peak <= 0) return;
        double gain = Math.Min(Dsp.FromDb(lufs - now), Dsp.FromDb(EffectCeilingDb) / peak);
        Dsp.Scale(x, gain);
    }

    private static Written Song(Track track, string outDir)
    {
        var (left, right) = Music.Render(track);
        short[] l = WavFile.Quantise(left, track.Name + "/L");
        short[] r = WavFile.Quantise(right, track.Name + "/R");
        var pcm = new short[l.Length * 2];
        for (int i = 0; i < l.Length; i++)
        {
            pcm[2 * i] = l[i];
            pcm[2 * i + 1] = r[i];
        }
        File.WriteAllBytes(Path.Combine(outDir, track.Name + ".qoa"), QoaFile.Encode(pcm, 2, Music.Rate));
        return new Written(track.Name + ".qoa", Music.Rate, 2, SoundKind.Music, pcm);
    }

    /// <summary>Prints the level figures of what was written; the number of files that clip or jump at a loop's seam.</summary>
    public static int Report(IReadOnlyList<Written> written, string outDir, TextWriter o)
    {
        o.WriteLine($"{"file",-26} {"rate",6} {"ch",2} {"sec",6} {"peak dB",8} {"rms dB",7} {"clip",5} {"seam",7} {"maxstep",8}");
        long bytes = 0;
        int problems = 0;
        foreach (var w in written)
        {
            bool loop = w.Kind is SoundKind.Music or SoundKind.EffectLoop;
            var stats = Enumerable.Range(0, w.Channels).Select(c => SoundStats.Measure(Channel(w.Pcm, w.Channels, c), w.Rate)).ToArray();
            var s = stats.MaxBy(x => x.PeakDb)!;
            double seamStep = stats.Max(x => x.SeamStep), maxStep = stats.Min(x => x.MaxStep);
            string seam = loop ? seamStep.ToString("0.0000", CultureInfo.InvariantCulture) : "-";
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{w.File,-26} {w.Rate,6} {w.Channels,2} {s.Seconds,6:0.00} {s.PeakDb,8:0.00} {s.RmsDb,7:0.0} {stats.Sum(x => x.Clipped),5} {seam,7} {maxStep,8:0.0000}"));
            if (stats.Any(x => x.Clipped > 0) || s.PeakDb > -0.5 || (loop && seamStep > maxStep)) problems++;
            bytes += new FileInfo(Path.Combine(outDir, w.File)).Length;
        }
        o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{written.Count} files, {bytes / 1048576.0:0.00} MB in {outDir}"));
        return problems;
    }

    /// <summary>One channel of interleaved samples.</summary>
    public static short[] Channel(short[] interleaved, int channels, int channel)
    {
        var c = new short[interleaved.Length / channels];
        for (int i = 0; i < c.Length; i++) c[i] = interleaved[i * channels + channel];
        return c;
    }
}
