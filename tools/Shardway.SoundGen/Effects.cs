namespace Shardway.SoundGen;

/// <summary>The level's sound effects (plain versions), all at 44.1 kHz.</summary>
internal static class Effects
{
    public const int Rate = 44100;

    /// <summary>A pyramid shattered by an explosion: a small blast under a spray of glass pings.</summary>
    public static double[] CrashPyramid(int variant)
    {
        var rng = new Rng(0xC0A5 + (ulong)variant * 7919);
        // Three characters: fine bright spray; bigger shards that crack twice; a heavy hit whose shards land again.
        (double Length, int Shards, double FLow, double FHigh, double DMin, double DMax, double Spread, double BlastGain) v = variant switch
        {
            1 => (1.0, 42, 2600, 7800, 0.04, 0.22, 0.42, 0.55),
            2 => (1.2, 26, 1300, 4600, 0.07, 0.3, 0.58, 0.65),
            _ => (1.4, 34, 3000, 9500, 0.03, 0.16, 0.30, 0.85),
        };
        double[] buf = Dsp.Silence(v.Length, Rate);

        var blast = new BlastShape(
            ThumpStart: variant == 3 ? 130 : 160, ThumpEnd: variant == 3 ? 45 : 60, ThumpSweep: 0.03, ThumpDecay: variant == 3 ? 0.16 : 0.09, ThumpGain: 0.8,
            CutStart: 6000, CutEnd: 500, CutSweep: 0.08, NoiseDecay: 0.12, NoiseGain: 1.2, RumbleDecay: variant == 3 ? 0.3 : 0.15, RumbleGain: variant == 3 ? 0.8 : 0.4);
        Voices.Blast(buf, Rate, 0, blast with { ThumpGain = blast.ThumpGain * v.BlastGain, NoiseGain = blast.NoiseGain * v.BlastGain }, rng);

        // The crack: bright broadband noise that dies in tens of milliseconds.
        double[] cracks = variant == 2 ? [0.0, 0.085] : [0.0];
        foreach (double c in cracks)
        {
            Voices.NoiseBurst(buf, Rate, c, Biquad.HighPass(Rate, 2200, 0.7), 0.0008, 0.028, 0.6, rng, Biquad.LowPass(Rate, 10000, 0.7));
        }
        // Fizz of fine fragments under the pings.
        Voices.NoiseBurst(buf, Rate, 0.005, Biquad.BandPass(Rate, 6000, 0.9), 0.01, v.Spread * 0.35, 0.3, rng, Biquad.LowPass(Rate, 9000, 0.7));

        for (int s = 0; s < v.Shards; s++)
        {
            double u = rng.NextDouble();
            double t = 0.004 + v.Spread * u * u;
            double amp = rng.Range(0.25, 1.0) * Math.Exp(-t / (v.Spread * 0.8)) * 0.35;
            double f = Math.Exp(rng.Range(Math.Log(v.FLow), Math.Log(v.FHigh)));
            Voices.Ping(buf, Rate, t, f, amp, rng.Range(v.DMin, v.DMax), rng);
        }
        if (variant == 3)
        {
            // Shards landing on the floor a moment later, quieter and closer together.
            for (int s = 0; s < 22; s++)
            {
                double t = rng.Range(0.42, 0.95);
                double f = Math.Exp(rng.Range(Math.Log(3500), Math.Log(10000)));
                Voices.Ping(buf, Rate, t, f, rng.Range(0.04, 0.12), rng.Range(0.02, 0.06), rng);
            }
        }
        // Saturation lifts the spray against the crack, so the shatter is full rather than one spike.
        Dsp.Saturate(buf, 1.5);
        Dsp.FadeOut(buf, 0.3, Rate);
        return buf;
    }

