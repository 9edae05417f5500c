namespace Shardway.SoundGen;

/// <summary>
/// One sound to write: its file name (without extension), rate, kind, the loudness it is set to (LUFS, momentary
/// for a one-shot, short-term for a loop; its peak never above <see cref="Generator.EffectCeilingDb"/>) and its generator.
/// </summary>
internal sealed record SoundEntry(string Name, int SampleRate, SoundKind Kind, double LoudnessLufs, Func<double[]> Make);
