/*
 * Walks the bytes of the .ico and .icns files by hand and checks that their directories, lengths
 * and pictures agree. Both tests pass each embedded picture to PngSize, which confirms that it
 * starts as a PNG and returns its real size for comparison with what the container claims.
 */
using System.Buffers.Binary;

namespace Morphrun.Pack.Tests;

/// <summary>The committed icon containers hold whole PNG images at the sizes each system looks for.</summary>
public sealed class IconFileTests
{
    private static (int Width, int Height) PngSize(ReadOnlySpan<byte> png)
    {
        Assert.True(png[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), "not a PNG");
        Assert.True(png.Slice(12, 4).SequenceEqual("IHDR"u8), "no IHDR first");
        // After the 8-byte signature come the chunk's length and its type at 12, so width and
        // height are at 16 and 20.
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }

    [Fact]
    public void The_ico_has_a_png_entry_for_each_shell_size_up_to_256()
    {
        var ico = File.ReadAllBytes(Path.Combine(ArchiveTests.IconFolder, "Morphrun.ico")).AsSpan();

        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico[2..]));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico[4..]);
        var sizes = new List<int>();
        // Pictures start after the 6-byte header and the 16-byte entries: with seven entries, at 6
        // + 112 = 118.
        int end = 6 + 16 * count;
        for (int i = 0; i < count; i++)
        {
            var e = ico.Slice(6 + 16 * i, 16);
            // The side is stored in one byte, which can't hold 256, so 0 stands for it.
            int side = e[0] == 0 ? 256 : e[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(e[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            Assert.Equal(end, offset); // packed one after another, nothing between
            Assert.Equal((side, side), PngSize(ico.Slice(offset, length)));
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(e[6..]));
            sizes.Add(side);
            end = offset + length;
        }
        Assert.Equal(ico.Length, end);
        Assert.Equal([16, 24, 32, 48, 64, 128, 256], sizes);
    }

    [Fact]
    public void The_icns_has_every_size_from_16_to_1024_under_its_type()
    {
        var icns = File.ReadAllBytes(Path.Combine(ArchiveTests.IconFolder, "Morphrun.icns")).AsSpan();
        var expected = new Dictionary<string, int>
        {
            ["icp4"] = 16, ["ic11"] = 32, ["icp5"] = 32, ["ic12"] = 64, ["ic07"] = 128,
            ["ic13"] = 256, ["ic08"] = 256, ["ic14"] = 512, ["ic09"] = 512, ["ic10"] = 1024,
        };

        Assert.True(icns[..4].SequenceEqual("icns"u8));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns[4..]));
        var seen = new Dictionary<string, int>();
        for (int at = 8; at < icns.Length;)
        {
            var type = System.Text.Encoding.ASCII.GetString(icns.Slice(at, 4));
            int length = BinaryPrimitives.ReadInt32BigEndian(icns[(at + 4)..]);
            // The stored length includes the 8 bytes of type and length, so the picture is 8
            // shorter, while the step to the next block uses the full length.
            var (w, h) = PngSize(icns.Slice(at + 8, length - 8));
            Assert.Equal(w, h);
            seen[type] = w;
            at += length;
        }
        // Sorted on both sides, so the order of blocks in the file is free, but a missing or extra
        // type fails.
        Assert.Equal(expected.OrderBy(p => p.Key), seen.OrderBy(p => p.Key));
    }
}