    /// <summary>An explosion at an obstacle: thump, darkening roar and debris.</summary>
    public static double[] Explosion(int variant)
    {
        var rng = new Rng(0xE4B1 + (ulong)variant * 104729);
        double length = variant switch { 1 => 0.9, 2 => 1.45, _ => 1.2 };
        double[] buf = Dsp.Silence(length, Rate);
        switch (variant)
        {
            case 1:
                // Tight and dry.
                Voices.Blast(buf, Rate, 0, new BlastShape(130, 42, 0.035, 0.18, 1.0, 7000, 380, 0.11, 0.2, 1.6, 0.25, 0.9), rng);
                Debris(buf, 0.02, 0.35, 18, 1800, 4200, 0.25, rng);
                break;
            case 2:
                // A long rolling one with a fluttering rumble.
                Voices.Blast(buf, Rate, 0, new BlastShape(95, 30, 0.06, 0.34, 1.1, 4200, 180, 0.28, 0.38, 1.5, 0.5, 1.6), rng);
                Debris(buf, 0.05, 0.9, 12, 900, 2600, 0.18, rng);
                Flutter(buf, 0.15, 1.2, 11, 0.35);
                break;
            default:
                // Two blasts a beat apart, the second bigger, with a lot of crackle.
                Voices.Blast(buf, Rate, 0, new BlastShape(150, 60, 0.025, 0.08, 0.6, 6000, 600, 0.06, 0.09, 1.0, 0.12, 0.4), rng);
                Voices.Blast(buf, Rate, 0.115, new BlastShape(115, 36, 0.04, 0.24, 1.0, 6500, 300, 0.16, 0.26, 1.5, 0.35, 1.1), rng);
                Debris(buf, 0.12, 1.0, 46, 2000, 5500, 0.22, rng);
                break;
        }
        Dsp.Saturate(buf, 1.7);
        Dsp.FadeOut(buf, 0.15, Rate);
        return buf;
    }

    /// <summary>A pyramid lost past the camera: three glassy pings stepping down.</summary>
    public static double[] LosePyramid()
    {
        var rng = new Rng(0x1057);
        double[] buf = Dsp.Silence(0.55, Rate);
        double[] notes = [1760.0, 1396.9, 1046.5];
        for (int i = 0; i < notes.Length; i++)
        {
            double decay = i == notes.Length - 1 ? 0.16 : 0.07;
            Voices.Ping(buf, Rate, 0.01 + i * 0.095, notes[i], 0.5, decay, rng, glide: 0.04);
        }
        // A faint falling swish so it reads as something passing, not as a chime.
        int n = (int)(0.35 * Rate);
        var bp = new Biquad(Rate);
        for (int k = 0; k < n; k++)
        {
            double t = k / (double)Rate;
            if ((k & 15) == 0)
            {
                bp.SetBandPass(4500 * Math.Exp(-t * 3.5), 1.2);
            }
            double env = Math.Sin(Math.PI * t / 0.35);
            buf[k] += 0.12 * env * env * bp.Process(rng.Signed());
        }
        Dsp.FadeOut(buf, 0.06, Rate);
        return buf;
    }

    /// <summary>An obstacle hits the camera: a low thud and a crunch.</summary>
    public static double[] CameraCollision()
    {
        var rng = new Rng(0xCA11);
        double[] buf = Dsp.Silence(0.6, Rate);
        Voices.Thud(buf, Rate, 0, 100, 48, 0.035, 0.13, 1.0);
        Voices.NoiseBurst(buf, Rate, 0, Biquad.HighPass(Rate, 1200, 0.7), 0.0005, 0.004, 0.6, rng);
        Voices.NoiseBurst(buf, Rate, 0, Biquad.LowPass(Rate, 1400, 0.7), 0.002, 0.07, 1.0, rng);
        for (int g = 0; g < 45; g++)
        {
            double u = rng.NextDouble();
            double t = 0.01 + 0.3 * u * u;
            Voices.Grain(buf, Rate, t, rng.Range(0.004, 0.016), rng.Range(900, 2800), rng.Range(1.5, 4), 0.9 * Math.Exp(-t / 0.12) * rng.Range(0.3, 1), rng);
        }
        Dsp.Saturate(buf, 1.3);
        Dsp.FadeOut(buf, 0.1, Rate);
        return buf;
    }

