namespace Shardway.SoundGen;

/// <summary>
/// One scene's music: tempo, key and mode, a chord progression by scale degree, and the knobs of each layer.
/// The tempo is a multiple of 4, so <see cref="Bars"/> bars of 4 beats last exactly <see cref="Seconds"/>.
/// Echo tracks are the darker set: lower, muffled, with longer delays and a later, larger reverb.
/// </summary>
internal sealed record Track(
    string Name,
    ulong Seed,
    int Bpm,
    int Seconds,
    int Root,
    int[] Mode,
    int[] Progression,
    ArpVoice Voice,
    int[] ArpPattern,
    int ArpStepsPerBeat,
    double ArpDecay,
    int HatsPerBeat,
    double PadCutoff,
    double DelayBeats,
    double DelayFeedback,
    double ReverbRoom,
    double ReverbMix,
    double PreDelaySeconds,
    bool Echo)
{
    /// <summary>Bars in the loop.</summary>
    public int Bars => Bpm * Seconds / 240;
}
