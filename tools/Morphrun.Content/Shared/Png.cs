/*
 * Turns a per-pixel colour callback into the bytes of a complete PNG file held in memory. The two
 * encoders fill a raw buffer row by row, compress it whole, and pass header, pixel data and end
 * marker to Chunk in the order the format demands. Chunk frames each part with its length and a
 * checksum, which Crc works out from a table built once when the type is initialised.
 */
using System.Buffers.Binary;
using System.Text;

namespace Morphrun.Content.Shared;

/// <summary>
/// Encodes 8-bit RGB pictures as PNG: one IHDR, one IDAT (no row filters, compressed by
/// <see cref="Deflate"/>), one IEND.
/// </summary>
public static class Png
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Encodes a picture whose colour at (x, y) is <paramref name="pixel"/>(x, y), top row first.</summary>
    public static byte[] EncodeRgb(int width, int height, Func<int, int, (byte R, byte G, byte B)> pixel)
    {
        // Each row takes one filter byte plus three bytes a pixel, so 3x2 pixels need 2 * (1 + 9)
        // = 20 bytes.
        var raw = new byte[height * (1 + width * 3)];
        var at = 0;
        for (var y = 0; y < height; y++)
        {
            // Filter type 0 means the row's bytes are stored as they are; a decoder expects this
            // byte before every row.
            raw[at++] = 0;
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = pixel(x, y);
                raw[at++] = r;
                raw[at++] = g;
                raw[at++] = b;
            }
        }
        // Bytes 10 to 12 stay zero: standard compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8;  // bits per channel
        header[9] = 2;  // RGB
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", Deflate.ZlibCompress(raw));
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>As <see cref="EncodeRgb"/>, with a coverage (alpha) channel: for sprites drawn over other art.</summary>
    public static byte[] EncodeRgba(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        // Four bytes a pixel here, so 3x2 pixels need 2 * (1 + 12) = 26 bytes.
        var raw = new byte[height * (1 + width * 4)];
        var at = 0;
        for (var y = 0; y < height; y++)
        {
            raw[at++] = 0;
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw[at++] = r;
                raw[at++] = g;
                raw[at++] = b;
                raw[at++] = a;
            }
        }
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", Deflate.ZlibCompress(raw));
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers kind and data but not the
    /// length.
    /// </summary>
    private static void Chunk(Stream s, string kind, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        var kindBytes = Encoding.ASCII.GetBytes(kind);
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        s.Write(word);
        s.Write(kindBytes);
        s.Write(data);
        // Feeding the first result into the second call checksums both arrays as one run; the
        // inversion comes once, at the end.
        var crc = Crc(Crc(0xFFFFFFFFu, kindBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static uint Crc(uint crc, byte[] bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Entry n is the CRC of byte n, lowest bit first: 128 shifts down to 1 in seven steps, and the
    /// eighth gives 0xEDB88320.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
