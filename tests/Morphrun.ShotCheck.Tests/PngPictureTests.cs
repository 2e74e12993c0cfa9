/*
 * Tests the PNG decoder by writing files with PngKit and reading them back through
 * PngPicture.Decode. Undamaged pictures must return the same pixels for each row filter, with
 * three and with four channels. Damaged makes one faulty file per Damage value, and each must be
 * refused with an InvalidDataException that starts with the given file name and states the fault.
 * PngKit computes correct lengths and CRCs, so a fault reaches the decoder's intended check and is
 * not caught earlier by the CRC.
 */
namespace Morphrun.ShotCheck.Tests;

/// <summary>The screenshot decoder: every row filter in both colour types, and damaged files refused by name.</summary>
public class PngPictureTests
{
    /// <summary>
    /// The first five members are cast to the filter byte, so their order must match PNG's filter
    /// types 0 to 4. EachInTurn is 5, no filter type, and is handled apart.
    /// </summary>
    public enum Rows { None, Sub, Up, Average, Paeth, EachInTurn }

    /// <summary>
    /// Each value needs both a case in Damaged and a row in the theory with the message it should
    /// produce.
    /// </summary>
    public enum Damage { NotPng, FlippedByte, Truncated, NoImageData, BadDeflate, ShortImageData, UnknownFilter, Palette, SixteenBit, Interlaced, DataBeforeHeader }

