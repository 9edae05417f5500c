namespace Shardway.SoundGen;

/// <summary>Parameters of one explosion body: a pitch-dropping thump, a darkening noise burst and a low rumble.</summary>
internal sealed record BlastShape(
    double ThumpStart,
    double ThumpEnd,
    double ThumpSweep,
    double ThumpDecay,
    double ThumpGain,
    double CutStart,
    double CutEnd,
    double CutSweep,
    double NoiseDecay,
    double NoiseGain,
    double RumbleDecay,
    double RumbleGain);
