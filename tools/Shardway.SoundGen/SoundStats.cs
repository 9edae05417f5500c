namespace Shardway.SoundGen;

/// <summary>Level figures of a written file, measured on its 16-bit samples.</summary>
internal sealed record SoundStats(double Seconds, double PeakDb, double RmsDb, int Clipped, double SeamStep, double MaxStep)
{
    public static SoundStats Measure(short[] pcm, int sampleRate)
    {
        double peak = 0, sum = 0, maxStep = 0;
        int clipped = 0;
        for (int i = 0; i < pcm.Length; i++)
        {
            double v = pcm[i] / 32768.0;
            peak = Math.Max(peak, Math.Abs(v));
            sum += v * v;
            if (pcm[i] >= 32767 || pcm[i] <= -32767)
            {
                clipped++;
            }
            if (i > 0)
            {
                maxStep = Math.Max(maxStep, Math.Abs(pcm[i] - pcm[i - 1]) / 32768.0);
            }
        }
        // For a loop the seam is the step from the last sample back to the first; it should look
        // like any other step.
        double seam = pcm.Length > 1 ? Math.Abs(pcm[0] - pcm[^1]) / 32768.0 : 0;
        return new SoundStats(
            pcm.Length / (double)sampleRate,
            ToDb(peak),
            ToDb(Math.Sqrt(sum / Math.Max(1, pcm.Length))),
            clipped,
            seam,
            maxStep);
    }

    private static double ToDb(double v) => v > 0 ? 20 * Math.Log10(v) : double.NegativeInfinity;
}
