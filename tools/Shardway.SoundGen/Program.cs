using System.Globalization;
using Shardway.SoundGen;

// Synthesises every game sound into the folder given. Deterministic: fixed seeds, same bytes each run.
if (args.Length != 1 || string.IsNullOrWhiteSpace(args[0]) || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: dotnet run --project tools/Shardway.SoundGen -- <output-folder>");
    Console.Error.WriteLine("Writes the game's sounds as 16-bit PCM mono WAV files into <output-folder> (e.g. content/sounds).");
    return 2;
}

string outDir = Path.GetFullPath(args[0]);
Directory.CreateDirectory(outDir);
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

var written = new List<(string Name, int Rate, SoundKind Kind, short[] Pcm)>();
var lockObj = new object();
// Each sound owns its generator, so building them in parallel changes no sample.
Parallel.ForEach(Catalogue.All(), entry =>
{
    double[] plain = entry.Make();
    var files = new List<(string, double[])>();
    if (entry.Kind is SoundKind.EffectWithEcho or SoundKind.Effect)
    {
        Dsp.RemoveDc(plain, entry.SampleRate);
    }
    if (entry.Kind != SoundKind.Music)
    {
        Dsp.Normalise(plain, entry.PeakDb);
    }
    files.Add((entry.Name, plain));
    if (entry.Kind == SoundKind.EffectWithEcho)
    {
        double[] echo = Dsp.Echo(plain, entry.SampleRate);
        Dsp.RemoveDc(echo, entry.SampleRate);
        Dsp.Normalise(echo, entry.PeakDb);
        files.Add((entry.Name + "_echo", echo));
    }
    foreach (var (name, samples) in files)
    {
        short[] pcm = WavFile.Quantise(samples, name);
        WavFile.Write(Path.Combine(outDir, name + ".wav"), pcm, entry.SampleRate);
        lock (lockObj)
        {
            written.Add((name, entry.SampleRate, entry.Kind, pcm));
        }
    }
});

Console.WriteLine($"{"file",-26} {"rate",6} {"sec",6} {"peak dB",8} {"rms dB",7} {"clip",5} {"seam",7} {"maxstep",8}");
long bytes = 0;
int problems = 0;
foreach (var (name, rate, kind, pcm) in written.OrderBy(w => w.Name, StringComparer.Ordinal))
{
    var s = SoundStats.Measure(pcm, rate);
    bool loop = kind is SoundKind.Music or SoundKind.EffectLoop;
    string seam = loop ? s.SeamStep.ToString("0.0000") : "-";
    Console.WriteLine($"{name + ".wav",-26} {rate,6} {s.Seconds,6:0.00} {s.PeakDb,8:0.00} {s.RmsDb,7:0.0} {s.Clipped,5} {seam,7} {s.MaxStep,8:0.0000}");
    if (s.Clipped > 0 || s.PeakDb > -0.5 || (loop && s.SeamStep > s.MaxStep))
    {
        problems++;
    }
    bytes += 44 + pcm.Length * 2L;
}
Console.WriteLine($"{written.Count} files, {bytes / 1048576.0:0.00} MB in {outDir}");
if (problems > 0)
{
    Console.Error.WriteLine($"{problems} file(s) clip or do not loop cleanly");
    return 1;
}
return 0;
