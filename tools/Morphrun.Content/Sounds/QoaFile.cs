using System.Buffers.Binary;

namespace Morphrun.Content.Sounds;

/// <summary>
/// Writes the "quite OK audio" format: 16-bit PCM predicted by a four-tap sign-sign LMS filter per
/// channel and the residuals quantised to 3 bits in slices of 20 samples, each slice with its own
/// scale (one of 16) chosen by trying them all. About 3.2 bits a sample, a fifth of 16-bit PCM,
/// lossy but clean for synthesised tones. Integer arithmetic only, so the bytes are the same on
/// every machine. Layout (all big-endian): "qoaf", the sample frames per channel (u32); then frames
/// of up to 256 slices: channels (u8), rate (u24), frames in it (u16), its size in bytes (u16), each
/// channel's filter history and weights (4 × i16 each), and the slices interleaved by channel
/// (a 4-bit scale index over twenty 3-bit residual codes, first sample in the top bits).
/// </summary>
public static class QoaFile
{
    public const int SliceLength = 20, SlicesPerFrame = 256, FrameLength = SliceLength * SlicesPerFrame;

    private static readonly int[] ScaleFactors = [1, 7, 21, 45, 84, 138, 211, 304, 421, 562, 731, 928, 1157, 1419, 1715, 2048];
    /// <summary>Residual code by the scaled residual clamped to −8 … 8.</summary>
    private static readonly int[] Quantise = [7, 7, 7, 5, 5, 3, 3, 1, 0, 0, 2, 2, 4, 4, 6, 6, 6];
    private static readonly int[] Reciprocals = [.. ScaleFactors.Select(s => ((1 << 16) + s - 1) / s)];
    /// <summary>The residual a code stands for at each scale: the scale times 0.75, 2.5, 4.5 or 7, signed, rounded away from zero.</summary>
    public static readonly int[,] Dequantise = MakeDequantise();

    private static int[,] MakeDequantise()
    {
        double[] steps = [0.75, -0.75, 2.5, -2.5, 4.5, -4.5, 7, -7];
        var t = new int[16, 8];
        for (int s = 0; s < 16; s++)
            for (int q = 0; q < 8; q++)
                t[s, q] = (int)Math.Round(ScaleFactors[s] * steps[q], MidpointRounding.AwayFromZero);
        return t;
    }

    private struct Lms
    {
        public int H0, H1, H2, H3, W0, W1, W2, W3;

        public readonly int Predict() => (W0 * H0 + W1 * H1 + W2 * H2 + W3 * H3) >> 13;

        public void Update(int sample, int residual)
        {
            int delta = residual >> 4;
            W0 += H0 < 0 ? -delta : delta;
            W1 += H1 < 0 ? -delta : delta;
            W2 += H2 < 0 ? -delta : delta;
            W3 += H3 < 0 ? -delta : delta;
            H0 = H1; H1 = H2; H2 = H3; H3 = sample;
        }

        public readonly long Penalty()
        {
            long p = ((long)W0 * W0 + (long)W1 * W1 + (long)W2 * W2 + (long)W3 * W3 >> 18) - 0x8ff;
            return p > 0 ? p : 0;
        }
    }

