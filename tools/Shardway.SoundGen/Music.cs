namespace Shardway.SoundGen;

/// <summary>
/// Renders a <see cref="Song"/> as an exact loop at 22.05 kHz. Every note is added modulo the
/// loop length, so tails that run past the end come back in at the start, and the delay and
/// reverb are run round the loop twice; the last sample leads straight into the first.
/// </summary>
internal static class Music
{
    public const int Rate = 22050;

    public static double[] Render(Song song)
    {
        var rng = new Rng(song.Seed);
        int bars = song.Chords.Length;
        int beats = bars * 4;
        int n = (int)Math.Round(beats * 60.0 / song.Bpm * Rate);
        double beatLength = n / (double)beats;

        double[] drums = new double[n];
        double[] bass = new double[n];
        double[] tonal = new double[n];

        for (int b = 0; b < beats; b++)
        {
            int at = (int)Math.Round(b * beatLength);
            Kick(drums, at, song.KickLevel, song.KickDecay, rng);
            if (song.Clap && b % 2 == 1)
            {
                Clap(drums, at, 0.3, rng);
            }
            for (int h = 0; h < song.HatsPerBeat; h++)
            {
                // With one hat per beat it sits on the off-beat; with more they fill the beat, accent off the kick.
                double offset = song.HatsPerBeat == 1 ? 0.5 : h / (double)song.HatsPerBeat;
                if (song.HatsPerBeat > 1 && h == 0)
                {
                    continue;
                }
                double accent = song.HatsPerBeat == 1 || Math.Abs(offset - 0.5) < 1e-9 ? 1.0 : 0.55;
                Hat(drums, (int)Math.Round((b + offset) * beatLength), song.HatLevel * accent * rng.Range(0.85, 1), rng);
            }
        }

        int eighths = song.BassPattern.Length;
        for (int bar = 0; bar < bars; bar++)
        {
            int[] chord = song.Chords[bar];
            int barStart = (int)Math.Round(bar * 4 * beatLength);
            double barSeconds = 4 * beatLength / Rate;
            for (int e = 0; e < eighths; e++)
            {
                if (song.BassPattern[e] == 0)
                {
                    continue;
                }
                double stepBeats = 4.0 / eighths;
                int at = barStart + (int)Math.Round(e * stepBeats * beatLength);
                int note = chord[0] + (song.BassPattern[e] == 2 ? 12 : 0);
                Bass(bass, at, Dsp.MidiToHz(note), stepBeats * beatLength / Rate * 0.8, song.BassLevel);
            }
            for (int v = 1; v < chord.Length; v++)
            {
                Pad(tonal, barStart, Dsp.MidiToHz(chord[v]), barSeconds, song.PadCutoff, song.PadLevel, rng);
            }
            int steps = 4 * song.ArpStepsPerBeat;
            for (int s = 0; s < steps; s++)
            {
                int index = song.ArpPattern[(bar * steps + s) % song.ArpPattern.Length];
                if (index < 0)
                {
                    continue;
                }
                int[] upper = chord[1..];
                int octave = index / upper.Length;
                int note = upper[index % upper.Length] + 12 * octave + song.ArpTranspose;
                int at = barStart + (int)Math.Round(s * beatLength / song.ArpStepsPerBeat);
                double accent = s % song.ArpStepsPerBeat == 0 ? 1.0 : 0.7;
                Arp(tonal, at, Dsp.MidiToHz(note), song.Voice, song.ArpDecay, song.ArpLevel * accent * rng.Range(0.9, 1), rng);
            }
        }

        // Delay and reverb on the tonal layers, run round the loop.
        int delay = (int)Math.Round(song.DelayBeats * beatLength);
        double[] line = new double[Math.Max(1, delay)];
        int pos = 0;
        var delayLp = Biquad.LowPass(Rate, 3000, 0.707);
        var reverb = new Reverb(Rate, song.ReverbRoom, 0.4);
        double[] wet = Dsp.Circular(tonal, x =>
        {
            double echoed = line[pos];
            line[pos] = x + song.DelayFeedback * delayLp.Process(echoed);
            pos = pos + 1 == line.Length ? 0 : pos + 1;
            double sum = x + song.DelayMix * echoed;
            return sum + song.ReverbMix * reverb.Process(sum);
        });

        // Side-chain the tonal layers to the kick so the pulse is felt in everything.
        double[] mix = new double[n];
        for (int i = 0; i < n; i++)
        {
            double sinceBeat = (i % beatLength) / Rate;
            double duck = 1 - song.Duck * Math.Exp(-sinceBeat / 0.11);
            mix[i] = drums[i] + bass[i] * (1 - 0.4 * (1 - duck)) + wet[i] * duck;
        }
        // Gentle glue, then leave headroom for the effects on top.
        Dsp.Saturate(mix, 1.1);
        Dsp.Normalise(mix, -6);
        return mix;
    }

    private static void Add(double[] buf, int index, double value) => buf[index % buf.Length] += value;

    // Every drum has a sub-millisecond attack: onsets stay crisp without a sample-to-sample step.
    private static void Kick(double[] buf, int at, double level, double decay, Rng rng)
    {
        int len = (int)(decay * 6 * Rate);
        double phase = 0;
        for (int k = 0; k < len; k++)
        {
            double t = k / (double)Rate;
            double f = 44 + 120 * Math.Exp(-t / 0.03);
            phase += Dsp.TwoPi * f / Rate;
            double env = (1 - Math.Exp(-t / 0.0008)) * Math.Exp(-t / decay);
            double click = rng.Signed() * (1 - Math.Exp(-t / 0.0004)) * Math.Exp(-t / 0.0015) * 0.3;
            Add(buf, at + k, level * (env * Math.Sin(phase) + click));
        }
    }

