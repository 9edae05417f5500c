/*
 * Builds the list of scene tracks once, at type initialisation. Build runs one loop for the plain
 * levels and one for the echo levels, then appends the two menus. Per-level values come either
 * from ten-entry tables read at i = n - 1 or from formulas on n and i; progressions and arpeggio
 * patterns come from shared tables picked by position, so reordering those changes the music of
 * several tracks.
 */
namespace Shardway.SoundGen;

/// <summary>
/// The music of every scene, named "music_" + the scene name in lower case: ten plain levels, ten echo
/// levels and the two menus. The plain set climbs in tempo from level to level through bright modes; the
/// echo set is slower, lower and darker, with long echoes.
/// </summary>
internal static class Tracks
{
    /// <summary>
    /// Modes are semitone offsets above the root, one per scale degree: degree 4 of Ionian on root
    /// 36 is 36 + 7 = 43.
    /// </summary>
    private static readonly int[] Ionian = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];
    private static readonly int[] Phrygian = [0, 1, 3, 5, 7, 8, 10];
    private static readonly int[] Lydian = [0, 2, 4, 6, 7, 9, 11];
    private static readonly int[] Mixolydian = [0, 2, 4, 5, 7, 9, 10];
    private static readonly int[] Aeolian = [0, 2, 3, 5, 7, 8, 10];
    private static readonly int[] HarmonicMinor = [0, 2, 3, 5, 7, 8, 11];

    // Progressions by scale degree (0 = the key's own chord), one chord a bar.
    private static readonly int[][] Progressions =
    [
        [0, 5, 2, 6], [0, 3, 4, 3], [0, 6, 5, 4], [0, 4, 5, 3], [5, 3, 0, 4],
        [0, 2, 3, 4, 0, 5, 3, 6], [0, 3, 6, 2], [0, 5, 3, 4, 0, 5, 6, 4], [3, 4, 0, 0], [0, 1, 0, 6],
    ];

    /// <summary>
    /// Values are note indexes with -1 as a rest. Build wraps round these seven with a modulo, and
    /// the menus name entries 5 and 6 outright.
    /// </summary>
    private static readonly int[][] ArpPatterns =
    [
        [0, 2, 4, 2, 1, 3, 5, 3, 0, 2, 4, 6, 5, 3, 1, 2],
        [0, -1, 2, 3, -1, 1, 2, -1],
        [0, 1, 2, 3, 2, 1, 3, 4],
        [0, 1, 2, 4, 3, 2, 1, 2, 0, 2, 4, 5, 4, 2, 3, 1],
        [0, 1, 2, 3, 2, 1],
        [2, -1, -1, 1, -1, -1, 3, -1, -1, 0, -1, -1, 4, -1, 2, -1],
        [0, 2, 1, 3, 2, 4, 3, 1],
    ];

    /// <summary>
    /// Must stay below the tables: initialisers run in textual order, and Build would otherwise
    /// index null arrays and fail the type's initialisation.
    /// </summary>
    public static IReadOnlyList<Track> All { get; } = Build();

    private static Track[] Build()
    {
        var list = new List<Track>();
        int[][] plainModes = [Aeolian, Dorian, Mixolydian, Ionian, Lydian, Dorian, Aeolian, Mixolydian, Lydian, Dorian];
        ArpVoice[] plainVoices = [ArpVoice.Glass, ArpVoice.Pluck, ArpVoice.Keys, ArpVoice.Pluck, ArpVoice.Bell, ArpVoice.Glass, ArpVoice.Pluck, ArpVoice.Keys, ArpVoice.Bell, ArpVoice.Pluck];
        int[] plainRoots = [45, 50, 53, 52, 48, 47, 43, 46, 49, 44];
        int[] plainSteps = [4, 2, 2, 4, 3, 4, 4, 2, 3, 4];
        for (int n = 1; n <= 10; n++)
        {
            int i = n - 1;
            // Tempo runs from 100 to 136, giving 25 to 34 bars in 60 seconds. From level 3 the
            // hats cycle 2, 3, 4 per beat. With three steps per beat the delay is 2/3 of a beat,
            // exactly two steps, so echoes stay on the triplet grid.
            list.Add(new Track(
                $"music_room{n}", 0x5EED0000UL + (ulong)n, Bpm: 100 + 4 * i, Seconds: 60,
                Root: plainRoots[i], Mode: plainModes[i], Progression: Progressions[i],
                Voice: plainVoices[i], ArpPattern: ArpPatterns[i % ArpPatterns.Length], ArpStepsPerBeat: plainSteps[i],
                ArpDecay: plainSteps[i] == 4 ? 0.14 : 0.3, HatsPerBeat: n <= 2 ? 1 : 2 + n % 3,
                PadCutoff: 1500 + 120 * i, DelayBeats: plainSteps[i] == 3 ? 2.0 / 3 : 0.75, DelayFeedback: 0.3,
                ReverbRoom: 0.78, ReverbMix: 0.3, PreDelaySeconds: 0.012, Echo: false));
        }
        int[][] echoModes = [Phrygian, Aeolian, HarmonicMinor, Dorian, Phrygian, Aeolian, HarmonicMinor, Phrygian, Dorian, Aeolian];
        ArpVoice[] echoVoices = [ArpVoice.Bell, ArpVoice.Glass, ArpVoice.Bell, ArpVoice.Keys, ArpVoice.Glass, ArpVoice.Bell, ArpVoice.Keys, ArpVoice.Glass, ArpVoice.Bell, ArpVoice.Glass];
        int[] echoRoots = [36, 38, 40, 35, 37, 39, 34, 41, 36, 38];
        for (int n = 1; n <= 10; n++)
        {
            int i = n - 1;
            // Offsets of 3 and 5 keep an echo level from sharing its plain twin's progression or
            // pattern: level 1 takes entries 3 and 5 instead of 0 and 0. Its tempo is 8 lower than
            // the twin's.
            list.Add(new Track(
                $"music_room{n}x", 0xEC400000UL + (ulong)n, Bpm: 92 + 4 * i, Seconds: 60,
                Root: echoRoots[i], Mode: echoModes[i], Progression: Progressions[(i + 3) % Progressions.Length],
                Voice: echoVoices[i], ArpPattern: ArpPatterns[(i + 5) % ArpPatterns.Length], ArpStepsPerBeat: i % 3 == 0 ? 4 : 2,
                ArpDecay: 0.4, HatsPerBeat: n <= 3 ? 0 : 1 + n % 2,
                PadCutoff: 700 + 40 * i, DelayBeats: 0.75, DelayFeedback: 0.5,
                ReverbRoom: 0.88, ReverbMix: 0.55, PreDelaySeconds: 0.06, Echo: true));
        }
        // At 30 seconds the tempo must be a multiple of 8 for whole bars: 88 * 30 / 240 is 11, but
        // 84 would give 10.5 and be cut to 10.
        list.Add(new Track(
            "music_menu", 0x3E10, Bpm: 88, Seconds: 30, Root: 36, Mode: Ionian, Progression: [0, 5, 3, 4],
            Voice: ArpVoice.Bell, ArpPattern: ArpPatterns[6], ArpStepsPerBeat: 2, ArpDecay: 0.35, HatsPerBeat: 1,
            PadCutoff: 1300, DelayBeats: 0.75, DelayFeedback: 0.35, ReverbRoom: 0.84, ReverbMix: 0.45, PreDelaySeconds: 0.015, Echo: false));
        // The delay of 0.75 beat equals three of the four steps in a beat, the spacing of most
        // notes in pattern 5, so echoes fall on later notes.
        list.Add(new Track(
            "music_menux", 0x3E1F, Bpm: 80, Seconds: 30, Root: 37, Mode: Phrygian, Progression: [0, 1, 0, 6],
            Voice: ArpVoice.Glass, ArpPattern: ArpPatterns[5], ArpStepsPerBeat: 4, ArpDecay: 0.45, HatsPerBeat: 0,
            PadCutoff: 750, DelayBeats: 0.75, DelayFeedback: 0.55, ReverbRoom: 0.88, ReverbMix: 0.6, PreDelaySeconds: 0.06, Echo: true));
        return list.ToArray();
    }
}
