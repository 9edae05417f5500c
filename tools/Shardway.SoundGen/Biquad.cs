/*
 * Filters a signal one sample at a time. A setter turns a frequency and a q into five
 * coefficients, which Process combines with two stored values carried from sample to sample. Each
 * separate signal therefore needs its own instance, fed in order.
 */
namespace Shardway.SoundGen;

/// <summary>Second-order filter (RBJ cookbook), transposed direct form II.</summary>
internal sealed class Biquad
{
    private readonly double _sampleRate;
    private double _b0, _b1, _b2, _a1, _a2;
    private double _z1, _z2;

    public Biquad(double sampleRate)
    {
        _sampleRate = sampleRate;
        // With the other coefficients zero, a new filter passes its input through unchanged until
        // a setter is called.
        _b0 = 1;
    }

    public static Biquad LowPass(double sampleRate, double frequency, double q)
    {
        var f = new Biquad(sampleRate);
        f.SetLowPass(frequency, q);
        return f;
    }

    public static Biquad HighPass(double sampleRate, double frequency, double q)
    {
        var f = new Biquad(sampleRate);
        f.SetHighPass(frequency, q);
        return f;
    }

    public static Biquad BandPass(double sampleRate, double frequency, double q)
    {
        var f = new Biquad(sampleRate);
        f.SetBandPass(frequency, q);
        return f;
    }

    public void SetLowPass(double frequency, double q)
    {
        var (cos, alpha) = Prepare(frequency, q);
        double a0 = 1 + alpha;
        // Dividing by a0 here spares Process a division per sample.
        Set((1 - cos) / 2 / a0, (1 - cos) / a0, (1 - cos) / 2 / a0, -2 * cos / a0, (1 - alpha) / a0);
    }

    public void SetHighPass(double frequency, double q)
    {
        var (cos, alpha) = Prepare(frequency, q);
        double a0 = 1 + alpha;
        Set((1 + cos) / 2 / a0, -(1 + cos) / a0, (1 + cos) / 2 / a0, -2 * cos / a0, (1 - alpha) / a0);
    }

    /// <summary>Band pass with 0 dB gain at the centre.</summary>
    public void SetBandPass(double frequency, double q)
    {
        var (cos, alpha) = Prepare(frequency, q);
        double a0 = 1 + alpha;
        Set(alpha / a0, 0, -alpha / a0, -2 * cos / a0, (1 - alpha) / a0);
    }

    public double Process(double x)
    {
        double y = _b0 * x + _z1;
        // Needs the old _z2, so it must run before the next line overwrites it.
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }

    private (double Cos, double Alpha) Prepare(double frequency, double q)
    {
        // At 44100 Hz the range is 10 to 19845 Hz. Staying below half the sample rate keeps the
        // sine positive, so a positive q gives a positive alpha and a0 stays above 1.
        double f = Math.Clamp(frequency, 10.0, _sampleRate * 0.45);
        double w = 2 * Math.PI * f / _sampleRate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }

    private void Set(double b0, double b1, double b2, double a1, double a2)
    {
        // Leaves _z1 and _z2 alone, so retuning mid-signal continues from the current state.
        _b0 = b0;
        _b1 = b1;
        _b2 = b2;
        _a1 = a1;
        _a2 = a2;
    }
}