    /// <summary>Time is up: a power-down tone falling three octaves.</summary>
    public static double[] TimeUp()
    {
        double length = 1.2;
        double[] buf = Dsp.Silence(length, Rate);
        double[] detune = [1.0, 1.006, 0.5];
        double[] level = [0.5, 0.45, 0.35];
        var lp = new Biquad(Rate);
        double[] phases = new double[detune.Length];
        for (int k = 0; k < buf.Length; k++)
        {
            double t = k / (double)Rate;
            double f = 880 * Math.Pow(2, -3 * t / length);
            if ((k & 15) == 0)
            {
                lp.SetLowPass(f * 5, 0.9);
            }
            double v = 0;
            for (int o = 0; o < detune.Length; o++)
            {
                phases[o] += Dsp.TwoPi * f * detune[o] / Rate;
                // A few 1/k harmonics: a soft saw that stays band-limited as it falls.
                for (int h = 1; h <= 6; h++)
                {
                    v += level[o] * Math.Sin(h * phases[o]) / h;
                }
            }
            double env = (1 - Math.Exp(-t / 0.008)) * (t < 0.7 ? 1 : Math.Exp(-(t - 0.7) / 0.18));
            buf[k] = env * lp.Process(v);
        }
        Dsp.FadeOut(buf, 0.1, Rate);
        return buf;
    }

    /// <summary>A heavy slab strikes the floor.</summary>
    public static double[] Slab()
    {
        var rng = new Rng(0x51AB);
        double[] buf = Dsp.Silence(0.5, Rate);
        Voices.Thud(buf, Rate, 0, 78, 42, 0.03, 0.12, 1.0);
        Voices.NoiseBurst(buf, Rate, 0, Biquad.LowPass(Rate, 900, 0.7), 0.001, 0.07, 1.3, rng);
        Voices.NoiseBurst(buf, Rate, 0, Biquad.BandPass(Rate, 230, 6), 0.002, 0.14, 2.2, rng);
        Voices.Mode(buf, Rate, 0, 147, 0.09, 0.2);
        for (int g = 0; g < 10; g++)
        {
            double t = rng.Range(0.0, 0.06);
            Voices.Grain(buf, Rate, t, rng.Range(0.003, 0.008), rng.Range(1500, 3200), 2, 0.12, rng);
        }
        Dsp.FadeOut(buf, 0.1, Rate);
        return buf;
    }

    /// <summary>A smaller cube strikes something: higher, hollow and short.</summary>
    public static double[] SlabCube()
    {
        var rng = new Rng(0xC0BE);
        double[] buf = Dsp.Silence(0.3, Rate);
        Voices.Thud(buf, Rate, 0, 160, 92, 0.02, 0.06, 0.9);
        Voices.NoiseBurst(buf, Rate, 0, Biquad.LowPass(Rate, 2400, 0.7), 0.0006, 0.035, 1.0, rng);
        Voices.Mode(buf, Rate, 0, 620, 0.07, 0.35);
        Voices.Mode(buf, Rate, 0, 1130, 0.045, 0.18);
        Voices.Mode(buf, Rate, 0, 1710, 0.025, 0.08);
        Dsp.FadeOut(buf, 0.06, Rate);
        return buf;
    }

    /// <summary>The fatal hit: a bigger, darker crash with a groaning metal ring.</summary>
    public static double[] CollisionEnd()
    {
        var rng = new Rng(0xE0D5);
        double[] buf = Dsp.Silence(1.5, Rate);
        Voices.Thud(buf, Rate, 0, 82, 28, 0.08, 0.45, 1.2);
        Voices.Blast(buf, Rate, 0, new BlastShape(60, 30, 0.05, 0.2, 0.4, 2600, 140, 0.2, 0.32, 1.6, 0.55, 1.5), rng);
        Voices.NoiseBurst(buf, Rate, 0, Biquad.HighPass(Rate, 900, 0.7), 0.0005, 0.006, 0.5, rng);
        for (int g = 0; g < 90; g++)
        {
            double u = rng.NextDouble();
            double t = 0.01 + 0.6 * u * u;
            Voices.Grain(buf, Rate, t, rng.Range(0.006, 0.025), rng.Range(350, 1500), rng.Range(1.5, 4), 0.8 * Math.Exp(-t / 0.25) * rng.Range(0.3, 1), rng);
        }
        double[] groan = [96, 151, 233, 347];
        for (int i = 0; i < groan.Length; i++)
        {
            Voices.Mode(buf, Rate, 0.02, groan[i], rng.Range(0.35, 0.7), 0.16 / (1 + i * 0.4), pitchDrop: 0.06);
        }
        Dsp.Saturate(buf, 1.5);
        Dsp.FadeOut(buf, 0.25, Rate);
        return buf;
    }

