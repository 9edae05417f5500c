namespace Shardway.SoundGen;

/// <summary>Timbre of a song's arpeggio.</summary>
internal enum ArpVoice
{
    /// <summary>FM bell with a harmonic modulator.</summary>
    Bell,

    /// <summary>Plucked string: harmonics that die faster the higher they are.</summary>
    Pluck,

    /// <summary>Inharmonic glass partials.</summary>
    Glass,

    /// <summary>Mellow electric-piano-like FM at ratio 1.</summary>
    Keys,
}
