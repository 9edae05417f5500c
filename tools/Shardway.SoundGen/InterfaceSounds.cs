namespace Shardway.SoundGen;

/// <summary>Interface and menu sounds, the finish chord and the valve hum; 44.1 kHz.</summary>
internal static class InterfaceSounds
{
    public const int Rate = 44100;

    /// <summary>Level finished: a bright chord whose notes rise in one after another, with a sparkle.</summary>
    public static double[] Finish()
    {
        var rng = new Rng(0xF1A1);
        double[] buf = Dsp.Silence(1.5, Rate);
        double[] notes = [72, 76, 79, 84, 88]; // C5 E5 G5 C6 E6
        for (int i = 0; i < notes.Length; i++)
        {
            double start = i * 0.075;
            Bell(buf, start, Dsp.MidiToHz(notes[i]), 0.32, 0.9, ratio: 2.0, index: notes[i] > 80 ? 0.7 : 1.2, slideUp: 0.015);
            // A soft triangle under each bell keeps the chord standing once the bells fade.
            Soft(buf, start, Dsp.MidiToHz(notes[i] - 12), 0.1, 1.5 - start);
        }
        for (int s = 0; s < 14; s++)
        {
            double t = rng.Range(0.3, 1.0);
            Voices.Ping(buf, Rate, t, rng.Range(3000, 6000), rng.Range(0.03, 0.07), rng.Range(0.05, 0.12), rng);
        }
        Dsp.FadeOut(buf, 0.3, Rate);
        return buf;
    }

    /// <summary>Pause button: a short two-step down blip.</summary>
    public static double[] ButtonPause()
    {
        double[] buf = Dsp.Silence(0.12, Rate);
        Blip(buf, 0.0, 1175, 1175, 0.04, 0.5);
        Blip(buf, 0.052, 784, 784, 0.055, 0.5);
        Dsp.FadeOut(buf, 0.01, Rate);
        return buf;
    }

    /// <summary>General button: one quick blip that drops in pitch, with a tick on top.</summary>
    public static double[] ButtonClick()
    {
        var rng = new Rng(0xB7C1);
        double[] buf = Dsp.Silence(0.1, Rate);
        Voices.NoiseBurst(buf, Rate, 0, Biquad.HighPass(Rate, 3000, 0.7), 0.0002, 0.0015, 0.4, rng);
        Blip(buf, 0.0, 1500, 950, 0.07, 0.6);
        Dsp.FadeOut(buf, 0.01, Rate);
        return buf;
    }

    /// <summary>A level entry tapped in the menu: two rising notes, rounder than the buttons.</summary>
    public static double[] LevelClick()
    {
        var rng = new Rng(0x1EC1);
        double[] buf = Dsp.Silence(0.25, Rate);
        Voices.NoiseBurst(buf, Rate, 0, Biquad.HighPass(Rate, 2500, 0.7), 0.0002, 0.002, 0.3, rng);
        Bell(buf, 0.0, 659.3, 0.35, 0.06, ratio: 1.0, index: 1.2, slideUp: 0);
        Bell(buf, 0.06, 987.8, 0.4, 0.08, ratio: 1.0, index: 1.2, slideUp: 0);
        Dsp.FadeOut(buf, 0.03, Rate);
        return buf;
    }

    /// <summary>A decorative signal in the menu: a soft ping and its higher answer.</summary>
    public static double[] Signal()
    {
        double[] buf = Dsp.Silence(0.65, Rate);
        Bell(buf, 0.0, 1568, 0.4, 0.22, ratio: 2.0, index: 0.6, slideUp: 0, vibrato: 0.004);
        Bell(buf, 0.16, 2093, 0.22, 0.2, ratio: 2.0, index: 0.45, slideUp: 0, vibrato: 0.004);
        Dsp.FadeOut(buf, 0.1, Rate);
        return buf;
    }

    /// <summary>Scene change: air that swells and sweeps up, then falls away.</summary>
    public static double[] LoadWhoosh()
    {
        var rng = new Rng(0x3005);
        double length = 0.8;
        double[] buf = Dsp.Silence(length, Rate);
        var bp = new Biquad(Rate);
        var bp2 = new Biquad(Rate);
        var lp = Biquad.LowPass(Rate, 220, 0.7);
        for (int k = 0; k < buf.Length; k++)
        {
            double t = k / (double)Rate;
            double x = t / length;
            if ((k & 15) == 0)
            {
                // Centre rises to about 2.8 kHz near 45 % and falls back.
                double arc = Math.Sin(Math.PI * Math.Pow(x, 0.8));
                bp.SetBandPass(250 + 2600 * arc * arc, 1.4);
                bp2.SetBandPass(250 + 2600 * arc * arc, 1.4);
            }
            double env = Math.Pow(Math.Sin(Math.PI * Math.Pow(x, 0.75)), 2);
            double white = rng.Signed();
            buf[k] = env * (2 * bp2.Process(bp.Process(white)) + 0.8 * lp.Process(white));
        }
        Dsp.FadeIn(buf, 0.02, Rate);
        Dsp.FadeOut(buf, 0.05, Rate);
        return buf;
    }