    [Theory]
    [InlineData(Rows.None, 3)]
    [InlineData(Rows.Sub, 3)]
    [InlineData(Rows.Up, 3)]
    [InlineData(Rows.Average, 3)]
    [InlineData(Rows.Paeth, 3)]
    [InlineData(Rows.EachInTurn, 3)]
    [InlineData(Rows.None, 4)]
    [InlineData(Rows.Sub, 4)]
    [InlineData(Rows.Up, 4)]
    [InlineData(Rows.Average, 4)]
    [InlineData(Rows.Paeth, 4)]
    [InlineData(Rows.EachInTurn, 4)]
    public void Every_filter_decodes_to_the_pixels_it_was_written_from(Rows rows, int channels)
    {
        const int width = 13, height = 9;
        var px = PngKit.Pixels(width, height, channels, seed: (int)rows + channels);
        // For EachInTurn, y * 3 % 5 over nine rows gives 0, 3, 1, 4, 2, 0, 3, 1, 4, so all five
        // filters occur in one picture and follow one another out of numeric order.
        Func<int, byte> filterOf = rows == Rows.EachInTurn ? y => (byte)(y * 3 % 5) : _ => (byte)rows;

        var picture = PngPicture.Decode(PngKit.Encode(px, width, height, channels, filterOf), "shot.png");

        Assert.Equal((width, height, channels == 4), (picture.Width, picture.Height, picture.HasAlpha));
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // The index steps by the channel count, so with four channels the alpha byte is
                // passed over and the three colour bytes are compared.
                var i = (y * width + x) * channels;
                Assert.Equal(new Rgb(px[i], px[i + 1], px[i + 2]), picture[x, y]);
            }
    }

    [Theory]
    [InlineData(Damage.NotPng, "not a PNG file")]
    [InlineData(Damage.FlippedByte, "the IDAT chunk fails its CRC check")]
    [InlineData(Damage.Truncated, "the file ends inside its IDAT chunk")]
    [InlineData(Damage.NoImageData, "no IDAT chunk")]
    [InlineData(Damage.BadDeflate, "the image data does not decompress")]
    [InlineData(Damage.ShortImageData, "the image data ends early: 14 of 39 bytes")]
    [InlineData(Damage.UnknownFilter, "row 1 has unknown filter type 7")]
    [InlineData(Damage.Palette, "colour type 3, depth 8")]
    [InlineData(Damage.SixteenBit, "colour type 2, depth 16")]
    [InlineData(Damage.Interlaced, "interlaced")]
    [InlineData(Damage.DataBeforeHeader, "the first chunk is IDAT, not IHDR")]
    public void A_damaged_file_is_refused_with_its_name_and_what_is_wrong(Damage damage, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => PngPicture.Decode(Damaged(damage), "shots/ui.png"));
        Assert.StartsWith("shots/ui.png: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_pixel_outside_the_picture_is_an_error_not_another_pixel()
    {
        var picture = PngPicture.Decode(PngKit.Encode(PngKit.Pixels(4, 2, 3, 1), 4, 2, 3, _ => 0), "shot.png");
        // In a picture 4 wide, a plain y * width + x would turn (4, 0) into the first pixel of row
        // 1, so x must be checked on its own.
        Assert.Throws<ArgumentOutOfRangeException>(() => picture[4, 0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => picture[0, -1]);
    }

    // A 4x2 RGB picture (two rows of 1 + 12 bytes) damaged one way.
    private static byte[] Damaged(Damage damage)
    {
        // The row number serves as the filter, so row 0 is unfiltered and row 1 uses Sub.
        var raw = PngKit.Filter(PngKit.Pixels(4, 2, 3, 5), 4, 2, 3, y => (byte)y);
        var header = PngKit.Header(4, 2, 8, 2);
        switch (damage)
        {
            case Damage.NotPng:
                return "GIF89a, not a PNG at all"u8.ToArray();
            case Damage.FlippedByte:
            {
                var file = PngKit.File(("IHDR", header), ("IDAT", PngKit.Zlib(raw)), ("IEND", []));
                // The offset skips the 8-byte signature, the 25-byte IHDR chunk (4 + 4 + 13 + 4)
                // and the IDAT length and kind, landing on the fourth data byte. The stored CRC
                // stays as it was and no longer matches.
                file[8 + 25 + 8 + 3] ^= 0x10;  // a byte inside the IDAT data
                return file;
            }
            case Damage.Truncated:
            {
                var file = PngKit.File(("IHDR", header), ("IDAT", PngKit.Zlib(raw)), ("IEND", []));
                // The cut keeps 16 bytes of the IDAT chunk: 8 of length and kind, and 8 of data.
                return file[..(8 + 25 + 16)];  // past the IDAT chunk's head, short of its end
            }
            case Damage.NoImageData:
                return PngKit.File(("IHDR", header), ("IEND", []));
            case Damage.BadDeflate:
                // File gives these bytes a correct CRC, so the chunk is accepted and the failure
                // comes from decompression.
                return PngKit.File(("IHDR", header), ("IDAT", [0x78, 0x9C, 0xFF, 0xFF, 0xFF, 0xFF, 0x00]), ("IEND", []));
            case Damage.ShortImageData:
                // The header promises three rows of 1 + 12 bytes, 39 in all, while the data holds
                // 14: the whole first row and the second row's filter byte.
                return PngKit.File(("IHDR", PngKit.Header(4, 3, 8, 2)), ("IDAT", PngKit.Zlib(raw[..14])), ("IEND", []));
            case Damage.UnknownFilter:
                // Row 0 fills bytes 0 to 12, so index 13 starts the second row, which the message
                // calls row 1 because rows count from zero.
                raw[13] = 7;  // the second row's filter byte
                return PngKit.File(("IHDR", header), ("IDAT", PngKit.Zlib(raw)), ("IEND", []));
            case Damage.Palette:
                // From here to the interlaced case just the header changes; the refusal must come
                // from its fields, as the image data is still the valid RGB rows.
                return PngKit.File(("IHDR", PngKit.Header(4, 2, 8, 3)), ("IDAT", PngKit.Zlib(raw)), ("IEND", []));
            case Damage.SixteenBit:
                return PngKit.File(("IHDR", PngKit.Header(4, 2, 16, 2)), ("IDAT", PngKit.Zlib(raw)), ("IEND", []));
            case Damage.Interlaced:
                return PngKit.File(("IHDR", PngKit.Header(4, 2, 8, 2, interlace: 1)), ("IDAT", PngKit.Zlib(raw)), ("IEND", []));
            case Damage.DataBeforeHeader:
                return PngKit.File(("IDAT", PngKit.Zlib(raw)), ("IHDR", header), ("IEND", []));
            default:
                throw new ArgumentOutOfRangeException(nameof(damage));
        }
    }
}
