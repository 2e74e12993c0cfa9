using Morphrun.Engine.Assets;

namespace Morphrun.ShotCheck;

/// <summary>
/// A decoded screenshot: 8-bit RGB or RGBA PNG files (colour types 2 and 6, not interlaced), as the
/// window writes them. Every chunk's CRC is checked, so a damaged file is refused with the file's
/// name and what is wrong rather than read as a wrong picture.
/// </summary>
public sealed class PngPicture
{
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

    /// <summary>Decodes PNG bytes (by the engine's decoder); <paramref name="name"/> is the file named in errors.</summary>
    public static PngPicture Decode(ReadOnlySpan<byte> data, string name)
    {
        try
        {
            var (width, height, channels, pixels) = Png.Decode(data);
            return new PngPicture(width, height, channels, pixels);
        }
        catch (FormatException e)
        {
            throw new InvalidDataException($"{name}: {e.Message}", e);
        }
    }
}
