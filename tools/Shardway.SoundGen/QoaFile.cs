/*
 * Converts between interleaved 16-bit samples and QOA bytes. Encode tries all 16 scale factors for
 * every slice and keeps the one with the least error; Decode reads the chosen factor and replays
 * the same steps. Both predict with Lms, look up Dequant, clamp, and update Lms with the
 * reconstructed sample, never the source one. Changing the tables or the arithmetic on one side
 * only would make the two drift apart.
 */
using System.Buffers.Binary;

namespace Shardway.SoundGen;

/// <summary>
/// The "Quite OK Audio" format: 16-bit audio at a fixed 3.2 bits a sample, which raylib decodes (its music
/// streams read it). Frames of up to 256 slices of 20 samples per channel; each slice is a 4-bit scale factor
/// and twenty 3-bit residuals against a 4-tap sign-sign LMS predictor, whose state opens every frame.
/// </summary>
internal static class QoaFile
{
    /// <summary>
    /// Twenty residuals of 3 bits plus the 4-bit scale factor fill exactly one 64-bit word.
    /// </summary>
    private const int SliceLength = 20;
    private const int SlicesPerFrame = 256;
    private const int FrameLength = SliceLength * SlicesPerFrame;

    /// <summary>
    /// Maps a scaled residual from -8 to 8, offset by 8, to a column of Dequant, where even columns
    /// are positive and odd ones negative. A value of 3 reads entry 11, which is column 2, or 2.5
    /// times the scale factor.
    /// </summary>
    private static readonly int[] QuantTab = [7, 7, 7, 5, 5, 3, 3, 1, 0, 0, 2, 2, 4, 4, 6, 6, 6];
    /// <summary>
    /// The factors grow as a power curve: 1, 7, 21 and so on up to 2048.
    /// </summary>
    private static readonly int[] ScaleFactors = Enumerable.Range(0, 16).Select(s => (int)Math.Round(Math.Pow(s + 1, 2.75))).ToArray();
    /// <summary>
    /// Rounded-up 16-bit fixed-point inverses, so Div can multiply instead of divide: factor 7
    /// gives 9363.
    /// </summary>
    private static readonly int[] Reciprocals = ScaleFactors.Select(sf => ((1 << 16) + sf - 1) / sf).ToArray();
    /// <summary>
    /// One row of eight step sizes per scale factor. Halves round away from zero, so factor 1 gives
    /// 1, -1, 3, -3, 5, -5, 7, -7.
    /// </summary>
    private static readonly int[][] Dequant = ScaleFactors
        .Select(sf => new[] { 0.75, -0.75, 2.5, -2.5, 4.5, -4.5, 7.0, -7.0 }.Select(d => (int)Math.Round(sf * d, MidpointRounding.AwayFromZero)).ToArray())
        .ToArray();

    /// <summary>
    /// Holds the last four output samples, H3 the newest, and their weights. Being a struct, it is
    /// copied on assignment, which lets the encoder try a scale factor without disturbing the
    /// channel's real state.
    /// </summary>
    private struct Lms
    {
        public int H0, H1, H2, H3, W0, W1, W2, W3;

        /// <summary>
        /// Weights are fixed point with 8192 standing for 1.
        /// </summary>
        public readonly int Predict() => (H0 * W0 + H1 * W1 + H2 * W2 + H3 * W3) >> 13;

        /// <summary>
        /// Each weight moves by a sixteenth of the residual, in the direction set by the sign of
        /// its sample. The weights must change before the history shifts, because they belong to
        /// the samples that made the prediction.
        /// </summary>
        public void Update(int sample, int residual)
        {
            int delta = residual >> 4;
            W0 += H0 < 0 ? -delta : delta;
            W1 += H1 < 0 ? -delta : delta;
            W2 += H2 < 0 ? -delta : delta;
            W3 += H3 < 0 ? -delta : delta;
            H0 = H1;
            H1 = H2;
            H2 = H3;
            H3 = sample;
        }
    }

