/*
 * Checks the PNG code by round trip, comparing size, channel count and bytes after encoding and
 * decoding random pixels, and by damage, where one flipped bit must make decoding throw.
 */
using Morphrun.Engine.Assets;

namespace Morphrun.Engine.Tests.Assets;

/// <summary>The PNG writer and reader: what one writes the other reads back, pixel for pixel.</summary>
public sealed class PngTests
{
    [Theory]
    [InlineData(1, 1, 3)]
    [InlineData(17, 5, 3)]
    [InlineData(1, 1, 4)]
    [InlineData(9, 31, 4)]
    public void Encoded_pixels_decode_to_the_same_pixels(int width, int height, int channels)
    {
        // The seed is built from the case's own numbers, so a failing run repeats exactly: 17 by 5
        // with 3 channels gives 1708.
        var random = new Random(width * 100 + height + channels);
        var pixels = new byte[width * height * channels];
        random.NextBytes(pixels);

        var png = channels == 4 ? Png.EncodeRgba(width, height, pixels) : Png.EncodeRgb(width, height, pixels);

        Assert.Equal((width, height), Png.ReadSize(png));
        var decoded = Png.Decode(png);
        Assert.Equal((width, height, channels), (decoded.Width, decoded.Height, decoded.Channels));
        Assert.Equal(pixels, decoded.Pixels);
    }

    [Fact]
    public void A_flipped_bit_anywhere_in_a_chunk_is_refused_by_its_crc()
    {
        var png = Png.EncodeRgb(2, 2, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12]);
        // Starts at 8 to step over the PNG signature, which belongs to no chunk.
        for (int at = 8; at < png.Length; at++)
        {
            var damaged = (byte[])png.Clone();
            damaged[at] ^= 0x04;
            Assert.Throws<FormatException>(() => Png.Decode(damaged));
        }
    }
}
