namespace Shardway.SoundGen;

/// <summary>Buffer helpers shared by every sound: levels, fades, the echo treatment, loop processing.</summary>
internal static class Dsp
{
    public const double TwoPi = Math.PI * 2;

    public static double[] Silence(double seconds, int sampleRate) => new double[(int)Math.Round(seconds * sampleRate)];

    public static double FromDb(double db) => Math.Pow(10, db / 20);

    public static double MidiToHz(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    public static double Peak(double[] x)
    {
        double p = 0;
        foreach (double v in x)
        {
            p = Math.Max(p, Math.Abs(v));
        }
        return p;
    }

    /// <summary>Scales so the highest peak sits at <paramref name="peakDb"/> dBFS.</summary>
    public static void Normalise(double[] x, double peakDb)
    {
        double p = Peak(x);
        if (p <= 0)
        {
            return;
        }
        Scale(x, FromDb(peakDb) / p);
    }

    public static void Scale(double[] x, double gain)
    {
        for (int i = 0; i < x.Length; i++)
        {
            x[i] *= gain;
        }
    }

    /// <summary>Soft saturation: thickens transients without hard edges. Expects a signal near unit peak.</summary>
    public static void Saturate(double[] x, double drive)
    {
        Normalise(x, 0);
        double norm = Math.Tanh(drive);
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = Math.Tanh(drive * x[i]) / norm;
        }
    }

    /// <summary>High-pass at 18 Hz: pitch-swept thumps and saturation leave a small offset that would cost headroom.</summary>
    public static void RemoveDc(double[] x, int sampleRate)
    {
        var hp = Biquad.HighPass(sampleRate, 18, 0.707);
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = hp.Process(x[i]);
        }
    }

    /// <summary>Raised-cosine fade to silence over the last <paramref name="seconds"/>.</summary>
    public static void FadeOut(double[] x, double seconds, int sampleRate)
    {
        int n = Math.Min(x.Length, (int)(seconds * sampleRate));
        for (int i = 0; i < n; i++)
        {
            double g = 0.5 + 0.5 * Math.Cos(Math.PI * (i + 1) / n);
            x[x.Length - n + i] *= g;
        }
    }

    public static void FadeIn(double[] x, double seconds, int sampleRate)
    {
        int n = Math.Min(x.Length, (int)(seconds * sampleRate));
        for (int i = 0; i < n; i++)
        {
            x[i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / n);
        }
    }

    /// <summary>Cuts the tail once it stays below <paramref name="thresholdDb"/> under the peak, then fades the cut.</summary>
    public static double[] TrimTail(double[] x, double thresholdDb, int sampleRate)
    {
        double limit = Peak(x) * FromDb(thresholdDb);
        int last = x.Length - 1;
        while (last > 0 && Math.Abs(x[last]) < limit)
        {
            last--;
        }
        int keep = Math.Min(x.Length, last + 1 + (int)(0.02 * sampleRate));
        double[] y = x[..keep];
        FadeOut(y, 0.04, sampleRate);
        return y;
    }

    /// <summary>
    /// The echo version of an effect, a different timbre and not only a tail: the plain sound a little lower
    /// (played 6 % slower) and darker (low-passed), three decaying and darkening delay taps that start later
    /// than a room's first reflection, and a reverb behind a 60 ms pre-delay over the lot.
    /// </summary>
    public static double[] Echo(double[] dry, int sampleRate)
    {
        const double slower = 0.94;
        var lowered = new double[(int)(dry.Length / slower)];
        var dark = Biquad.LowPass(sampleRate, 3800, 0.707);
        for (int i = 0; i < lowered.Length; i++)
        {
            double at = i * slower;
            int k = (int)at;
            double f = at - k;
            double a = k < dry.Length ? dry[k] : 0, b = k + 1 < dry.Length ? dry[k + 1] : 0;
            lowered[i] = dark.Process(a + (b - a) * f);
        }
        (double Delay, double Gain, double Cutoff)[] taps = [(0.14, 0.50, 4200), (0.29, 0.34, 3000), (0.45, 0.22, 2000)];
        int preDelay = (int)(0.06 * sampleRate);
        double[] wet = new double[lowered.Length + (int)((0.45 + 1.9) * sampleRate)];
        Array.Copy(lowered, wet, lowered.Length);
        foreach (var (delay, gain, cutoff) in taps)
        {
            var lp = Biquad.LowPass(sampleRate, cutoff, 0.707);
            int offset = (int)(delay * sampleRate);
            for (int i = 0; i < lowered.Length; i++)
            {
                wet[i + offset] += gain * lp.Process(lowered[i]);
            }
        }
        var reverb = new Reverb(sampleRate, room: 0.84, damp: 0.45);
        var output = new double[wet.Length];
        for (int i = 0; i < wet.Length; i++)
        {
            output[i] = wet[i] + 0.6 * reverb.Process(i >= preDelay ? wet[i - preDelay] : 0);
        }
        return TrimTail(output, -60, sampleRate);
    }

    /// <summary>
    /// Runs a stateful process over a loop twice and keeps the second pass, so the state the
    /// loop ends with is the state it starts from: filters and echoes wrap round the seam.
    /// </summary>
    public static double[] Circular(double[] x, Func<double, double> process)
    {
        foreach (double v in x)
        {
            process(v);
        }
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            y[i] = process(x[i]);
        }
        return y;
    }

    /// <summary>Band-limited step correction for naive sawtooth and square oscillators.</summary>
    public static double PolyBlep(double phase, double step)
    {
        if (phase < step)
        {
            double t = phase / step;
            return t + t - t * t - 1;
        }
        if (phase > 1 - step)
        {
            double t = (phase - 1) / step;
            return t * t + t + t + 1;
        }
        return 0;
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> at a sample offset, dropping what overhangs.</summary>
    public static void MixInto(double[] dst, double[] src, int offset, double gain)
    {
        for (int i = 0; i < src.Length && offset + i < dst.Length; i++)
        {
            if (offset + i >= 0)
            {
                dst[offset + i] += gain * src[i];
            }
        }
    }
}