    /// <summary>Encodes interleaved 16-bit samples (<paramref name="channels"/> of them per frame).</summary>
    public static byte[] Encode(short[] interleaved, int channels, int sampleRate)
    {
        // Trailing samples that do not fill every channel are left out.
        int samples = interleaved.Length / channels;
        int frames = (samples + FrameLength - 1) / FrameLength;
        using var ms = new MemoryStream(8 + frames * (8 + 16 * channels) + ((samples + SliceLength - 1) / SliceLength) * 8 * channels);
        Span<byte> eight = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(eight, 0x716f6166); // "qoaf"
        BinaryPrimitives.WriteUInt32BigEndian(eight[4..], (uint)samples);
        ms.Write(eight);

        var lms = new Lms[channels];
        // These weights start the predictor as a straight line, twice the last sample minus the
        // one before: after 100 and 110 it expects 120.
        for (int c = 0; c < channels; c++) lms[c] = new Lms { W2 = -(1 << 13), W3 = 1 << 14 };
        var lastScale = new int[channels];

        for (int start = 0; start < samples; start += FrameLength)
        {
            int frameLen = Math.Min(FrameLength, samples - start);
            int slices = (frameLen + SliceLength - 1) / SliceLength;
            int frameSize = 8 + 16 * channels + 8 * slices * channels;
            // Packed from the top as 8 bits of channels, 24 of rate, 16 of samples per channel and
            // 16 of frame size in bytes. A full stereo frame takes 8 + 32 + 4096 = 4136 bytes.
            ulong header = ((ulong)(uint)channels << 56) | ((ulong)(uint)sampleRate << 32) | ((ulong)(uint)frameLen << 16) | (uint)frameSize;
            BinaryPrimitives.WriteUInt64BigEndian(eight, header);
            ms.Write(eight);
            for (int c = 0; c < channels; c++)
            {
                ulong history = 0, weights = 0;
                // The cast to ushort stops a negative value from sign-extending over the values
                // already packed; Decode casts back to short to restore the sign.
                foreach (int h in new[] { lms[c].H0, lms[c].H1, lms[c].H2, lms[c].H3 }) history = (history << 16) | (ushort)(short)h;
                foreach (int w in new[] { lms[c].W0, lms[c].W1, lms[c].W2, lms[c].W3 }) weights = (weights << 16) | (ushort)(short)w;
                BinaryPrimitives.WriteUInt64BigEndian(eight, history);
                ms.Write(eight);
                BinaryPrimitives.WriteUInt64BigEndian(eight, weights);
                ms.Write(eight);
            }
            for (int s = 0; s < frameLen; s += SliceLength)
            {
                int sliceLen = Math.Min(SliceLength, frameLen - s);
                for (int c = 0; c < channels; c++)
                {
                    long bestError = long.MaxValue;
                    ulong bestSlice = 0;
                    Lms bestLms = default;
                    int bestScale = 0;
                    // Start from the last scale factor: ties keep it, which keeps the stream steady.
                    for (int k = 0; k < 16; k++)
                    {
                        int sf = (k + lastScale[c]) % 16;
                        // A fresh copy per attempt, so every scale factor starts from the same
                        // predictor state.
                        var state = lms[c];
                        ulong slice = (ulong)sf;
                        long error = 0;
                        for (int i = 0; i < sliceLen; i++)
                        {
                            int sample = interleaved[(start + s + i) * channels + c];
                            int predicted = state.Predict();
                            int residual = sample - predicted;
                            int scaled = Div(residual, sf);
                            int clamped = Math.Clamp(scaled, -8, 8);
                            int quantized = QuantTab[clamped + 8];
                            int dequantized = Dequant[sf][quantized];
                            int reconstructed = Math.Clamp(predicted + dequantized, short.MinValue, short.MaxValue);
                            // Weights that grow too large make the predictor ring: count them against the choice.
                            long penalty = Math.Max(0, ((long)state.W0 * state.W0 + (long)state.W1 * state.W1 + (long)state.W2 * state.W2 + (long)state.W3 * state.W3 >> 18) - 0x8ff);
                            long e = sample - reconstructed;
                            // The penalty is zero for moderate weights: the starting ones give
                            // 1280, under the limit of 2303.
                            error += e * e + penalty * penalty;
                            // An abandoned attempt already exceeds the best error, so the
                            // comparison after the loop cannot pick its incomplete slice.
                            if (error > bestError) break;
                            state.Update(reconstructed, dequantized);
                            slice = (slice << 3) | (uint)quantized;
                        }
                        if (error < bestError)
                        {
                            bestError = error;
                            bestSlice = slice;
                            bestLms = state;
                            bestScale = sf;
                        }
                    }
                    // Only the winning attempt's state is carried on, matching what the decoder
                    // will hold after this slice.
                    lms[c] = bestLms;
                    lastScale[c] = bestScale;
                    // A short last slice is moved up so its residuals sit where a full one has
                    // them. With 5 samples, 19 bits are used and the shift is 45.
                    bestSlice <<= (SliceLength - sliceLen) * 3;
                    BinaryPrimitives.WriteUInt64BigEndian(eight, bestSlice);
                    ms.Write(eight);
                }
            }
        }
        return ms.ToArray();
    }

