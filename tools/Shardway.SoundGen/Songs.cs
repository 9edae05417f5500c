/*
 * Holds the music loops as fixed Song presets, built once when the type is initialised and
 * gathered in All. Each chord has five notes, a bass root and four upper notes, while arpeggio
 * patterns reach index 6, so a pattern value cannot be used directly as a position in the chord
 * array. A pattern's length divided by ArpStepsPerBeat gives its span: 16 / 4 is four beats for
 * Blue, 6 / 3 is two for Green. Songs are shared instances and their arrays stay writable, so
 * changing an element changes the song for every reader.
 */
namespace Shardway.SoundGen;

/// <summary>The seven music loops, one mood each; every one keeps a kick on every beat.</summary>
internal static class Songs
{
    /// <summary>Cold blue: A minor, airy pad, glass arpeggio in sixteenths.</summary>
    public static readonly Song Blue = new(
        "music_blue", 0xB1CE, Bpm: 100,
        Chords: [[45, 57, 60, 64, 71], [41, 57, 60, 64, 65], [48, 55, 59, 64, 67], [43, 55, 59, 62, 66]],
        ArpPattern: [0, 2, 4, 2, 1, 3, 5, 3, 0, 2, 4, 6, 5, 3, 1, 2],
        ArpStepsPerBeat: 4, ArpTranspose: 12, Voice: ArpVoice.Glass, ArpDecay: 0.16, ArpLevel: 0.16,
        PadCutoff: 1600, PadLevel: 0.12,
        BassPattern: [1, 0, 0, 1, 1, 0, 0, 0], BassLevel: 0.28,
        KickLevel: 0.9, KickDecay: 0.2, HatsPerBeat: 1, HatLevel: 0.12, Clap: false,
        Duck: 0.35, DelayBeats: 0.75, DelayFeedback: 0.35, DelayMix: 0.35, ReverbRoom: 0.82, ReverbMix: 0.45);

    /// <summary>Teal: D dorian, flowing plucks, light sixteenth hats and a soft clap.</summary>
    public static readonly Song Teal = new(
        "music_teal", 0x7EA1, Bpm: 124,
        Chords:
        [
            [38, 53, 57, 60, 64], [40, 55, 59, 62, 67], [41, 57, 60, 64, 67], [43, 55, 59, 62, 65],
            [38, 53, 57, 60, 64], [40, 55, 59, 62, 67], [36, 55, 59, 64, 67], [45, 55, 60, 64, 69],
        ],
        ArpPattern: [0, -1, 2, 3, -1, 1, 2, -1],
        ArpStepsPerBeat: 2, ArpTranspose: 12, Voice: ArpVoice.Pluck, ArpDecay: 0.35, ArpLevel: 0.22,
        PadCutoff: 2000, PadLevel: 0.1,
        BassPattern: [1, 0, 1, 0, 1, 0, 1, 2], BassLevel: 0.26,
        KickLevel: 0.9, KickDecay: 0.17, HatsPerBeat: 4, HatLevel: 0.1, Clap: true,
        Duck: 0.4, DelayBeats: 0.5, DelayFeedback: 0.3, DelayMix: 0.25, ReverbRoom: 0.78, ReverbMix: 0.3);

    /// <summary>Amber: warm F major, thick low pad, mellow keys in eighths.</summary>
    public static readonly Song Amber = new(
        "music_amber", 0xA3BE, Bpm: 96,
        Chords: [[41, 53, 57, 60, 64], [38, 53, 57, 60, 62], [46, 53, 57, 58, 62], [48, 52, 55, 60, 64]],
        ArpPattern: [0, 1, 2, 3, 2, 1, 3, 4],
        ArpStepsPerBeat: 2, ArpTranspose: 12, Voice: ArpVoice.Keys, ArpDecay: 0.3, ArpLevel: 0.18,
        PadCutoff: 1400, PadLevel: 0.16,
        BassPattern: [1, 0, 2, 0, 1, 0, 2, 0], BassLevel: 0.3,
        KickLevel: 0.85, KickDecay: 0.22, HatsPerBeat: 4, HatLevel: 0.07, Clap: false,
        Duck: 0.3, DelayBeats: 1.5, DelayFeedback: 0.25, DelayMix: 0.2, ReverbRoom: 0.8, ReverbMix: 0.3);

