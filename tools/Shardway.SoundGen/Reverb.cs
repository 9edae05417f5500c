/*
 * Turns a mono signal into reverb tail, one sample per Process call. The constructor sizes the
 * delay lines for the sample rate; each call then reads, refills and advances every line by one
 * slot. That state carries over between calls, so an instance serves one signal, fed in order.
 */
namespace Shardway.SoundGen;

/// <summary>Short mono reverb: four damped feedback combs in parallel, then two allpasses.</summary>
internal sealed class Reverb
{
    private static readonly int[] CombTunings = [1116, 1188, 1277, 1356];
    private static readonly int[] AllpassTunings = [556, 441];

    private readonly double[][] _combs;
    private readonly int[] _combIndex;
    private readonly double[] _combFilter;
    private readonly double[][] _allpasses;
    private readonly int[] _allpassIndex;
    private readonly double _feedback;
    private readonly double _damp;

    /// <param name="sampleRate">Tunings are given at 44.1 kHz and scaled.</param>
    /// <param name="room">Comb feedback, 0.7 (small) to 0.9 (hall).</param>
    /// <param name="damp">High-frequency loss per pass, 0 to 1.</param>
    public Reverb(int sampleRate, double room, double damp)
    {
        double scale = sampleRate / 44100.0;
        // Lengths truncate to whole samples: 1116 becomes 1214 at 48 kHz. The minimum of 1 keeps
        // index 0 valid at very low rates.
        _combs = CombTunings.Select(t => new double[Math.Max(1, (int)(t * scale))]).ToArray();
        _combIndex = new int[_combs.Length];
        _combFilter = new double[_combs.Length];
        _allpasses = AllpassTunings.Select(t => new double[Math.Max(1, (int)(t * scale))]).ToArray();
        _allpassIndex = new int[_allpasses.Length];
        _feedback = room;
        _damp = damp;
    }

    /// <summary>One sample in, the wet signal out.</summary>
    public double Process(double input)
    {
        // A quarter each, since four comb outputs are summed.
        double x = input * 0.25;
        double sum = 0;
        for (int c = 0; c < _combs.Length; c++)
        {
            double[] buf = _combs[c];
            int i = _combIndex[c];
            double y = buf[i];
            // One-pole low-pass inside the loop: damp 0 feeds y back unchanged, while higher
            // values dull each repeat. Its gain never exceeds 1, so feedback below 1 makes the
            // tail die away.
            _combFilter[c] = y * (1 - _damp) + _combFilter[c] * _damp;
            buf[i] = x + _combFilter[c] * _feedback;
            _combIndex[c] = i + 1 == buf.Length ? 0 : i + 1;
            sum += y;
        }
        for (int a = 0; a < _allpasses.Length; a++)
        {
            double[] buf = _allpasses[a];
            int i = _allpassIndex[a];
            double held = buf[i];
            double output = held - sum;
            buf[i] = sum + held * 0.5;
            _allpassIndex[a] = i + 1 == buf.Length ? 0 : i + 1;
            sum = output;
        }
        return sum;
    }
}
