/*
 * Decodes a PNG screenshot into a flat byte array that the indexer then reads pixel by pixel. Load
 * fetches the file and passes it to Decode, which walks the chunks, checks each CRC and gathers
 * the compressed image data, then runs Inflate and Unfilter in that order. The header has to come
 * first, because its width, height and channel count set the buffer sizes of both steps. Format
 * errors are built by Bad and begin with the name the caller gave.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Morphrun.ShotCheck;

/// <summary>
/// A decoded screenshot: 8-bit RGB or RGBA PNG files (colour types 2 and 6, not interlaced), as the
/// window writes them. Every chunk's CRC is checked, so a damaged file is refused with the file's
/// name and what is wrong rather than read as a wrong picture.
/// </summary>
public sealed class PngPicture
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = MakeCrcTable();

    private readonly byte[] pixels;   // rows top to bottom, no filter bytes
    /// <summary>
    /// Bytes per pixel, 3 for RGB or 4 for RGBA.
    /// </summary>
    private readonly int channels;

    private PngPicture(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        this.channels = channels;
        this.pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public bool HasAlpha => channels == 4;

    /// <summary>The colour at column <paramref name="x"/>, row <paramref name="y"/> from the top (alpha left out).</summary>
    public Rgb this[int x, int y]
    {
        get
        {
            // The cast to uint turns a negative coordinate into a huge one, so one comparison per
            // axis covers both ends.
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
                throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside the {Width}x{Height} picture");
            // In a picture 100 wide with 4 channels, pixel (2, 1) starts at (100 + 2) * 4 = 408.
            var i = (y * Width + x) * channels;
            return new Rgb(pixels[i], pixels[i + 1], pixels[i + 2]);
        }
    }

    /// <summary>Reads and decodes a file; any fault is an <see cref="InvalidDataException"/> that names it.</summary>
    public static PngPicture Load(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot be read ({e.Message})", e);
        }
        return Decode(data, path);
    }

    /// <summary>Decodes PNG bytes; <paramref name="name"/> is the file named in errors.</summary>
    public static PngPicture Decode(ReadOnlySpan<byte> data, string name)
    {
        if (data.Length < Signature.Length || !data[..Signature.Length].SequenceEqual(Signature))
            throw Bad(name, "not a PNG file (bad signature)");

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        var pos = Signature.Length;
        var seenHeader = false;
        var seenEnd = false;
        while (!seenEnd)
        {
            // A chunk takes at least 12 bytes even with an empty body: 4 each for length, type and
            // CRC. This also keeps the subtraction below from going negative.
            if (data.Length - pos < 12) throw Bad(name, "the file ends before its IEND chunk");
            var length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            var kind = Encoding.ASCII.GetString(data.Slice(pos + 4, 4));
            // Compared as uint before any cast, so a length beyond the int range is refused here
            // instead of turning negative in the slices below.
            if (length > (uint)(data.Length - pos - 12)) throw Bad(name, $"the file ends inside its {kind} chunk");
            var body = data.Slice(pos + 8, (int)length);
            var stored = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            // The CRC covers the type and the body but not the length field.
            if (Crc(data.Slice(pos + 4, 4 + (int)length)) != stored) throw Bad(name, $"the {kind} chunk fails its CRC check (the file is damaged)");
            pos += 12 + (int)length;

            if (!seenHeader && kind != "IHDR") throw Bad(name, $"the first chunk is {kind}, not IHDR");
            // Other chunk kinds pass through with only their CRC checked, and bytes after IEND are
            // not looked at.
            switch (kind)
            {
                case "IHDR":
                    if (seenHeader) throw Bad(name, "a second IHDR chunk");
                    if (body.Length != 13) throw Bad(name, $"the IHDR chunk is {body.Length} bytes, not 13");
                    (width, height, channels) = ReadHeader(body, name);
                    seenHeader = true;
                    break;
                case "IDAT":
                    // The IDAT bodies are consecutive pieces of one zlib stream, so they are
                    // joined before anything is decompressed.
                    compressed.Write(body);
                    break;
                case "IEND":
                    seenEnd = true;
                    break;
            }
        }
        if (compressed.Length == 0) throw Bad(name, "no IDAT chunk (no image data)");

        // Each row of the decompressed data has one filter byte ahead of its pixels: 100 x 2 in
        // RGB has a stride of 300 and expands to 2 * 301 = 602 bytes.
        var stride = width * channels;
        var raw = Inflate(compressed, (long)height * (stride + 1), name);
        return new PngPicture(width, height, channels, Unfilter(raw, height, stride, channels, name));
    }

    private static (int Width, int Height, int Channels) ReadHeader(ReadOnlySpan<byte> ihdr, string name)
    {
        var width = BinaryPrimitives.ReadUInt32BigEndian(ihdr);
        var height = BinaryPrimitives.ReadUInt32BigEndian(ihdr[4..]);
        var (depth, colourType) = (ihdr[8], ihdr[9]);
        // Tested while still unsigned, so that the casts to int at the end keep the value. Sides
        // from 1 to 32768 pass.
        if (width == 0 || height == 0 || width > 1 << 15 || height > 1 << 15)
            throw Bad(name, $"picture size {width}x{height} is not a screenshot's");
        if (depth != 8 || colourType is not (2 or 6))
            throw Bad(name, $"colour type {colourType}, depth {depth} (only 8-bit RGB and RGBA are read)");
        if (ihdr[10] != 0 || ihdr[11] != 0) throw Bad(name, $"unknown compression {ihdr[10]} or filter method {ihdr[11]}");
        if (ihdr[12] != 0) throw Bad(name, "interlaced pictures are not read");
        return ((int)width, (int)height, colourType == 6 ? 4 : 3);
    }

    private static byte[] Inflate(MemoryStream compressed, long expected, string name)
    {
        var raw = new byte[expected];
        var got = 0;
        // Writing left the position at the end; without the rewind there would be nothing to
        // decompress.
        compressed.Position = 0;
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            while (got < raw.Length)
            {
                // A single read may return fewer bytes than asked for, hence the loop; 0 means the
                // stream has ended.
                var n = z.Read(raw, got, raw.Length - got);
                if (n == 0) break;
                got += n;
            }
        }
        catch (InvalidDataException e)
        {
            throw Bad(name, $"the image data does not decompress ({e.Message})");
        }
        if (got < raw.Length) throw Bad(name, $"the image data ends early: {got} of {raw.Length} bytes");
        return raw;
    }

    /// <summary>Undoes the per-row filters (none, sub, up, average, Paeth) into rows without filter bytes.</summary>
    private static byte[] Unfilter(byte[] raw, int height, int stride, int bpp, string name)
    {
        var rows = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = rows.AsSpan(y * stride, stride);
            // The first row has no row above it, and the format treats the missing one as zeros.
            ReadOnlySpan<byte> prev = y > 0 ? rows.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var x = 0; x < stride; x++)
            {
                // Left, above and above-left, taken from bytes already restored, so rows must be
                // done top to bottom and bytes left to right. Stepping back a whole pixel compares
                // red with red.
                int a = x >= bpp ? row[x - bpp] : 0, b = prev[x], c = x >= bpp ? prev[x - bpp] : 0;
                // The sum wraps at 256, as the filters require: 200 + 100 is stored as 44.
                row[x] = (byte)(line[x] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw Bad(name, $"row {y} has unknown filter type {filter}"),
                });
            }
        }
        return rows;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. Ties must favour a, then b, or the picture decodes
    /// wrongly. For a = 50, b = 60, c = 55 the estimate is 55, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Returns the exception for the caller to throw, which lets it serve inside a switch
    /// expression too.
    /// </summary>
    private static InvalidDataException Bad(string name, string what) => new($"{name}: {what}");

    /// <summary>
    /// Starts from all ones and flips every bit at the end, as PNG's CRC-32 requires; an empty IEND
    /// chunk gives 0xAE426082.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Works out the effect of each byte value once, in eight single-bit steps, so that Crc needs
    /// one lookup per byte. Entry 0 is 0 and entry 1 is 0x77073096.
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
