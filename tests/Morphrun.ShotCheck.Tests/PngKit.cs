using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Morphrun.ShotCheck.Tests;

/// <summary>
/// Writes small PNG files for the decoder's tests, with a chosen filter on each row (applied by the
/// format's definitions, independently of the decoder) and hooks to damage them on purpose.
/// </summary>
internal static class PngKit
{
    /// <summary>A width x height picture of varied colours, <paramref name="channels"/> bytes a pixel, rows top first.</summary>
    public static byte[] Pixels(int width, int height, int channels, int seed)
    {
        var random = new Random(seed);
        var px = new byte[width * height * channels];
        for (var i = 0; i < px.Length; i++)
            px[i] = i % 3 == 0 ? (byte)random.Next(256) : (byte)(i * 7 + seed);  // noise among gradients
        return px;
    }

    /// <summary>The filtered rows: each row's filter byte (<paramref name="filterOf"/>(row)) and its filtered bytes.</summary>
    public static byte[] Filter(byte[] px, int width, int height, int channels, Func<int, byte> filterOf)
    {
        var stride = width * channels;
        var raw = new byte[height * (stride + 1)];
        for (var y = 0; y < height; y++)
        {
            var filter = filterOf(y);
            raw[y * (stride + 1)] = filter;
            for (var x = 0; x < stride; x++)
            {
                int cur = px[y * stride + x];
                int left = x >= channels ? px[y * stride + x - channels] : 0;
                int up = y > 0 ? px[(y - 1) * stride + x] : 0;
                int upLeft = y > 0 && x >= channels ? px[(y - 1) * stride + x - channels] : 0;
                var predicted = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) >> 1,
                    4 => PaethPredictor(left, up, upLeft),
                    _ => 0,
                };
                raw[y * (stride + 1) + 1 + x] = (byte)(cur - predicted);
            }
        }
        return raw;
    }

    // The predictor as the format defines it: the neighbour closest to left + up - upLeft, ties to left, then up.
    private static int PaethPredictor(int left, int up, int upLeft)
    {
        var estimate = left + up - upLeft;
        var toLeft = Math.Abs(estimate - left);
        var toUp = Math.Abs(estimate - up);
        var toUpLeft = Math.Abs(estimate - upLeft);
        if (toLeft <= toUp && toLeft <= toUpLeft) return left;
        return toUp <= toUpLeft ? up : upLeft;
    }

    public static byte[] Zlib(byte[] raw)
    {
        using var s = new MemoryStream();
        using (var z = new ZLibStream(s, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        return s.ToArray();
    }

    public static byte[] Header(int width, int height, byte depth, byte colourType, byte interlace = 0)
    {
        var h = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(h, width);
        BinaryPrimitives.WriteInt32BigEndian(h.AsSpan(4), height);
        h[8] = depth;
        h[9] = colourType;
        h[12] = interlace;
        return h;
    }

    /// <summary>A file of the signature and the given chunks, each with its right length and CRC.</summary>
    public static byte[] File(params (string Kind, byte[] Data)[] chunks)
    {
        using var s = new MemoryStream();
        s.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        foreach (var (kind, data) in chunks)
        {
            var word = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
            s.Write(word);
            var typeAndData = Encoding.ASCII.GetBytes(kind).Concat(data).ToArray();
            s.Write(typeAndData);
            BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typeAndData));
            s.Write(word);
        }
        return s.ToArray();
    }

    /// <summary>A whole valid file of the picture, every row with the filter <paramref name="filterOf"/> gives.</summary>
    public static byte[] Encode(byte[] px, int width, int height, int channels, Func<int, byte> filterOf) =>
        File(("IHDR", Header(width, height, 8, channels == 4 ? (byte)6 : (byte)2)),
             ("IDAT", Zlib(Filter(px, width, height, channels, filterOf))),
             ("IEND", []));

    // Bitwise, from the polynomial, so it shares nothing with the decoder's table.
    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }
}
