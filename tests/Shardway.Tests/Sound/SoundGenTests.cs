/*
 * Checks the shipped sound files against the generator that writes them and against measured
 * properties of the audio. One test regenerates files into a temporary folder and compares bytes;
 * another reads the music through the catalogue, the tool's own reader and raylib, which must
 * agree; the last measures each effect beside its echo. The helpers at the end turn a file into
 * samples and reduce those to one number to compare.
 */
using Raylib_cs;
using Shardway.Engine.Content;
using Shardway.SoundGen;

namespace Shardway.Tests.Sound;

public class SoundGenTests
{
    private static string Sounds() => Path.Combine(Repository.Content(), "sounds");

    // A menu loop, an effect with its echo and the hum by default (a few seconds); every file with
    // SHARDWAY_SOUNDGEN_ALL=1 (about half a minute).
    [Fact]
    public void The_tool_writes_the_shipped_sounds_again_byte_for_byte()
    {
        bool all = System.Environment.GetEnvironmentVariable("SHARDWAY_SOUNDGEN_ALL") == "1";
        string[] some = ["music_menux.qoa", "crash_pyramid_2.wav", "crash_pyramid_2_echo.wav", "valve_hum.wav"];
        // The random part keeps test runs that overlap from sharing a folder.
        string dir = Path.Combine(Path.GetTempPath(), "shardway-soundgen-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A null filter writes every file; otherwise only names in the list, extension
            // included, are written.
            var written = Generator.Run(dir, all ? null : some.Contains);
            // Catches a listed name that the generator doesn't know and, in the full run, a
            // shipped file that it doesn't write.
            Assert.Equal(all ? Directory.GetFiles(Sounds()).Length : some.Length, written.Count);
            foreach (var w in written)
                Assert.True(File.ReadAllBytes(Path.Combine(Sounds(), w.File)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(dir, w.File))), $"{w.File} differs");
            Assert.Equal(0, Generator.Report(written, dir, TextWriter.Null));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Every_scene_has_a_stereo_loop_of_its_own_that_raylib_decodes_as_written()
    {
        var names = Tracks.All.Select(t => t.Name).ToArray();
        // Ten rooms in two sets make twenty, which the loop below names, leaving two more.
        // Distinct would hide a repeated name, but ToDictionary further down throws on one.
        Assert.Equal(22, names.Distinct().Count());
        for (int n = 1; n <= 10; n++)
        {
            Assert.Contains($"music_room{n}", names);
            Assert.Contains($"music_room{n}x", names);
        }
        var catalogue = new ContentCatalogue(Path.GetDirectoryName(Sounds())!);
        foreach (var track in Tracks.All)
        {
            var clip = catalogue.FindSound(track.Name, out var fault);
            Assert.True(clip != null, fault);
            // Both bounds are inclusive, so music_room1, at exactly 60 seconds, passes.
            Assert.InRange(clip!.Length, track.Name.StartsWith("music_menu", StringComparison.Ordinal) ? 25 : 60, 90);
        }
        // The plain set speeds up from level to level; the echo set is slower than the plain one at each level.
        var bpm = Tracks.All.ToDictionary(t => t.Name, t => t.Bpm);
        for (int n = 2; n <= 10; n++) Assert.True(bpm[$"music_room{n}"] > bpm[$"music_room{n - 1}"]);
        for (int n = 1; n <= 10; n++) Assert.True(bpm[$"music_room{n}x"] < bpm[$"music_room{n}"]);

        string path = Path.Combine(Sounds(), "music_room1.qoa");
        var (pcm, channels, rate) = LoudnessTable.Read(path);
        // Samples of the two channels alternate in pcm, so its length is halved to count frames:
        // 60 * 44100 = 2,646,000.
        Assert.Equal((2, 44100, 60 * 44100), (channels, rate, pcm.Length / 2));
        // Stereo in earnest: the channels differ.
        Assert.False(Generator.Channel(pcm, 2, 0).AsSpan().SequenceEqual(Generator.Channel(pcm, 2, 1)));
        // The wave lives in unmanaged memory, so it is released in the finally block, and the span
        // over it must not be used after that.
        var wave = Raylib.LoadWave(path);
        try
        {
            Assert.Equal((2, 44100, 60 * 44100), ((int)wave.Channels, (int)wave.SampleRate, (int)wave.SampleCount));
            // The data is read as shorts below, which is only right for 16-bit samples.
            Assert.Equal(16, (int)wave.SampleSize);
            unsafe
            {
                // SampleCount is per channel, so the span takes pcm.Length, twice that number; the
                // checks above have shown that the wave holds as many.
                var decoded = new ReadOnlySpan<short>(wave.Data, pcm.Length);
                Assert.True(decoded.SequenceEqual(pcm), "raylib decodes other samples than the tool wrote");
            }
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    [Fact]
    public void One_shots_share_a_loudness_and_each_echo_is_darker_and_starts_later()
    {
        foreach (var entry in Catalogue.All().Where(e => e.Kind == SoundKind.EffectWithEcho))
        {
            var plain = Samples(entry.Name + ".wav");
            var echo = Samples(entry.Name + "_echo.wav");
            foreach (var (name, x) in new[] { (entry.Name, plain), (entry.Name + "_echo", echo) })
            {
                // Passed as a single channel.
                double momentary = Loudness.Momentary([x], 44100);
                double peak = x.Max(Math.Abs);
                // At the common loudness, or as near as the peak ceiling lets it come.
                Assert.True(Math.Abs(momentary - entry.LoudnessLufs) < 0.5 || peak > Dsp.FromDb(Generator.EffectCeilingDb) * 0.97,
                    $"{name}: {momentary:0.0} LUFS, peak {20 * Math.Log10(peak):0.0} dBFS");
            }
            Assert.True(HighShare(echo) < HighShare(plain), $"{entry.Name}: the echo is not darker");
            Assert.True(Onset(echo) > Onset(plain), $"{entry.Name}: the echo does not start later");
        }
    }

    /// <summary>
    /// Dividing by 32768 maps 16-bit samples to -1 up to just under 1.
    /// </summary>
    private static double[] Samples(string file) =>
        LoudnessTable.Read(Path.Combine(Sounds(), file)).Pcm.Select(v => v / 32768.0).ToArray();

    // Share of the energy above about 4 kHz (a first difference is a rising high-pass).
    private static double HighShare(double[] x)
    {
        double all = 0, high = 0;
        for (int i = 1; i < x.Length; i++)
        {
            all += x[i] * x[i];
            double d = x[i] - x[i - 1];
            high += d * d;
        }
        // A ratio for comparing sounds, not a true fraction: a steady signal gives 0, while one
        // that alternates between 1 and -1 gives about 4, as each difference is 2 and its square
        // 4. The floor keeps silence from dividing by zero and makes it 0.
        return high / Math.Max(all, 1e-12);
    }

    // Sample at which the sound first reaches half its peak.
    private static int Onset(double[] x)
    {
        double half = x.Max(Math.Abs) / 2;
        // With a peak of 0.8 this is the first sample at 0.4 or more, either side of zero. The
        // peak itself qualifies, so a match is always found; an empty array throws at Max.
        return Array.FindIndex(x, v => Math.Abs(v) >= half);
    }
}
