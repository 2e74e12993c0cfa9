/*
 * Decodes QOA audio into the interleaved 16-bit samples of a clip. FromQoa reads the sample count,
 * takes the channel count and rate from the first frame, then walks the frames until that count is
 * reached and hands the result to the constructor. Each frame brings its own predictor state, so
 * only the byte position, the samples done and the output carry over from one frame to the next.
 * Residuals come from a table computed once, when the class is initialised.
 */
using System.Buffers.Binary;

namespace Morphrun.Engine.Assets;

public sealed partial class SoundClip
{
    private const int QoaSliceLength = 20, QoaFrameLength = 20 * 256;

    private static readonly int[] QoaScaleFactors = [1, 7, 21, 45, 84, 138, 211, 304, 421, 562, 731, 928, 1157, 1419, 1715, 2048];
    /// <summary>
    /// Must stay below QoaScaleFactors: static initialisers run in textual order, and MakeQoaSteps
    /// reads that array.
    /// </summary>
    private static readonly int[] QoaSteps = MakeQoaSteps();

    /// <summary>The residual each 3-bit code stands for at each of the 16 scales (scale × ±0.75, ±2.5, ±4.5, ±7, rounded away from zero).</summary>
    private static int[] MakeQoaSteps()
    {
        ReadOnlySpan<double> steps = [0.75, -0.75, 2.5, -2.5, 4.5, -4.5, 7, -7];
        var t = new int[16 * 8];
        // Row s starts at s * 8. Scale 0 gives 1, -1, 3, -3, 5, -5, 7, -7; the default rounding to
        // even would make 2.5 a 2.
        for (int s = 0; s < 16; s++)
            for (int q = 0; q < 8; q++)
                t[s * 8 + q] = (int)Math.Round(QoaScaleFactors[s] * steps[q], MidpointRounding.AwayFromZero);
        return t;
    }

    /// <summary>
    /// Reads a QOA file ("quite OK audio": 16-bit samples from a four-tap LMS predictor and 3-bit
    /// residuals in slices of 20, about a fifth of the size of PCM); mono or stereo, one rate
    /// throughout, the sample count in the header. Throws <see cref="FormatException"/> saying what is wrong.
    /// </summary>
    public static SoundClip FromQoa(byte[] qoa, string name = "")
    {
        ArgumentNullException.ThrowIfNull(qoa);
        ReadOnlySpan<byte> d = qoa;
        if (d.Length < 8 || !d[..4].SequenceEqual("qoaf"u8)) throw new FormatException("not a QOA file (no \"qoaf\" header)");
        long total = BinaryPrimitives.ReadUInt32BigEndian(d[4..]);
        if (total == 0) throw new FormatException("the QOA file gives no sample count (a stream is not supported)");
        if (d.Length < 16) throw new FormatException("the QOA file ends before its first frame");
        // Only a peek: pos starts at 8, so the loop reads this header again as part of the first
        // frame.
        ulong first = BinaryPrimitives.ReadUInt64BigEndian(d[8..]);
        int channels = (int)(first >> 56), rate = (int)(first >> 32 & 0xFFFFFF);
        if (channels is not (1 or 2)) throw new FormatException($"{channels} channels are not supported (only mono and stereo)");
        if (rate <= 0) throw new FormatException($"sample rate {rate} is not valid");
        // The count is per channel and can reach 2^32 - 1, so the product is taken as a long
        // before it sizes the array.
        if (total * channels > Array.MaxLength) throw new FormatException($"{total} samples are too many for one clip");

        var pcm = new short[total * channels];
        Span<int> history = stackalloc int[4 * channels], weights = stackalloc int[4 * channels];
        int pos = 8;
        long done = 0;
        while (done < total)
        {
            if (pos + 8 > d.Length) throw new FormatException($"the file ends after {done} of its {total} samples");
            ulong header = BinaryPrimitives.ReadUInt64BigEndian(d[pos..]);
            int frameChannels = (int)(header >> 56), frameRate = (int)(header >> 32 & 0xFFFFFF);
            int frames = (int)(header >> 16 & 0xFFFF), size = (int)(header & 0xFFFF);
            if (frameChannels != channels || frameRate != rate)
                throw new FormatException($"a frame at byte {pos} changes to {frameChannels} channels at {frameRate} Hz (the file began with {channels} at {rate})");
            // Slices per channel, once the 8-byte header and 16 bytes of state per channel are
            // taken off: a stereo frame of 4136 bytes gives (4136 - 8 - 32) / 16 = 256, room for
            // 5120 samples. A size too small gives zero or less, which the next check refuses.
            int slices = (size - 8 - 16 * channels) / (8 * channels);
            if (frames == 0 || frames > QoaFrameLength || frames > slices * QoaSliceLength || frames > total - done)
                throw new FormatException($"the frame at byte {pos} declares {frames} samples in {size} bytes, which do not fit");
            if (pos + size > d.Length) throw new FormatException($"the frame at byte {pos} runs past the end of the file");
            int at = pos + 8;
            for (int c = 0; c < channels; c++)
            {
                ulong h = BinaryPrimitives.ReadUInt64BigEndian(d[at..]), w = BinaryPrimitives.ReadUInt64BigEndian(d[(at + 8)..]);
                for (int i = 0; i < 4; i++)
                {
                    // The cast keeps the low 16 bits with their sign; entry 0, the oldest sample,
                    // sits in the top bits.
                    history[c * 4 + i] = (short)(h >> (48 - 16 * i));
                    weights[c * 4 + i] = (short)(w >> (48 - 16 * i));
                }
                at += 16;
            }
            for (int s = 0; s < frames; s += QoaSliceLength)
            {
                // The last slice may hold fewer than 20 samples, yet it still takes up 8 bytes.
                int count = Math.Min(QoaSliceLength, frames - s);
                for (int c = 0; c < channels; c++)
                {
                    ulong slice = BinaryPrimitives.ReadUInt64BigEndian(d[at..]);
                    at += 8;
                    int scale = (int)(slice >> 60) * 8;
                    var hist = history.Slice(c * 4, 4);
                    var wts = weights.Slice(c * 4, 4);
                    // Channels alternate by slice in the file but by sample in pcm: in stereo, the
                    // second slice of channel 1 starts at (0 + 20) * 2 + 1 = 41.
                    long o = (done + s) * channels + c;
                    for (int i = 0; i < count; i++)
                    {
                        int predicted = (wts[0] * hist[0] + wts[1] * hist[1] + wts[2] * hist[2] + wts[3] * hist[3]) >> 13;
                        int residual = QoaSteps[scale + (int)(slice >> 57 & 7)];
                        int sample = Math.Clamp(predicted + residual, short.MinValue, short.MaxValue);
                        slice <<= 3;
                        pcm[o] = (short)sample;
                        o += channels;
                        // The weights adapt before the history shifts, because each moves by the
                        // sign of the sample it was just multiplied with. The shift rounds down:
                        // 18 gives 1, -18 gives -2.
                        int delta = residual >> 4;
                        for (int k = 0; k < 4; k++) wts[k] += hist[k] < 0 ? -delta : delta;
                        hist[0] = hist[1]; hist[1] = hist[2]; hist[2] = hist[3]; hist[3] = sample;
                    }
                }
            }
            done += frames;
            pos += size;
        }
        return new SoundClip(name, pcm, channels, rate);
    }
}
