namespace Shardway.SoundGen;

/// <summary>One sound to write: its file name (without .wav), rate, kind, peak level and generator.</summary>
internal sealed record SoundEntry(string Name, int SampleRate, SoundKind Kind, double PeakDb, Func<double[]> Make);
