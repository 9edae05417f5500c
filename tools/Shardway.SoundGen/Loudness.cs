namespace Shardway.SoundGen;

/// <summary>
/// Loudness of a sound as a listener weighs it: the signal through the K-weighting pair (a high shelf that
/// lifts the presence band and a low cut), mean square over a window, summed over channels, in LUFS.
/// Short-term loudness is the loudest 3 s window, momentary the loudest 0.4 s one (hops a tenth of the window);
/// a sound shorter than the window is measured as it would sound in one (silence around it).
/// </summary>
internal static class Loudness
{
    public const double ShortTermSeconds = 3.0;
    /// <summary>The momentary window: what a one-shot is levelled by.</summary>
    public const double MomentarySeconds = 0.4;

    /// <summary>Loudest short-term (3 s) loudness of the channels (each the same length) at a rate.</summary>
    public static double ShortTerm(IReadOnlyList<double[]> channels, int rate) => Loudest(channels, rate, ShortTermSeconds);

    /// <summary>Loudest momentary (0.4 s) loudness.</summary>
    public static double Momentary(IReadOnlyList<double[]> channels, int rate) => Loudest(channels, rate, MomentarySeconds);

    private static double Loudest(IReadOnlyList<double[]> channels, int rate, double seconds)
    {
        int n = channels[0].Length;
        int window = (int)(seconds * rate);
        int hop = Math.Max(1, (int)(seconds * rate / 10));
        // Running sum of the weighted squares, summed over channels.
        var cumulative = new double[n + 1];
        foreach (var ch in channels)
        {
            var (shelf, cut) = KWeighting(rate);
            double acc = 0;
            for (int i = 0; i < n; i++)
            {
                double y = cut.Process(shelf.Process(ch[i]));
                acc += y * y;
                cumulative[i + 1] += acc;
            }
        }
        double best = 0;
        if (n <= window) best = cumulative[n] / window;
        for (int start = 0; start + window <= n; start += hop)
            best = Math.Max(best, (cumulative[start + window] - cumulative[start]) / window);
        return best > 0 ? -0.691 + 10 * Math.Log10(best) : double.NegativeInfinity;
    }

    private static (Stage, Stage) KWeighting(int rate)
    {
        // The high shelf: +4 dB above about 1.7 kHz.
        double g = 3.99984385397, q = 0.7071752369554193, fc = 1681.974450955533;
        double a = Math.Pow(10, g / 40), w0 = 2 * Math.PI * fc / rate, alpha = Math.Sin(w0) / (2 * q), cos = Math.Cos(w0);
        double sa = 2 * Math.Sqrt(a) * alpha;
        var shelf = new Stage(
            a * ((a + 1) + (a - 1) * cos + sa), -2 * a * ((a - 1) + (a + 1) * cos), a * ((a + 1) + (a - 1) * cos - sa),
            (a + 1) - (a - 1) * cos + sa, 2 * ((a - 1) - (a + 1) * cos), (a + 1) - (a - 1) * cos - sa);
        // The low cut at 38 Hz.
        q = 0.5003270373253953;
        fc = 38.13547087613982;
        w0 = 2 * Math.PI * fc / rate;
        alpha = Math.Sin(w0) / (2 * q);
        cos = Math.Cos(w0);
        var cut = new Stage((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
        return (shelf, cut);
    }

    private sealed class Stage(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        private readonly double _b0 = b0 / a0, _b1 = b1 / a0, _b2 = b2 / a0, _a1 = a1 / a0, _a2 = a2 / a0;
        private double _z1, _z2;

        public double Process(double x)
        {
            double y = _b0 * x + _z1;
            _z1 = _b1 * x - _a1 * y + _z2;
            _z2 = _b2 * x - _a2 * y;
            return y;
        }
    }
}