    /// <summary>Decodes a file back to interleaved samples, with its channel count and rate.</summary>
    public static (short[] Samples, int Channels, int Rate) Decode(byte[] data)
    {
        ReadOnlySpan<byte> d = data;
        if (d.Length < 8 || BinaryPrimitives.ReadUInt32BigEndian(d) != 0x716f6166) throw new InvalidDataException("not a QOA file");
        int samples = (int)BinaryPrimitives.ReadUInt32BigEndian(d[4..]);
        // With a declared length of zero the loop does not run, and the result is an empty array
        // with channels and rate 0.
        int pos = 8, channels = 0, rate = 0, done = 0;
        short[] output = [];
        while (done < samples)
        {
            ulong header = BinaryPrimitives.ReadUInt64BigEndian(d[pos..]);
            pos += 8;
            channels = (int)(header >> 56);
            rate = (int)((header >> 32) & 0xffffff);
            int frameLen = (int)((header >> 16) & 0xffff);
            // The channel count is known only from the first frame header, so the buffer is
            // allocated there, once, for the whole file.
            if (output.Length == 0) output = new short[samples * channels];
            var lms = new Lms[channels];
            for (int c = 0; c < channels; c++)
            {
                // Predictor state is reloaded from every frame rather than carried over from the
                // previous one.
                ulong h = BinaryPrimitives.ReadUInt64BigEndian(d[pos..]);
                ulong w = BinaryPrimitives.ReadUInt64BigEndian(d[(pos + 8)..]);
                pos += 16;
                lms[c] = new Lms
                {
                    H0 = (short)(h >> 48),
                    H1 = (short)(h >> 32),
                    H2 = (short)(h >> 16),
                    H3 = (short)h,
                    W0 = (short)(w >> 48),
                    W1 = (short)(w >> 32),
                    W2 = (short)(w >> 16),
                    W3 = (short)w,
                };
            }
            for (int s = 0; s < frameLen; s += SliceLength)
            {
                int sliceLen = Math.Min(SliceLength, frameLen - s);
                for (int c = 0; c < channels; c++)
                {
                    ulong slice = BinaryPrimitives.ReadUInt64BigEndian(d[pos..]);
                    pos += 8;
                    int sf = (int)(slice >> 60);
                    for (int i = 0; i < sliceLen; i++)
                    {
                        int predicted = lms[c].Predict();
                        // The first residual sits just below the scale factor at bit 57 and the
                        // twentieth at bit 0.
                        int quantized = (int)((slice >> (57 - 3 * i)) & 7);
                        int dequantized = Dequant[sf][quantized];
                        int reconstructed = Math.Clamp(predicted + dequantized, short.MinValue, short.MaxValue);
                        output[(done + s + i) * channels + c] = (short)reconstructed;
                        lms[c].Update(reconstructed, dequantized);
                    }
                }
            }
            done += frameLen;
        }
        return (output, channels, rate);
    }

    private static int Div(int v, int scaleFactor)
    {
        // Rounded division by the scale factor. The sign correction below keeps a non-zero input
        // from becoming zero: with factor 7, an input of 3 rounds to 0 and is returned as 1, and
        // -3 as -1.
        int n = (v * Reciprocals[scaleFactor] + (1 << 15)) >> 16;
        // Round away from zero.
        return n + (Math.Sign(v) - Math.Sign(n));
    }
}
