namespace Shardway.SoundGen;

/// <summary>Building blocks of the effects; each adds into a buffer from a start time in seconds.</summary>
internal static class Voices
{
    // Mode ratios of a free bar: inharmonic, which is what makes a ping read as glass.
    private static readonly double[] GlassRatios = [1.0, 2.756, 5.404, 8.933];
    private static readonly double[] GlassLevels = [1.0, 0.55, 0.33, 0.18];

    /// <summary>A sine whose pitch falls exponentially from <paramref name="fStart"/> to <paramref name="fEnd"/>: the body of a hit.</summary>
    public static void Thud(double[] buf, int sr, double start, double fStart, double fEnd, double sweep, double decay, double gain)
    {
        int i0 = (int)(start * sr);
        int n = Math.Min(buf.Length - i0, (int)(decay * 9 * sr));
        double phase = 0;
        for (int k = 0; k < n; k++)
        {
            double t = k / (double)sr;
            double f = fEnd + (fStart - fEnd) * Math.Exp(-t / sweep);
            phase += Dsp.TwoPi * f / sr;
            double env = (1 - Math.Exp(-t / 0.0012)) * Math.Exp(-t / decay);
            buf[i0 + k] += gain * env * Math.Sin(phase);
        }
    }

    /// <summary>An explosion body; see <see cref="BlastShape"/>.</summary>
    public static void Blast(double[] buf, int sr, double start, BlastShape s, Rng rng)
    {
        Thud(buf, sr, start, s.ThumpStart, s.ThumpEnd, s.ThumpSweep, s.ThumpDecay, s.ThumpGain);
        int i0 = (int)(start * sr);
        int n = Math.Min(buf.Length - i0, (int)(Math.Max(s.NoiseDecay, s.RumbleDecay) * 8 * sr));
        var lp1 = new Biquad(sr);
        var lp2 = new Biquad(sr);
        var rumbleLp = Biquad.LowPass(sr, 160, 0.9);
        var rumbleLp2 = Biquad.LowPass(sr, 220, 0.6);
        for (int k = 0; k < n; k++)
        {
            double t = k / (double)sr;
            if ((k & 15) == 0)
            {
                double cut = s.CutEnd + (s.CutStart - s.CutEnd) * Math.Exp(-t / s.CutSweep);
                lp1.SetLowPass(cut, 0.75);
                lp2.SetLowPass(cut * 1.2, 0.6);
            }
            double white = rng.Signed();
            double attack = 1 - Math.Exp(-t / 0.002);
            double noise = lp2.Process(lp1.Process(white)) * attack * Math.Exp(-t / s.NoiseDecay);
            double swell = 1 - Math.Exp(-t / 0.03);
            double rumble = rumbleLp2.Process(rumbleLp.Process(white)) * swell * Math.Exp(-t / s.RumbleDecay);
            buf[i0 + k] += s.NoiseGain * noise + s.RumbleGain * 6 * rumble;
        }
    }

    /// <summary>A short Hann-windowed grain of band-passed noise: debris, crackle, crunch.</summary>
    public static void Grain(double[] buf, int sr, double start, double length, double centre, double q, double amp, Rng rng)
    {
        int i0 = (int)(start * sr);
        int n = Math.Min(buf.Length - i0, Math.Max(2, (int)(length * sr)));
        // Two band passes in series: one alone lets too much hiss through its 6 dB/octave skirts.
        var bp = Biquad.BandPass(sr, centre, q);
        var bp2 = Biquad.BandPass(sr, centre, q);
        for (int k = 0; k < n; k++)
        {
            double w = 0.5 - 0.5 * Math.Cos(Dsp.TwoPi * k / n);
            // Band-passing narrows the level by about sqrt(q); make grains of any q sit alike.
            buf[i0 + k] += amp * w * bp2.Process(bp.Process(rng.Signed())) * Math.Sqrt(q) * 1.9;
        }
    }

    /// <summary>
    /// A glass ping: a few inharmonic partials, the higher ones dying first. Partials above
    /// 11 kHz are left out and those near it softened: bright, but not shrill.
    /// </summary>
    public static void Ping(double[] buf, int sr, double start, double freq, double amp, double decay, Rng rng, double glide = 0)
    {
        int i0 = (int)(start * sr);
        int n = Math.Min(buf.Length - i0, (int)(decay * 8 * sr));
        for (int p = 0; p < GlassRatios.Length; p++)
        {
            double ratio = GlassRatios[p] * (1 + rng.Range(-0.015, 0.015));
            double f0 = freq * ratio;
            if (f0 > Math.Min(11000, sr * 0.45))
            {
                break;
            }
            double soften = 1 / (1 + Math.Pow(f0 / 7000, 2));
            double level = amp * GlassLevels[p] * rng.Range(0.7, 1.0) * soften;
            double d = decay / (1 + 0.9 * p);
            double phase = rng.NextDouble() * Dsp.TwoPi;
            for (int k = 0; k < n; k++)
            {
                double t = k / (double)sr;
                double f = f0 * (1 - glide * (1 - Math.Exp(-t / 0.15)));
                phase += Dsp.TwoPi * f / sr;
                double env = (1 - Math.Exp(-t / 0.0008)) * Math.Exp(-t / d);
                buf[i0 + k] += level * env * Math.Sin(phase);
            }
        }
    }

    /// <summary>Filtered noise with an attack/exponential-decay envelope.</summary>
    public static void NoiseBurst(double[] buf, int sr, double start, Biquad filter, double attack, double decay, double gain, Rng rng, Biquad? second = null)
    {
        int i0 = (int)(start * sr);
        int n = Math.Min(buf.Length - i0, (int)((attack + decay * 8) * sr));
        for (int k = 0; k < n; k++)
        {
            double t = k / (double)sr;
            double env = (1 - Math.Exp(-t / attack)) * Math.Exp(-t / decay);
            double v = filter.Process(rng.Signed());
            if (second is not null)
            {
                v = second.Process(v);
            }
            buf[i0 + k] += gain * env * v;
        }
    }

    /// <summary>A decaying damped sine at a fixed pitch: the ring of a struck body.</summary>
    public static void Mode(double[] buf, int sr, double start, double freq, double decay, double gain, double pitchDrop = 0)
    {
        int i0 = (int)(start * sr);
        int n = Math.Min(buf.Length - i0, (int)(decay * 8 * sr));
        double phase = 0;
        for (int k = 0; k < n; k++)
        {
            double t = k / (double)sr;
            phase += Dsp.TwoPi * freq * (1 - pitchDrop * t / (t + 0.3)) / sr;
            double env = (1 - Math.Exp(-t / 0.002)) * Math.Exp(-t / decay);
            buf[i0 + k] += gain * env * Math.Sin(phase);
        }
    }
}
