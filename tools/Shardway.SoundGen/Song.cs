namespace Shardway.SoundGen;

/// <summary>
/// A music loop: tempo, bars, one chord per bar (first note is the bass root), and the knobs of
/// each layer. Notes are MIDI numbers; patterns index the chord's upper notes, -1 is a rest.
/// </summary>
internal sealed record Song(
    string Name,
    ulong Seed,
    double Bpm,
    int[][] Chords,
    int[] ArpPattern,
    int ArpStepsPerBeat,
    int ArpTranspose,
    ArpVoice Voice,
    double ArpDecay,
    double ArpLevel,
    double PadCutoff,
    double PadLevel,
    int[] BassPattern,
    double BassLevel,
    double KickLevel,
    double KickDecay,
    int HatsPerBeat,
    double HatLevel,
    bool Clap,
    double Duck,
    double DelayBeats,
    double DelayFeedback,
    double DelayMix,
    double ReverbRoom,
    double ReverbMix);
