/*
 * Turns a track description into two sample arrays by adding notes into loop-length buffers and
 * then processing those buffers as a whole. Render fixes the length, walks the beats for drums and
 * the bars for harmony, and calls the voice methods, which add to what the buffers already hold.
 * PartOf decides which voices play and Chord which notes they use. Delay and reverb need the
 * finished tonal layers, and ducking, saturation and final level follow in that order. One Rng
 * runs through the voices, so the order of calls is part of the sound.
 */
namespace Shardway.SoundGen;

/// <summary>
/// Renders a <see cref="Track"/> as an exact stereo loop at 44.1 kHz, in sections: an intro of kick, bass and
/// pad; the main part with the arpeggio and hats; a breakdown where the pulse softens and the bass rests; a
/// second part with a clap, a lead and busier hats over the progression turned half round; and a closing
/// stretch of sixteenth hats and a rising swell that leads back to the start. Every note is added modulo the
/// loop length, so tails that run past the end come back in at the start, and the delay and reverb run round
/// the loop twice; the last sample leads straight into the first.
/// </summary>
internal static class Music
{
    public const int Rate = 44100;

    private enum Part { Intro, Main, Break, Second, Close }

    /// <summary>
    /// Sections are fractions of the track, so they scale with its length. With 32 bars: intro 0-3,
    /// main 4-12, break 13-15, second 16-27, close 28-31.
    /// </summary>
    private static Part PartOf(int bar, int bars)
    {
        double f = bar / (double)bars;
        return f < 0.125 ? Part.Intro : f < 0.4 ? Part.Main : f < 0.5 ? Part.Break : f < 0.85 ? Part.Second : Part.Close;
    }