    private static void Hat(double[] buf, int at, double level, Rng rng)
    {
        var hp = Biquad.HighPass(Rate, 7000, 0.8);
        int len = (int)(0.12 * Rate);
        for (int k = 0; k < len; k++)
        {
            double t = k / (double)Rate;
            Add(buf, at + k, level * (1 - Math.Exp(-t / 0.0004)) * Math.Exp(-t / 0.018) * hp.Process(rng.Signed()));
        }
    }

    private static void Clap(double[] buf, int at, double level, Rng rng)
    {
        var bp = Biquad.BandPass(Rate, 1500, 1.1);
        int len = (int)(0.3 * Rate);
        for (int k = 0; k < len; k++)
        {
            double t = k / (double)Rate;
            // Three quick bursts, then the body.
            double env = (1 - Math.Exp(-(t % 0.01) / 0.0004)) * (t < 0.03 ? Math.Exp(-(t % 0.01) / 0.003) : Math.Exp(-(t - 0.03) / 0.07));
            Add(buf, at + k, level * env * bp.Process(rng.Signed()) * 2);
        }
    }

    private static void Bass(double[] buf, int at, double freq, double length, double level)
    {
        int len = (int)((length + 0.04) * Rate);
        double phase = 0;
        for (int k = 0; k < len; k++)
        {
            double t = k / (double)Rate;
            phase += Dsp.TwoPi * freq / Rate;
            double gate = t < length ? 1 : Math.Exp(-(t - length) / 0.01);
            double env = (1 - Math.Exp(-t / 0.004)) * (0.65 + 0.35 * Math.Exp(-t / 0.08)) * gate;
            double v = Math.Sin(phase) + 0.3 * Math.Sin(2 * phase) + 0.1 * Math.Sin(3 * phase);
            Add(buf, at + k, level * env * Math.Tanh(1.3 * v));
        }
    }

    private static void Pad(double[] buf, int at, double freq, double length, double cutoff, double level, Rng rng)
    {
        double attack = Math.Min(0.35, length * 0.3);
        double release = 0.6;
        int len = (int)((length + release * 4) * Rate);
        var lp = Biquad.LowPass(Rate, cutoff, 0.8);
        var lp2 = Biquad.LowPass(Rate, cutoff * 1.3, 0.6);
        double[] detune = [0.9962, 1.0038];
        double[] phases = [rng.NextDouble(), rng.NextDouble()];
        for (int k = 0; k < len; k++)
        {
            double t = k / (double)Rate;
            double v = 0;
            for (int o = 0; o < detune.Length; o++)
            {
                double step = freq * detune[o] / Rate;
                phases[o] += step;
                if (phases[o] >= 1)
                {
                    phases[o] -= 1;
                }
                v += 2 * phases[o] - 1 - Dsp.PolyBlep(phases[o], step);
            }
            double env = t < length ? 1 - Math.Exp(-t / attack) : (1 - Math.Exp(-length / attack)) * Math.Exp(-(t - length) / release);
            Add(buf, at + k, level * 0.5 * env * lp2.Process(lp.Process(v)));
        }
    }

    private static void Arp(double[] buf, int at, double freq, ArpVoice voice, double decay, double level, Rng rng)
    {
        int len = (int)(decay * 7 * Rate);
        double nyquist = Rate * 0.45;
        switch (voice)
        {
            case ArpVoice.Pluck:
                for (int h = 1; h <= 10 && h * freq < nyquist; h++)
                {
                    double amp = Math.Pow(h, -1.2);
                    double d = decay / (1 + 0.6 * (h - 1));
                    for (int k = 0; k < Math.Min(len, (int)(d * 8 * Rate)); k++)
                    {
                        double t = k / (double)Rate;
                        double env = (1 - Math.Exp(-t / 0.001)) * Math.Exp(-t / d);
                        Add(buf, at + k, level * amp * env * Math.Sin(Dsp.TwoPi * h * freq * t));
                    }
                }
                break;
            case ArpVoice.Glass:
                {
                    double[] ratios = [1.0, 2.756, 5.404];
                    double[] levels = [1.0, 0.4, 0.18];
                    for (int p = 0; p < ratios.Length && ratios[p] * freq < nyquist; p++)
                    {
                        double d = decay / (1 + p);
                        double ph = rng.NextDouble() * Dsp.TwoPi;
                        for (int k = 0; k < len; k++)
                        {
                            double t = k / (double)Rate;
                            double env = (1 - Math.Exp(-t / 0.0015)) * Math.Exp(-t / d);
                            Add(buf, at + k, level * levels[p] * env * Math.Sin(Dsp.TwoPi * ratios[p] * freq * t + ph));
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
                        double t = k / (double)Rate;
                        double env = (1 - Math.Exp(-t / 0.002)) * Math.Exp(-t / decay);
                        double i = index * Math.Exp(-t / (decay * 0.4));
                        double p = Dsp.TwoPi * freq * t;
                        Add(buf, at + k, level * env * Math.Sin(p + i * Math.Sin(ratio * p)));
                    }
                }
                break;
        }
    }
}