    /// <summary>Rounds and clips samples in −1 … 1 to 16 bits.</summary>
    public static short[] Pcm16(double[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Round(Math.Clamp(samples[i], -1.0, 1.0) * 32767.0, MidpointRounding.AwayFromZero);
        return pcm;
    }

    /// <summary>Interleaves a left and a right channel.</summary>
    public static short[] Interleave(short[] left, short[] right)
    {
        if (left.Length != right.Length) throw new ArgumentException("the two channels differ in length", nameof(right));
        var pcm = new short[left.Length * 2];
        for (int i = 0; i < left.Length; i++)
        {
            pcm[2 * i] = left[i];
            pcm[2 * i + 1] = right[i];
        }
        return pcm;
    }

    /// <summary>Encodes interleaved 16-bit samples of <paramref name="channels"/> channels at <paramref name="rate"/> Hz.</summary>
    public static byte[] Encode(short[] samples, int channels, int rate)
    {
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        if (rate is < 1 or > 0xFFFFFF) throw new ArgumentOutOfRangeException(nameof(rate));
        int frames = samples.Length / channels;
        if (frames == 0 || frames * channels != samples.Length) throw new ArgumentException("no samples, or not whole frames", nameof(samples));
        int qoaFrames = (frames + FrameLength - 1) / FrameLength, slices = (frames + SliceLength - 1) / SliceLength;
        var bytes = new byte[8 + qoaFrames * (8 + 16 * channels) + slices * 8 * channels];
        var d = bytes.AsSpan();
        "qoaf"u8.CopyTo(d);
        BinaryPrimitives.WriteUInt32BigEndian(d[4..], (uint)frames);
        int pos = 8;

        var lms = new Lms[channels];
        for (int c = 0; c < channels; c++) lms[c] = new Lms { W2 = -(1 << 13), W3 = 1 << 14 };
        var lastScale = new int[channels];

        for (int start = 0; start < frames; start += FrameLength)
        {
            int length = Math.Min(FrameLength, frames - start);
            int frameSlices = (length + SliceLength - 1) / SliceLength;
            int frameSize = 8 + 16 * channels + 8 * frameSlices * channels;
            BinaryPrimitives.WriteUInt64BigEndian(d[pos..], (ulong)(uint)channels << 56 | (ulong)(uint)rate << 32 | (ulong)(uint)length << 16 | (uint)frameSize);
            pos += 8;
            for (int c = 0; c < channels; c++)
            {
                ref var l = ref lms[c];
                // The decoder reads the weights back as 16 bits: go on from what it will have.
                l.W0 = (short)l.W0; l.W1 = (short)l.W1; l.W2 = (short)l.W2; l.W3 = (short)l.W3;
                BinaryPrimitives.WriteUInt64BigEndian(d[pos..], Pack(l.H0, l.H1, l.H2, l.H3));
                BinaryPrimitives.WriteUInt64BigEndian(d[(pos + 8)..], Pack(l.W0, l.W1, l.W2, l.W3));
                pos += 16;
            }
            for (int s = 0; s < length; s += SliceLength)
            {
                int sliceLength = Math.Min(SliceLength, length - s);
                for (int c = 0; c < channels; c++)
                {
                    int first = (start + s) * channels + c;
                    ulong best = EncodeSlice(samples, first, sliceLength, channels, ref lms[c], ref lastScale[c]);
                    BinaryPrimitives.WriteUInt64BigEndian(d[pos..], best << ((SliceLength - sliceLength) * 3));
                    pos += 8;
                }
            }
        }
        return bytes;
    }

    private static ulong Pack(int a, int b, int c, int e) =>
        (ulong)(ushort)a << 48 | (ulong)(ushort)b << 32 | (ulong)(ushort)c << 16 | (ushort)e;

    /// <summary>Tries every scale, starting from the last slice's, and keeps the one that strays least (with the filter's weights kept small).</summary>
    private static ulong EncodeSlice(short[] samples, int first, int count, int stride, ref Lms lms, ref int lastScale)
    {
        ulong bestRank = ulong.MaxValue, bestSlice = 0;
        var bestLms = lms;
        int bestScale = 0;
        for (int k = 0; k < 16; k++)
        {
            int scale = (k + lastScale) % 16;
            var trial = lms;
            ulong slice = (ulong)scale, rank = 0;
            int recip = Reciprocals[scale];
            for (int i = 0; i < count; i++)
            {
                int sample = samples[first + i * stride];
                int predicted = trial.Predict();
                int residual = sample - predicted;
                int n = (int)(((long)residual * recip + (1 << 15)) >> 16);
                n = n + Math.Sign(residual) - Math.Sign(n);   // rounded away from zero
                int quantised = Quantise[Math.Clamp(n, -8, 8) + 8];
                int dequantised = Dequantise[scale, quantised];
                int reconstructed = Math.Clamp(predicted + dequantised, short.MinValue, short.MaxValue);
                long penalty = trial.Penalty();
                long error = sample - reconstructed;
                rank += (ulong)(error * error + penalty * penalty);
                if (rank > bestRank) break;
                trial.Update(reconstructed, dequantised);
                slice = slice << 3 | (uint)quantised;
            }
            if (rank < bestRank)
            {
                bestRank = rank;
                bestSlice = slice;
                bestLms = trial;
                bestScale = scale;
            }
        }
        lms = bestLms;
        lastScale = bestScale;
        return bestSlice;
    }
}