    /// <summary>The tick of the last ten seconds: a hard click and a short bright tone, placed above the music.</summary>
    public static double[] LessTime()
    {
        var rng = new Rng(0x71CC);
        double[] buf = Dsp.Silence(0.12, Rate);
        Voices.NoiseBurst(buf, Rate, 0, Biquad.HighPass(Rate, 3500, 0.7), 0.0002, 0.0012, 0.9, rng);
        double f = 2637;
        for (int k = 0; k < buf.Length; k++)
        {
            double t = k / (double)Rate;
            double p = Dsp.TwoPi * f * t;
            double env = (1 - Math.Exp(-t / 0.0008)) * Math.Exp(-t / 0.03);
            buf[k] += env * 0.6 * (Math.Sin(p) + 0.35 * Math.Sin(2 * p) + 0.15 * Math.Sin(3.01 * p));
        }
        Dsp.FadeOut(buf, 0.015, Rate);
        return buf;
    }

    /// <summary>A pod hit and pushed back: a thunk and a hiss of released air.</summary>
    public static double[] Pod()
    {
        var rng = new Rng(0x90D5);
        double[] buf = Dsp.Silence(0.5, Rate);
        Voices.Thud(buf, Rate, 0, 175, 65, 0.03, 0.07, 0.9);
        var hp = Biquad.HighPass(Rate, 2200, 0.7);
        var lp = Biquad.LowPass(Rate, 8500, 0.7);
        var bp = new Biquad(Rate);
        for (int k = 0; k < buf.Length; k++)
        {
            double t = k / (double)Rate;
            if ((k & 15) == 0)
            {
                bp.SetBandPass(2600 + 3600 * Math.Exp(-t / 0.12), 0.9);
            }
            double flutter = t < 0.18 ? 1 - 0.3 * (0.5 + 0.5 * Math.Sin(Dsp.TwoPi * 34 * t)) : 1;
            double env = (1 - Math.Exp(-t / 0.008)) * Math.Exp(-t / 0.17) * flutter;
            buf[k] += 0.9 * env * lp.Process(bp.Process(hp.Process(rng.Signed())));
        }
        Dsp.FadeOut(buf, 0.08, Rate);
        return buf;
    }

    // Sparse band-passed grains between from and to, denser early.
    private static void Debris(double[] buf, double from, double to, int count, double fLow, double fHigh, double amp, Rng rng)
    {
        for (int g = 0; g < count; g++)
        {
            double u = rng.NextDouble();
            double t = from + (to - from) * u * u;
            double fade = Math.Exp(-(t - from) / ((to - from) * 0.6));
            Voices.Grain(buf, Rate, t, rng.Range(0.002, 0.009), rng.Range(fLow, fHigh), rng.Range(2, 5), amp * fade * rng.Range(0.3, 1), rng);
        }
    }

    // Slow amplitude wobble over the tail, as of a rumble rolling off walls.
    private static void Flutter(double[] buf, double from, double to, double rate, double depth)
    {
        int i0 = (int)(from * Rate);
        int i1 = Math.Min(buf.Length, (int)(to * Rate));
        for (int i = i0; i < i1; i++)
        {
            double t = (i - i0) / (double)Rate;
            double ramp = Math.Min(1, t / 0.2);
            buf[i] *= 1 - ramp * depth * (0.5 + 0.5 * Math.Sin(Dsp.TwoPi * rate * t * (1 - 0.3 * t)));
        }
    }
}
