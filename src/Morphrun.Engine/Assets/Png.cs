using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Morphrun.Engine.Assets;

/// <summary>
/// What the engine needs of PNG files: the size from the header (the desktop decodes pixels for
/// drawing), a small RGB and RGBA encoder for generated art and tests, and a decoder of 8-bit RGB
/// and RGBA files for the tools that compare pictures.
/// </summary>
public static class Png
{
    /// <summary>The largest side a loaded PNG may have.</summary>
    public const int MaxSide = 8192;

    /// <summary>The most pixels a loaded PNG may have (64 MB once decoded to RGBA).</summary>
    public const long MaxPixels = 4096L * 4096;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Width and height from the header; throws <see cref="FormatException"/> when it is not a PNG or too large to load.</summary>
    public static (int width, int height) ReadSize(ReadOnlySpan<byte> data)
    {
        if (data.Length < 33 || !data[..8].SequenceEqual(Signature))
            throw new FormatException("not a PNG file (bad signature)");
        if (!data.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new FormatException("not a PNG file (the first chunk is not IHDR)");
        int w = BinaryPrimitives.ReadInt32BigEndian(data.Slice(16, 4));
        int h = BinaryPrimitives.ReadInt32BigEndian(data.Slice(20, 4));
        if (w <= 0 || h <= 0) throw new FormatException($"PNG size {w}x{h} is not valid");
        // Refused here, before the desktop spends seconds and gigabytes decoding it.
        if (w > MaxSide || h > MaxSide || (long)w * h > MaxPixels)
            throw new FormatException($"PNG size {w}x{h} is too large (at most {MaxSide} pixels a side and {MaxPixels} pixels in all)");
        return (w, h);
    }

    /// <summary>Encodes 8-bit RGBA pixels (rows top to bottom) as a PNG file.</summary>
    public static byte[] EncodeRgba(int width, int height, ReadOnlySpan<byte> rgba) => Encode(width, height, rgba, 4);

    /// <summary>Encodes 8-bit RGB pixels (rows top to bottom, no alpha) as a PNG file.</summary>
    public static byte[] EncodeRgb(int width, int height, ReadOnlySpan<byte> rgb) => Encode(width, height, rgb, 3);

    private static byte[] Encode(int width, int height, ReadOnlySpan<byte> pixels, int channels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (pixels.Length != width * height * channels)
            throw new ArgumentException($"expected width * height * {channels} bytes", nameof(pixels));
        using var file = new MemoryStream();
        file.Write(Signature);

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = channels == 4 ? (byte)6 : (byte)2;  // colour type: RGBA or RGB
        ihdr[10] = ihdr[11] = ihdr[12] = 0;
        WriteChunk(file, "IHDR"u8, ihdr);

        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            int stride = width * channels;
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(pixels.Slice(y * stride, stride));
            }
        }
        WriteChunk(file, "IDAT"u8, raw.ToArray());
        WriteChunk(file, "IEND"u8, []);
        return file.ToArray();
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        type.CopyTo(head[4..]);
        s.Write(head);
        s.Write(data);
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc.GetCurrentHashAsUInt32());
        s.Write(tail);
    }

    /// <summary>
    /// Decodes an 8-bit RGB or RGBA file (colour types 2 and 6, not interlaced) into its pixels,
    /// rows top to bottom, 3 or 4 bytes a pixel. Every chunk's CRC is checked, so a damaged file is
    /// refused with a <see cref="FormatException"/> that says what is wrong rather than read as a
    /// wrong picture.
    /// </summary>
    public static (int Width, int Height, int Channels, byte[] Pixels) Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < Signature.Length || !data[..Signature.Length].SequenceEqual(Signature))
            throw new FormatException("not a PNG file (bad signature)");

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        var pos = Signature.Length;
        var seenHeader = false;
        var seenEnd = false;
        while (!seenEnd)
        {
            if (data.Length - pos < 12) throw new FormatException("the file ends before its IEND chunk");
            var length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            var kind = System.Text.Encoding.ASCII.GetString(data.Slice(pos + 4, 4));
            if (length > (uint)(data.Length - pos - 12)) throw new FormatException($"the file ends inside its {kind} chunk");
            var body = data.Slice(pos + 8, (int)length);
            var stored = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            if (Crc32.HashToUInt32(data.Slice(pos + 4, 4 + (int)length)) != stored)
                throw new FormatException($"the {kind} chunk fails its CRC check (the file is damaged)");
            pos += 12 + (int)length;

            if (!seenHeader && kind != "IHDR") throw new FormatException($"the first chunk is {kind}, not IHDR");
            switch (kind)
            {
                case "IHDR":
                    if (seenHeader) throw new FormatException("a second IHDR chunk");
                    if (body.Length != 13) throw new FormatException($"the IHDR chunk is {body.Length} bytes, not 13");
                    (width, height, channels) = ReadHeader(body);
                    seenHeader = true;
                    break;
                case "IDAT":
                    compressed.Write(body);
                    break;
                case "IEND":
                    seenEnd = true;
                    break;
            }
        }
        if (compressed.Length == 0) throw new FormatException("no IDAT chunk (no image data)");

        var stride = width * channels;
        var raw = Inflate(compressed, (long)height * (stride + 1));
        return (width, height, channels, Unfilter(raw, height, stride, channels));
    }

    private static (int Width, int Height, int Channels) ReadHeader(ReadOnlySpan<byte> ihdr)
    {
        var width = BinaryPrimitives.ReadUInt32BigEndian(ihdr);
        var height = BinaryPrimitives.ReadUInt32BigEndian(ihdr[4..]);
        var (depth, colourType) = (ihdr[8], ihdr[9]);
        if (width == 0 || height == 0 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            throw new FormatException($"PNG size {width}x{height} is not valid or too large (at most {MaxSide} pixels a side and {MaxPixels} pixels in all)");
        if (depth != 8 || colourType is not (2 or 6))
            throw new FormatException($"colour type {colourType}, depth {depth} (only 8-bit RGB and RGBA are read)");
        if (ihdr[10] != 0 || ihdr[11] != 0) throw new FormatException($"unknown compression {ihdr[10]} or filter method {ihdr[11]}");
        if (ihdr[12] != 0) throw new FormatException("interlaced pictures are not read");
        return ((int)width, (int)height, colourType == 6 ? 4 : 3);
    }

    private static byte[] Inflate(MemoryStream compressed, long expected)
    {
        var raw = new byte[expected];
        var got = 0;
        compressed.Position = 0;
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            while (got < raw.Length)
            {
                var n = z.Read(raw, got, raw.Length - got);
                if (n == 0) break;
                got += n;
            }
        }
        catch (InvalidDataException e)
        {
            throw new FormatException($"the image data does not decompress ({e.Message})", e);
        }
        if (got < raw.Length) throw new FormatException($"the image data ends early: {got} of {raw.Length} bytes");
        return raw;
    }

    /// <summary>Undoes the per-row filters (none, sub, up, average, Paeth) into rows without filter bytes.</summary>
    private static byte[] Unfilter(byte[] raw, int height, int stride, int bpp)
    {
        var rows = new byte[height * stride];
        var none = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = rows.AsSpan(y * stride, stride);
            ReadOnlySpan<byte> prev = y > 0 ? rows.AsSpan((y - 1) * stride, stride) : none;
            if (filter > 4) throw new FormatException($"row {y} has unknown filter type {filter}");
            for (var x = 0; x < stride; x++)
            {
                int a = x >= bpp ? row[x - bpp] : 0, b = prev[x], c = x >= bpp ? prev[x - bpp] : 0;
                row[x] = (byte)(line[x] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    _ => Paeth(a, b, c),
                });
            }
        }
        return rows;
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