    /// <summary>Magenta: driving E minor, bright plucks in sixteenths, pumping side-chain.</summary>
    public static readonly Song Magenta = new(
        "music_magenta", 0x3A6E, Bpm: 128,
        Chords:
        [
            [40, 55, 59, 64, 67], [36, 55, 60, 64, 67], [38, 54, 57, 62, 66], [35, 54, 59, 63, 66],
            [40, 55, 59, 64, 67], [36, 55, 60, 64, 67], [43, 55, 59, 62, 67], [38, 54, 57, 62, 66],
        ],
        ArpPattern: [0, 1, 2, 4, 3, 2, 1, 2, 0, 2, 4, 5, 4, 2, 3, 1],
        ArpStepsPerBeat: 4, ArpTranspose: 12, Voice: ArpVoice.Pluck, ArpDecay: 0.12, ArpLevel: 0.2,
        PadCutoff: 2600, PadLevel: 0.09,
        BassPattern: [2, 1, 2, 1, 2, 1, 2, 1], BassLevel: 0.24,
        KickLevel: 1.0, KickDecay: 0.16, HatsPerBeat: 4, HatLevel: 0.12, Clap: true,
        Duck: 0.55, DelayBeats: 0.75, DelayFeedback: 0.25, DelayMix: 0.2, ReverbRoom: 0.75, ReverbMix: 0.25);

    /// <summary>Deep green: G mixolydian, rolling triplet bells, open and unhurried.</summary>
    public static readonly Song Green = new(
        "music_green", 0x63EE, Bpm: 110,
        Chords: [[43, 55, 59, 62, 67], [41, 53, 57, 60, 65], [36, 55, 60, 64, 67], [43, 55, 59, 62, 65]],
        ArpPattern: [0, 1, 2, 3, 2, 1],
        ArpStepsPerBeat: 3, ArpTranspose: 12, Voice: ArpVoice.Bell, ArpDecay: 0.22, ArpLevel: 0.14,
        PadCutoff: 1400, PadLevel: 0.12,
        BassPattern: [1, 0, 0, 1, 0, 0, 1, 0], BassLevel: 0.3,
        KickLevel: 0.9, KickDecay: 0.2, HatsPerBeat: 1, HatLevel: 0.1, Clap: false,
        Duck: 0.35, DelayBeats: 1.0 / 3.0 * 2, DelayFeedback: 0.3, DelayMix: 0.25, ReverbRoom: 0.8, ReverbMix: 0.35);

    /// <summary>Dark: C phrygian, low muffled pad, a sparse bell through long echoes, a deep slow kick.</summary>
    public static readonly Song Dark = new(
        "music_dark", 0xDA4C, Bpm: 90,
        Chords: [[36, 48, 55, 60, 63], [37, 49, 56, 61, 65], [36, 48, 55, 60, 63], [34, 49, 53, 58, 61]],
        ArpPattern: [2, -1, -1, 1, -1, -1, 3, -1, -1, 0, -1, -1, 4, -1, 2, -1],
        ArpStepsPerBeat: 4, ArpTranspose: 12, Voice: ArpVoice.Bell, ArpDecay: 0.45, ArpLevel: 0.2,
        PadCutoff: 800, PadLevel: 0.18,
        BassPattern: [1, 0, 0, 0, 1, 0, 0, 0], BassLevel: 0.34,
        KickLevel: 1.0, KickDecay: 0.32, HatsPerBeat: 0, HatLevel: 0, Clap: false,
        Duck: 0.3, DelayBeats: 0.75, DelayFeedback: 0.55, DelayMix: 0.5, ReverbRoom: 0.88, ReverbMix: 0.6);

    /// <summary>Menu: relaxed C major sevenths, soft pulse, bell eighths.</summary>
    public static readonly Song Menu = new(
        "music_menu", 0x3E10, Bpm: 88,
        Chords: [[36, 55, 59, 62, 64], [33, 55, 59, 60, 64], [41, 57, 60, 64, 67], [43, 55, 57, 62, 64]],
        ArpPattern: [0, 2, 1, 3, 2, 4, 3, 1],
        ArpStepsPerBeat: 2, ArpTranspose: 12, Voice: ArpVoice.Bell, ArpDecay: 0.35, ArpLevel: 0.16,
        PadCutoff: 1300, PadLevel: 0.14,
        BassPattern: [1, 0, 0, 0, 1, 0, 0, 0], BassLevel: 0.26,
        KickLevel: 0.6, KickDecay: 0.18, HatsPerBeat: 1, HatLevel: 0.06, Clap: false,
        Duck: 0.25, DelayBeats: 0.75, DelayFeedback: 0.35, DelayMix: 0.3, ReverbRoom: 0.84, ReverbMix: 0.45);

    /// <summary>
    /// Static initialisers run from top to bottom, so this list has to stay below the songs: placed
    /// above them it would capture null for each one. A new song is not picked up by itself;
    /// declare it above and add it here, with a name and seed of its own, as the present seven
    /// have. The name "music_menu" also belongs to an entry in Tracks.
    /// </summary>
    public static IReadOnlyList<Song> All { get; } = [Blue, Teal, Amber, Magenta, Green, Dark, Menu];
}
