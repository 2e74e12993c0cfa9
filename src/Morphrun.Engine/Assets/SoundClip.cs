/*
 * Holds a sound as interleaved 16-bit samples and reads it from WAV bytes. FromWav walks the
 * chunks, noting the format fields and where the sample data lies, and checks and converts them
 * only after the walk, so the two chunks may come in either order. The constructor then checks the
 * channel count, the rate and that the frames are whole, for decoded and directly made clips
 * alike. Samples and Length are worked out from the array on each call.
 */
using System.Buffers.Binary;

namespace Morphrun.Engine.Assets;

/// <summary>
/// A sound: 16-bit PCM samples, interleaved by channel. Loaded from WAV files (PCM, 8 or 16 bits,
/// mono or stereo), from QOA files (mono or stereo, see SoundClip.Qoa.cs) or made at run time.
/// </summary>
public sealed partial class SoundClip : Asset
{
    /// <summary>
    /// The array is kept, not copied, so later changes to it by the caller show in the clip.
    /// </summary>
    public SoundClip(string name, short[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has 1 or 2 channels");
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        if (samples.Length % channels != 0) throw new ArgumentException("the samples do not divide into whole frames", nameof(samples));
        Name = name;
        Data = samples;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>Interleaved 16-bit samples.</summary>
    public short[] Data { get; }
    public int Channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    /// <summary>Sample frames (samples per channel).</summary>
    public int Samples => Data.Length / Channels;
    /// <summary>Seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>Reads a WAV file; throws <see cref="FormatException"/> saying what is wrong or not supported.</summary>
    public static SoundClip FromWav(byte[] wav, string name = "")
    {
        ArgumentNullException.ThrowIfNull(wav);
        ReadOnlySpan<byte> d = wav;
        // Bytes 4 to 7, the length the file declares for itself, are not compared with the real
        // length.
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new FormatException("not a WAV file (no RIFF/WAVE header)");
        int pos = 12;
        // A format of -1 means no format chunk was met; a code read from the file is unsigned and
        // cannot be negative.
        int format = -1, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> samples = default;
        bool haveData = false;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            // Held as a long so that body + size cannot overflow when a chunk declares close to 4
            // GB.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(pos + 4, 4));
            int body = pos + 8;
            if (body + size > d.Length)
            {
                // A cut-off file: its sound would stop short, and the header cannot be trusted either.
                throw new FormatException(id.SequenceEqual("data"u8)
                    ? $"the data chunk declares {size} bytes, but the file holds {d.Length - body} after its header"
                    : "a chunk runs past the end of the file");
            }
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new FormatException("the format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 2, 2));
                // Read as signed, so a rate of 2^31 or more turns negative and is refused with
                // zero after the walk.
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 14, 2));
                // The sub-format's code is at bytes 24 and 25, hence the 26. In a shorter chunk
                // the format stays 0xFFFE and is refused as unsupported.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 24, 2)); // extensible: the sub-format
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Only a view of the bytes, as the sample width may not be known yet. If there are
                // several data chunks, the last one counts.
                samples = d.Slice(body, (int)size);
                haveData = true;
            }
            // A chunk of 5 bytes moves on by 6. If the padding byte is absent at the end of the
            // file, pos lands one past the end and the loop stops.
            pos = body + (int)size + (int)(size & 1); // chunks are padded to even sizes
        }
        if (format < 0) throw new FormatException("no format chunk");
        if (format != 1) throw new FormatException($"sample format {format} is not supported (only PCM, format 1)");
        if (bits is not (8 or 16)) throw new FormatException($"{bits}-bit samples are not supported (only 8 and 16 bits)");
        if (channels is not (1 or 2)) throw new FormatException($"{channels} channels are not supported (only mono and stereo)");
        if (rate <= 0) throw new FormatException($"sample rate {rate} is not valid");
        if (!haveData) throw new FormatException("no data chunk");

        int bytesPerFrame = bits / 8 * channels;
        // Bytes short of a whole frame are dropped: 10 bytes of 16-bit stereo make 2 frames of 4.
        // This also keeps the constructor's whole-frame check from failing.
        int frames = samples.Length / bytesPerFrame;
        var pcm = new short[frames * channels];
        // 8-bit WAV samples are unsigned with silence at 128: 0 becomes -32768, 128 becomes 0 and
        // 255 becomes 32512.
        if (bits == 8)
            for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)((samples[i] - 128) << 8);
        else
            for (int i = 0; i < pcm.Length; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(samples.Slice(i * 2, 2));
        return new SoundClip(name, pcm, channels, rate);
    }

    public override string ToString() => $"SoundClip {Name} ({Channels} ch, {Frequency} Hz, {Length:0.###} s)";
}