    /// <summary>Left and right channels, each exactly the loop's length.</summary>
    public static (double[] Left, double[] Right) Render(Track t)
    {
        // This single generator feeds the drums, pads, arpeggio and swell in turn. Adding,
        // removing or reordering a draw shifts the random values of everything rendered after it.
        var rng = new Rng(t.Seed);
        int bars = t.Bars;
        int beats = bars * 4;
        // The loop is rounded to whole samples first and the beat length is derived back from it,
        // so the beats fill the loop exactly. At 110 bpm and 128 beats, n is 3078982 and a beat is
        // 24054.546875 samples; positions are rounded only when a note is placed, so no drift
        // builds up.
        int n = (int)Math.Round(beats * 60.0 / t.Bpm * Rate);
        double beatLength = n / (double)beats;
        // The layers stay apart because they are treated differently later: drums are left dry and
        // unducked, bass is dry and lightly ducked, and only the tonal pair goes through delay and
        // reverb.
        var drumsL = new double[n];
        var drumsR = new double[n];
        var bass = new double[n];
        var tonalL = new double[n];
        var tonalR = new double[n];
        int octaveDown = t.Echo ? -12 : 0;

        for (int b = 0; b < beats; b++)
        {
            int bar = b / 4;
            var part = PartOf(bar, bars);
            int at = (int)Math.Round(b * beatLength);
            double kick = part switch { Part.Intro => 0.7, Part.Break => 0.5, _ => 0.9 } * (t.Echo ? 1.05 : 1);
            Kick(drumsL, drumsR, at, kick, t.Echo ? 0.3 : 0.19, rng);
            // The or belongs to the pattern, so the odd-beat test applies to both sections: the
            // clap falls on the second and fourth beat of a bar.
            if (part is Part.Second or Part.Close && b % 2 == 1) Clap(drumsL, drumsR, at, t.Echo ? 0.22 : 0.3, rng);
            // The second part doubles the track's hats but keeps at least one, so a track with
            // HatsPerBeat of 0 still gets an offbeat hat there.
            int hats = part switch
            {
                Part.Intro or Part.Break => 0,
                Part.Second => Math.Max(1, t.HatsPerBeat * 2),
                Part.Close => 4,
                _ => t.HatsPerBeat,
            };
            for (int h = 0; h < hats; h++)
            {
                // A single hat sits halfway between two kicks. With 4 per beat the offsets are 0,
                // 0.25, 0.5 and 0.75; the first is skipped because the kick is there, and 0.5 gets
                // the full accent against 0.55 for its neighbours.
                double offset = hats == 1 ? 0.5 : h / (double)hats;
                if (hats > 1 && h == 0) continue;
                double accent = hats == 1 || Math.Abs(offset - 0.5) < 1e-9 ? 1.0 : 0.55;
                Hat(drumsL, drumsR, (int)Math.Round((b + offset) * beatLength), (t.Echo ? 0.07 : 0.1) * accent * rng.Range(0.85, 1), rng);
            }
        }

        int len = t.Progression.Length;
        for (int bar = 0; bar < bars; bar++)
        {
            var part = PartOf(bar, bars);
            // The second part walks the progression from its middle, so it is heard anew.
            int degree = t.Progression[(bar + (part is Part.Second or Part.Close ? len / 2 : 0)) % len];
            int[] chord = Chord(t, degree);
            int barStart = (int)Math.Round(bar * 4 * beatLength);
            double barSeconds = 4 * beatLength / Rate;
            if (part != Part.Break)
            {
                // One entry per eighth note: 0 rests, 1 plays the bass root and 2 plays it an
                // octave higher.
                int[] pattern = t.Echo ? [1, 0, 0, 0, 1, 0, 0, 0] : part == Part.Intro ? [1, 0, 0, 0, 1, 0, 0, 0] : [1, 0, 1, 2, 1, 0, 1, 2];
                for (int e = 0; e < pattern.Length; e++)
                {
                    if (pattern[e] == 0) continue;
                    int at = barStart + (int)Math.Round(e * 0.5 * beatLength);
                    Bass(bass, at, Dsp.MidiToHz(chord[0] + (pattern[e] == 2 ? 12 : 0)), 0.5 * beatLength / Rate * (t.Echo ? 1.8 : 0.8), t.Echo ? 0.34 : 0.28);
                }
            }
            for (int v = 1; v < chord.Length; v++)
            {
                // Chord tones 1 to 4 spread evenly across the stereo field at -0.525, -0.175,
                // 0.175 and 0.525.
                double pan = (v - 2.5) * 0.35;
                Pad(tonalL, tonalR, barStart, Dsp.MidiToHz(chord[v] + octaveDown / 2), barSeconds, t.PadCutoff, part == Part.Break ? 0.15 : 0.12, pan, rng);
            }
            // The arpeggio also plays in bar bars / 8 - 1 as a lead-in: with 32 bars that is bar
            // 3, the last of the intro.
            bool arp = part is Part.Main or Part.Second or Part.Close or Part.Break || bar == bars / 8 - 1;
            if (arp)
            {
                int steps = 4 * t.ArpStepsPerBeat;
                int[] upper = chord[1..];
                for (int s = 0; s < steps; s++)
                {
                    // The step count runs on across bar lines, so a pattern that does not divide
                    // the bar evenly shifts against it from bar to bar. A negative entry is a
                    // rest, and the break keeps only the even steps.
                    int index = t.ArpPattern[(bar * steps + s) % t.ArpPattern.Length];
                    if (index < 0 || (part == Part.Break && s % 2 == 1)) continue;
                    // Indexes beyond the four upper chord tones climb by octaves: index 5 is
                    // upper[1] plus 12. An octave is added on top of that for the arpeggio, and
                    // one more in the break.
                    int note = upper[index % upper.Length] + 12 * (index / upper.Length) + 12 + octaveDown + (part == Part.Break ? 12 : 0);
                    int at = barStart + (int)Math.Round(s * beatLength / t.ArpStepsPerBeat);
                    double accent = s % t.ArpStepsPerBeat == 0 ? 1.0 : 0.7;
                    double pan = (s % 2 == 0 ? -0.35 : 0.35) * (t.Echo ? 0.6 : 1);
                    Arp(tonalL, tonalR, at, Dsp.MidiToHz(note), t.Voice, t.ArpDecay, 0.17 * accent * rng.Range(0.9, 1), pan, rng);
                }
            }
            if (part is Part.Second or Part.Close)
            {
                // The lead: two long chord tones a bar, an octave over the pad, sung a little left of centre.
                for (int half = 0; half < 2; half++)
                {
                    // The index cycles through the four upper tones and skips the bass at
                    // chord[0]. Bar 16 plays chord[1] then chord[3], bar 17 chord[2] then
                    // chord[4].
                    int note = chord[1 + (bar + half * 2) % (chord.Length - 1)] + 12 + octaveDown;
                    int at = barStart + (int)Math.Round(half * 2 * beatLength);
                    Arp(tonalL, tonalR, at, Dsp.MidiToHz(note), ArpVoice.Keys, t.Echo ? 0.9 : 0.6, 0.11, -0.15, rng);
                }
            }
        }
        // The swell covers the last two bars, so a track needs at least two for the start to be
        // non-negative.
        Swell(tonalL, tonalR, (int)Math.Round((bars - 2) * 4 * beatLength), (int)Math.Round(2 * 4 * beatLength), t.Echo ? 0.05 : 0.07, rng);

        // Ping-pong delay, pre-delay and a pair of reverbs on the tonal layers, run round the loop.
        int delay = Math.Max(1, (int)Math.Round(t.DelayBeats * beatLength));
        var lineL = new double[delay];
        var lineR = new double[delay];
        int pre = Math.Max(1, (int)Math.Round(t.PreDelaySeconds * Rate));
        var preL = new double[pre];
        var preR = new double[pre];
        int pos = 0, prePos = 0;
        var lpL = Biquad.LowPass(Rate, t.Echo ? 1800 : 3000, 0.707);
        var lpR = Biquad.LowPass(Rate, t.Echo ? 1800 : 3000, 0.707);
        var revL = new Reverb(Rate, t.ReverbRoom, t.Echo ? 0.55 : 0.4);
        var revR = new Reverb(Rate, t.ReverbRoom - 0.015, t.Echo ? 0.55 : 0.4);
        double delayMix = t.Echo ? 0.45 : 0.28;
        var wetL = new double[n];
        var wetR = new double[n];
        // The first pass fills the delay lines and reverbs with the tails from the end of the
        // loop. The second starts with that state, and since wetL and wetR are assigned rather
        // than added to, only its output remains. Resetting the positions or filters between
        // passes would bring back a gap at the seam.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                // The slot is read before it is overwritten, so it holds what was stored one full
                // delay ago.
                double echoL = lineL[pos], echoR = lineR[pos];
                // Left feeds right and right feeds left: the echoes cross the stereo field.
                lineL[pos] = tonalL[i] + t.DelayFeedback * lpR.Process(echoR);
                // The right line takes only 0.3 of its own input while the left takes all of its,
                // so for a centred sound the first repeat is stronger on the left and the next one
                // crosses to the right.
                lineR[pos] = t.DelayFeedback * lpL.Process(echoL) + 0.3 * tonalR[i];
                pos = pos + 1 == delay ? 0 : pos + 1;
                double sumL = tonalL[i] + delayMix * echoL, sumR = tonalR[i] + delayMix * echoR;
                // The reverbs hear the dry sound plus echoes, later by the pre-delay, which keeps
                // the attack of a note clear of its own reverb.
                double inL = preL[prePos], inR = preR[prePos];
                preL[prePos] = sumL;
                preR[prePos] = sumR;
                prePos = prePos + 1 == pre ? 0 : prePos + 1;
                wetL[i] = sumL + t.ReverbMix * revL.Process(inL);
                wetR[i] = sumR + t.ReverbMix * revR.Process(inR);
            }
        }

        // Side-chain the tonal layers to the kick so the pulse is felt in everything.
        var left = new double[n];
        var right = new double[n];
        for (int i = 0; i < n; i++)
        {
            // The beat length divides the loop evenly, so this time restarts with every kick,
            // including the one at the seam. Outside the echo set the gain drops to 0.6 on the
            // beat and is back to about 0.85 after 0.11 s.
            double sinceBeat = (i % beatLength) / Rate;
            double duck = 1 - (t.Echo ? 0.3 : 0.4) * Math.Exp(-sinceBeat / 0.11);
            // The bass takes 40% of the dip: where the tonal gain is 0.6, the bass gain is 0.84.
            double b = bass[i] * (1 - 0.4 * (1 - duck));
            left[i] = drumsL[i] + b + wetL[i] * duck;
            right[i] = drumsR[i] + b + wetR[i] * duck;
        }
        if (t.Echo)
        {
            // The echo set is darker throughout: a gentle low-pass over the whole mix, run round the loop.
            var l = Biquad.LowPass(Rate, 4200, 0.6);
            var r = Biquad.LowPass(Rate, 4200, 0.6);
            left = Dsp.Circular(left, l.Process);
            right = Dsp.Circular(right, r.Process);
        }
        // Gentle glue on both channels alike (one gain for both keeps the image).
        double top = Math.Max(Math.Max(Dsp.Peak(left), Dsp.Peak(right)), 1e-9);
        double norm = Math.Tanh(1.1);
        for (int i = 0; i < n; i++)
        {
            // Dividing by tanh(1.1) maps the loudest sample back to 1, while quieter ones are
            // lifted: 0.5 of the peak becomes about 0.63.
            left[i] = Math.Tanh(1.1 * left[i] / top) / norm;
            right[i] = Math.Tanh(1.1 * right[i] / top) / norm;
        }
        // Leave headroom for the effects on top: both channels to one peak.
        double peak = Math.Max(Dsp.Peak(left), Dsp.Peak(right));
        // The louder channel lands at -6 dB of full scale; the shared gain preserves the balance
        // between the two.
        double gain = Dsp.FromDb(-6) / Math.Max(peak, 1e-9);
        Dsp.Scale(left, gain);
        Dsp.Scale(right, gain);
        return (left, right);
    }

    // A chord on a scale degree: the bass root two octaves down, then four stacked thirds around middle C.
    private static int[] Chord(Track t, int degree)
    {
        // Steps past the seventh scale note wrap into the next octave: step 9 is Mode[2] plus 12.
        int Note(int step) => t.Root + t.Mode[step % 7] + 12 * (step / 7);
        // A root 7 or more semitones above the tonic drops an octave, which keeps the bass line in
        // a narrow range. With Root 45, an offset of 7 gives 52 and so a bass note of 40, while an
        // offset of 0 stays at 45.
        int root = Note(degree) - (Note(degree) - t.Root >= 7 ? 12 : 0);
        int[] chord = new int[5];
        chord[0] = root;
        for (int v = 1; v < 5; v++) chord[v] = Note(degree + 2 * (v - 1)) + 12;
        return chord;
    }

    // Constant-power pan, -1 left to 1 right, as the two channel gains.
    private readonly record struct Pan(double L, double R)
    {
        public static Pan At(double pan)
        {
            // The position maps to an angle from 0 to a quarter turn. The factor of root two makes
            // both gains 1 at the centre; at either extreme one gain is about 1.414 and the other
            // 0.
            double a = (pan + 1) * Math.PI / 4;
            return new Pan(Math.Cos(a) * Math.Sqrt(2), Math.Sin(a) * Math.Sqrt(2));
        }
    }

    /// <summary>
    /// Wrapping the index here is what carries a tail past the loop end back to its start. Callers
    /// pass a non-negative index.
    /// </summary>
    private static void Add(double[] l, double[] r, int index, double value, Pan pan)
    {
        int i = index % l.Length;
        l[i] += value * pan.L;
        r[i] += value * pan.R;
    }

    /// <summary>
    /// A sine falling from 164 Hz towards 44 Hz with a short noise click on top, added equally to
    /// both channels. It runs for 6 decay times, where the envelope is down to about 0.25%.
    /// </summary>
    private static void Kick(double[] l, double[] r, int at, double level, double decay, Rng rng)
    {
        int len = (int)(decay * 6 * Rate);
        double phase = 0;
        for (int k = 0; k < len; k++)
        {
            double time = k / (double)Rate;
            double f = 44 + 120 * Math.Exp(-time / 0.03);
            // Phase is summed sample by sample because the frequency changes; multiplying the
            // current frequency by the time would bend the pitch wrongly.
            phase += Dsp.TwoPi * f / Rate;
            double env = (1 - Math.Exp(-time / 0.0008)) * Math.Exp(-time / decay);
            double click = rng.Signed() * (1 - Math.Exp(-time / 0.0004)) * Math.Exp(-time / 0.0015) * 0.3;
            int i = (at + k) % l.Length;
            double v = level * (env * Math.Sin(phase) + click);
            l[i] += v;
            r[i] += v;
        }
    }

    /// <summary>
    /// White noise through a 7 kHz high-pass with an 18 ms decay. Each hat draws its own place on
    /// the right side, and gets a fresh filter so that no ringing carries over from the previous
    /// one.
    /// </summary>
    private static void Hat(double[] l, double[] r, int at, double level, Rng rng)
    {
        var hp = Biquad.HighPass(Rate, 7000, 0.8);
        int len = (int)(0.12 * Rate);
        var pan = Pan.At(rng.Range(0.15, 0.4));
        for (int k = 0; k < len; k++)
        {
            double time = k / (double)Rate;
            Add(l, r, at + k, level * (1 - Math.Exp(-time / 0.0004)) * Math.Exp(-time / 0.018) * hp.Process(rng.Signed()), pan);
        }
    }

    private static void Clap(double[] l, double[] r, int at, double level, Rng rng)
    {
        var bp = Biquad.BandPass(Rate, 1500, 1.1);
        int len = (int)(0.3 * Rate);
        var pan = Pan.At(-0.1);
        for (int k = 0; k < len; k++)
        {
            double time = k / (double)Rate;
            // In the first 30 ms the remainder restarts the burst every 10 ms, giving three quick
            // hits with a 3 ms decay; after that a single tail decays over 70 ms.
            double env = (1 - Math.Exp(-(time % 0.01) / 0.0004)) * (time < 0.03 ? Math.Exp(-(time % 0.01) / 0.003) : Math.Exp(-(time - 0.03) / 0.07));
            Add(l, r, at + k, level * env * bp.Process(rng.Signed()) * 2, pan);
        }
    }

    /// <summary>
    /// Three harmonics driven through tanh for extra overtones. The note holds at 65% of its level
    /// after the initial punch, and the additional 0.04 s leaves four release time constants, so it
    /// ends near 2% instead of being cut off.
    /// </summary>
    private static void Bass(double[] buf, int at, double freq, double length, double level)
    {
        int len = (int)((length + 0.04) * Rate);
        double phase = 0;
        for (int k = 0; k < len; k++)
        {
            double time = k / (double)Rate;
            phase += Dsp.TwoPi * freq / Rate;
            double gate = time < length ? 1 : Math.Exp(-(time - length) / 0.01);
            double env = (1 - Math.Exp(-time / 0.004)) * (0.65 + 0.35 * Math.Exp(-time / 0.08)) * gate;
            double v = Math.Sin(phase) + 0.3 * Math.Sin(2 * phase) + 0.1 * Math.Sin(3 * phase);
            buf[(at + k) % buf.Length] += level * env * Math.Tanh(1.3 * v);
        }
    }

    /// <summary>
    /// Two sawtooths about 0.38% below and above the pitch beat slowly against each other: at 220
    /// Hz, roughly 1.7 times a second. Random start phases keep the notes of a chord from lining
    /// up, and the 2.4 s of release overlaps the next bar.
    /// </summary>
    private static void Pad(double[] l, double[] r, int at, double freq, double length, double cutoff, double level, double panAt, Rng rng)
    {
        var pan = Pan.At(panAt);
        double attack = Math.Min(0.35, length * 0.3);
        double release = 0.6;
        int len = (int)((length + release * 4) * Rate);
        var lp = Biquad.LowPass(Rate, cutoff, 0.8);
        var lp2 = Biquad.LowPass(Rate, cutoff * 1.3, 0.6);
        double[] detune = [0.9962, 1.0038];
        double[] phases = [rng.NextDouble(), rng.NextDouble()];
        // The attack may not quite reach 1 by the end of the note, so the release starts from the
        // level reached, 1 - fall, which avoids a jump.
        double fall = Math.Exp(-length / attack);
        for (int k = 0; k < len; k++)
        {
            double time = k / (double)Rate;
            double v = 0;
            for (int o = 0; o < detune.Length; o++)
            {
                double step = freq * detune[o] / Rate;
                phases[o] += step;
                if (phases[o] >= 1) phases[o] -= 1;
                // The phase runs from 0 to 1, so 2 * phase - 1 is a raw sawtooth. The PolyBlep
                // term rounds off its jump at the wrap, which would otherwise alias.
                v += 2 * phases[o] - 1 - Dsp.PolyBlep(phases[o], step);
            }
            double env = time < length ? 1 - Math.Exp(-time / attack) : (1 - fall) * Math.Exp(-(time - length) / release);
            Add(l, r, at + k, level * 0.5 * env * lp2.Process(lp.Process(v)), pan);
        }
    }

    // Filtered noise rising over the closing bars and falling away in the last beat, so the seam stays smooth.
    private static void Swell(double[] l, double[] r, int at, int length, double level, Rng rng)
    {
        var bpL = Biquad.BandPass(Rate, 2400, 0.7);
        var bpR = Biquad.BandPass(Rate, 2600, 0.7);
        for (int k = 0; k < length; k++)
        {
            double x = k / (double)length;
            // Both branches meet at 0.81 where x is 0.9; the line then reaches zero at the end of
            // the loop.
            double env = x < 0.9 ? x * x : 0.81 * (1 - (x - 0.9) / 0.1);
            int i = (at + k) % l.Length;
            l[i] += level * env * bpL.Process(rng.Signed()) * 3;
            r[i] += level * env * bpR.Process(rng.Signed()) * 3;
        }
    }

    /// <summary>
    /// Renders one note in the chosen voice, 7 decay times long at most. Only the Glass voice draws
    /// from rng, so switching a track to or from it also changes the random values that follow.
    /// </summary>
    private static void Arp(double[] l, double[] r, int at, double freq, ArpVoice voice, double decay, double level, double panAt, Rng rng)
    {
        var pan = Pan.At(panAt);
        int len = (int)(decay * 7 * Rate);
        // Pluck and Glass leave out partials from 19845 Hz up, short of half the sample rate,
        // beyond which they would fold back as false tones.
        double nyquist = Rate * 0.45;
        switch (voice)
        {
            case ArpVoice.Pluck:
                for (int h = 1; h <= 10 && h * freq < nyquist; h++)
                {
                    double amp = Math.Pow(h, -1.2);
                    // Higher harmonics die sooner, as on a plucked string: the third decays 2.2
                    // times as fast as the first. The loop below stops after 8 of its own decay
                    // times, which saves work on short partials.
                    double d = decay / (1 + 0.6 * (h - 1));
                    for (int k = 0; k < Math.Min(len, (int)(d * 8 * Rate)); k++)
                    {
                        double time = k / (double)Rate;
                        double env = (1 - Math.Exp(-time / 0.001)) * Math.Exp(-time / d);
                        Add(l, r, at + k, level * amp * env * Math.Sin(Dsp.TwoPi * h * freq * time), pan);
                    }
                }
                break;
            case ArpVoice.Glass:
                {
                    // The ratios are not whole numbers, which gives the struck, glassy tone.
                    double[] ratios = [1.0, 2.756, 5.404];
                    double[] levels = [1.0, 0.4, 0.18];
                    for (int p = 0; p < ratios.Length && ratios[p] * freq < nyquist; p++)
                    {
                        double d = decay / (1 + p);
                        double ph = rng.NextDouble() * Dsp.TwoPi;
                        for (int k = 0; k < len; k++)
                        {
                            double time = k / (double)Rate;
                            double env = (1 - Math.Exp(-time / 0.0015)) * Math.Exp(-time / d);
                            Add(l, r, at + k, level * levels[p] * env * Math.Sin(Dsp.TwoPi * ratios[p] * freq * time + ph), pan);
                        }
                    }
                }
                break;
            default:
                {
                    double ratio = voice == ArpVoice.Bell ? 2.0 : 1.0;
                    double index = voice == ArpVoice.Bell ? 1.8 : 1.1;
                    for (int k = 0; k < len; k++)
                    {
                        double time = k / (double)Rate;
                        double env = (1 - Math.Exp(-time / 0.002)) * Math.Exp(-time / decay);
                        // Frequency modulation whose depth fades faster than the volume, so the
                        // note starts bright and ends close to a plain sine.
                        double i = index * Math.Exp(-time / (decay * 0.4));
                        double p = Dsp.TwoPi * freq * time;
                        Add(l, r, at + k, level * env * Math.Sin(p + i * Math.Sin(ratio * p)), pan);
                    }
                }
                break;
        }
    }
}
