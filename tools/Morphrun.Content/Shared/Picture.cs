using Morphrun.Engine.Assets;

namespace Morphrun.Content.Shared;

/// <summary>
/// A picture the tool writes as PNG: 8-bit RGB or RGBA pixels, top row first. It is encoded by
/// the engine's writer, whose compressed bytes may change with the runtime; so a file that already
/// decodes to the same pixels is kept as it is, and a run on an unchanged tree changes no file.
/// </summary>
public sealed class Picture
{
    private readonly byte[] pixels;

    public Picture(int width, int height, int channels, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a picture of {width}x{height}");
        if (channels is not (3 or 4)) throw new ArgumentOutOfRangeException(nameof(channels), "a picture is RGB or RGBA");
        if (pixels.Length != width * height * channels) throw new ArgumentException($"expected {width * height * channels} bytes", nameof(pixels));
        (Width, Height, Channels, this.pixels) = (width, height, channels, pixels);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>3 for RGB, 4 for RGBA.</summary>
    public int Channels { get; }

    /// <summary>An RGB picture whose colour at (x, y) is <paramref name="pixel"/>(x, y).</summary>
    public static Picture Rgb(int width, int height, Func<int, int, (byte R, byte G, byte B)> pixel)
    {
        var rgb = new byte[width * height * 3];
        var at = 0;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                (rgb[at], rgb[at + 1], rgb[at + 2]) = pixel(x, y);
                at += 3;
            }
        return new Picture(width, height, 3, rgb);
    }

    /// <summary>This picture as a new PNG file.</summary>
    public byte[] Encode() => Channels == 4 ? Png.EncodeRgba(Width, Height, pixels) : Png.EncodeRgb(Width, Height, pixels);

    /// <summary>
    /// <paramref name="existing"/> when it is a PNG of this very picture (size, colour type and
    /// every pixel), else a new encoding; a file that does not decode is simply replaced.
    /// </summary>
    public byte[] EncodeKeeping(byte[]? existing) => existing is not null && IsIn(existing) ? existing : Encode();

    /// <summary>Whether <paramref name="png"/> decodes to this picture.</summary>
    public bool IsIn(ReadOnlySpan<byte> png)
    {
        try
        {
            var (w, h, channels, decoded) = Png.Decode(png);
            return w == Width && h == Height && channels == Channels && decoded.AsSpan().SequenceEqual(pixels);
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
