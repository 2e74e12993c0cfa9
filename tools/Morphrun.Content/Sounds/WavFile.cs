/*
 * Turns samples in the range -1 to 1 into a complete in-memory WAV file, writing each header field
 * at its fixed offset and then the samples from byte 44, with every number little-endian.
 */
using System.Buffers.Binary;

namespace Morphrun.Content.Sounds;

/// <summary>Writes 16-bit mono PCM WAV files: the 44-byte header and the samples, clipped and rounded to the nearest step.</summary>
public static class WavFile
{
    public static byte[] Mono16(double[] samples, int rate)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var d = bytes.AsSpan();
        "RIFF"u8.CopyTo(d);
        // Counts what follows this field: the 44 header bytes less the first 8, plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(d[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(d[8..]);
        "fmt "u8.CopyTo(d[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(d[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(d[20..], 1);   // PCM
        BinaryPrimitives.WriteInt16LittleEndian(d[22..], 1);   // mono
        BinaryPrimitives.WriteInt32LittleEndian(d[24..], rate);
        // Bytes per second, at 2 bytes a sample: a rate of 44100 gives 88200.
        BinaryPrimitives.WriteInt32LittleEndian(d[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(d[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(d[34..], 16);
        "data"u8.CopyTo(d[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(d[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping before scaling keeps the product within -32767 to 32767, so the cast to
            // short cannot overflow.
            double v = Math.Clamp(samples[i], -1.0, 1.0) * 32767.0;
            BinaryPrimitives.WriteInt16LittleEndian(d[(44 + i * 2)..], (short)Math.Round(v, MidpointRounding.AwayFromZero));
        }
        return bytes;
    }
}