    /// <summary>
    /// The spinning valve's hum, exactly 2 s: every partial and modulation makes a whole number
    /// of cycles in the loop and the noise is filtered round the seam, so it loops without a click.
    /// </summary>
    public static double[] ValveHum()
    {
        var rng = new Rng(0x7A17);
        int n = 2 * Rate;
        double[] buf = new double[n];
        // Fundamental 55 Hz: 110 cycles per loop. (harmonic, level)
        (int H, double L)[] partials = [(1, 1.0), (2, 0.55), (3, 0.4), (4, 0.22), (6, 0.12), (8, 0.07), (11, 0.04)];
        double[] phase = partials.Select(_ => rng.NextDouble() * Dsp.TwoPi).ToArray();
        for (int k = 0; k < n; k++)
        {
            double t = k / (double)Rate;
            double v = 0;
            for (int p = 0; p < partials.Length; p++)
            {
                v += partials[p].L * Math.Sin(Dsp.TwoPi * 55 * partials[p].H * t + phase[p]);
            }
            // Throb at 6 Hz (12 cycles) and a slower 1 Hz sway (2 cycles).
            double throb = 1 - 0.22 * (0.5 + 0.5 * Math.Sin(Dsp.TwoPi * 6 * t)) - 0.08 * Math.Sin(Dsp.TwoPi * 1 * t);
            buf[k] = 0.5 * v * throb;
        }
        // Blade swish: periodic noise bursts at 12 per second (24 per loop), band-passed in a circle.
        double[] air = new double[n];
        for (int k = 0; k < n; k++)
        {
            double t = k / (double)Rate;
            double pulse = Math.Pow(0.5 + 0.5 * Math.Cos(Dsp.TwoPi * 12 * t), 3);
            air[k] = rng.Signed() * (0.25 + pulse);
        }
        var bp = Biquad.BandPass(Rate, 900, 1.2);
        var lp = Biquad.LowPass(Rate, 2500, 0.7);
        double[] swish = Dsp.Circular(air, x => lp.Process(bp.Process(x)));
        for (int k = 0; k < n; k++)
        {
            buf[k] += 0.35 * swish[k];
        }
        return buf;
    }

    // FM bell: carrier at freq, modulator at ratio x freq, brightness that decays with the note.
    private static void Bell(double[] buf, double start, double freq, double amp, double decay, double ratio, double index, double slideUp, double vibrato = 0)
    {
        int i0 = (int)(start * Rate);
        int n = Math.Min(buf.Length - i0, (int)(decay * 8 * Rate));
        double pc = 0, pm = 0;
        for (int k = 0; k < n; k++)
        {
            double t = k / (double)Rate;
            double f = freq * (1 + slideUp * (1 - Math.Exp(-t / 0.05))) * (1 + vibrato * Math.Sin(Dsp.TwoPi * 5.5 * t));
            pc += Dsp.TwoPi * f / Rate;
            pm += Dsp.TwoPi * f * ratio / Rate;
            double env = (1 - Math.Exp(-t / 0.002)) * Math.Exp(-t / decay);
            double i = index * Math.Exp(-t / (decay * 0.5));
            buf[i0 + k] += amp * env * Math.Sin(pc + i * Math.Sin(pm));
        }
    }

    // A soft triangle-like tone (odd harmonics) that swells and holds for the length given.
    private static void Soft(double[] buf, double start, double freq, double amp, double length)
    {
        int i0 = (int)(start * Rate);
        int n = Math.Min(buf.Length - i0, (int)(length * Rate));
        for (int k = 0; k < n; k++)
        {
            double t = k / (double)Rate;
            double p = Dsp.TwoPi * freq * t;
            double v = Math.Sin(p) - Math.Sin(3 * p) / 9 + Math.Sin(5 * p) / 25;
            double env = (1 - Math.Exp(-t / 0.08)) * Math.Exp(-t / 0.9);
            buf[i0 + k] += amp * env * v;
        }
    }

    // A sine blip with a pitch glide and a fast decay.
    private static void Blip(double[] buf, double start, double fStart, double fEnd, double length, double amp)
    {
        int i0 = (int)(start * Rate);
        int n = Math.Min(buf.Length - i0, (int)(length * Rate));
        double phase = 0;
        for (int k = 0; k < n; k++)
        {
            double t = k / (double)Rate;
            double f = fEnd + (fStart - fEnd) * Math.Exp(-t / 0.015);
            phase += Dsp.TwoPi * f / Rate;
            double env = (1 - Math.Exp(-t / 0.0008)) * Math.Exp(-t / (length * 0.3)) * (0.5 + 0.5 * Math.Cos(Math.PI * k / n));
            buf[i0 + k] += amp * env * (Math.Sin(phase) + 0.18 * Math.Sin(3 * phase));
        }
    }
}
