using System.Buffers.Binary;
using System.Text;

namespace Morphrun.Desktop.Tests.UI;

/// <summary>
/// A tiny font made here, so the font tests need no system fonts: three glyphs (a box for
/// .notdef, a triangle for 'A', and 'B' as a compound of the triangle, or the same shapes as CFF
/// programs), a Unicode character map, and the head, hhea, maxp and hmtx tables.
/// </summary>
public static class TestFont
{
    public enum Outlines { Glyf, Cff }

    public static readonly int[] Codepoints = ['A', 'B'];

    /// <summary>The file and where each table sits in it.</summary>
    public sealed record Built(byte[] Bytes, Dictionary<string, (int Offset, int Length, int Record)> Tables);

    public static Built Make(Outlines outlines)
    {
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["cmap"] = Cmap(),
            ["head"] = Head(),
            ["hhea"] = Hhea(),
            ["hmtx"] = Be(500, 0, 600, 0, 600, 0),
            ["maxp"] = [0, 0, 0x50, 0, 0, 3],
        };
        if (outlines == Outlines.Glyf)
        {
            var glyphs = new[] { Simple([0, 500, 500, 0], [0, 0, 700, 700]), Simple([0, 600, 300], [0, 0, 700]), Compound(1) };
            var glyf = new List<byte>();
            var loca = new List<byte>();
            foreach (var g in glyphs)
            {
                loca.AddRange(Be32(glyf.Count));
                glyf.AddRange(g);
            }
            loca.AddRange(Be32(glyf.Count));
            tables["glyf"] = [.. glyf];
            tables["loca"] = [.. loca];
        }
        else tables["CFF "] = Cff();
        return Assemble(outlines == Outlines.Cff ? 0x4F54544Fu : 0x00010000u, tables);
    }

    private static Built Assemble(uint version, SortedDictionary<string, byte[]> tables)
    {
        var file = new List<byte>();
        file.AddRange(Be32((int)version));
        file.AddRange(Be(tables.Count, 0, 0, 0));
        int offset = 12 + 16 * tables.Count;
        var places = new Dictionary<string, (int, int, int)>();
        int record = 12;
        foreach (var (tag, data) in tables)
        {
            file.AddRange(Encoding.ASCII.GetBytes(tag));
            file.AddRange(Be32(0));
            file.AddRange(Be32(offset));
            file.AddRange(Be32(data.Length));
            places[tag] = (offset, data.Length, record);
            record += 16;
            offset += (data.Length + 3) & ~3;
        }
        foreach (var data in tables.Values)
        {
            file.AddRange(data);
            while (file.Count % 4 != 0) file.Add(0);
        }
        return new Built([.. file], places);
    }

    private static byte[] Head()
    {
        var h = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(h, 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(h.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(h.AsSpan(18), 1000);
        BinaryPrimitives.WriteInt16BigEndian(h.AsSpan(42), 700); // yMax
        BinaryPrimitives.WriteInt16BigEndian(h.AsSpan(50), 1);   // long loca offsets
        return h;
    }

    private static byte[] Hhea()
    {
        var h = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(h, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(h.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(h.AsSpan(6), -200);
        BinaryPrimitives.WriteUInt16BigEndian(h.AsSpan(34), 3);
        return h;
    }

    // Format 4: 'A' and 'B' to glyphs 1 and 2, and the closing segment.
    private static byte[] Cmap()
    {
        byte[] sub = Be(4, 32, 0, 4, 4, 1, 0, 66, 0xFFFF, 0, 65, 0xFFFF, unchecked((ushort)-64), 1, 0, 0);
        return [.. Be(0, 1, 3, 1), .. Be32(12), .. sub];
    }

    private static byte[] Simple(int[] xs, int[] ys)
    {
        var g = new List<byte>();
        g.AddRange(Be(1, (ushort)xs.Min(), (ushort)ys.Min(), (ushort)xs.Max(), (ushort)ys.Max(), xs.Length - 1, 0));
        foreach (var _ in xs) g.Add(1); // on the curve; both coordinates as 16-bit deltas
        int px = 0, py = 0;
        foreach (var x in xs) { g.AddRange(Be((ushort)(x - px))); px = x; }
        foreach (var y in ys) { g.AddRange(Be((ushort)(y - py))); py = y; }
        return [.. g];
    }

    private static byte[] Compound(int part) => Be(unchecked((ushort)-1), 0, 0, 600, 700, 3, part, 0, 0);

    // The same shapes as type 2 programs: "0 0 rmoveto 500 0 rlineto 0 700 rlineto endchar".
    private static byte[] Cff()
    {
        byte[] shape = [139, 139, 21, 248, 136, 139, 5, 139, 249, 80, 5, 14];
        var cff = new List<byte> { 1, 0, 4, 1 };
        cff.AddRange([0, 1, 1, 1, 2, (byte)'A']);           // names
        cff.AddRange([0, 1, 1, 1, 7, 29, 0, 0, 0, 25, 17]); // the top dictionary: glyph programs at 25
        cff.AddRange([0, 0, 0, 0]);                         // strings, global subroutines
        cff.AddRange([0, 3, 1, 1, 13, 25, 37, .. shape, .. shape, .. shape]);
        return [.. cff];
    }

    private static byte[] Be(params int[] values)
    {
        var b = new byte[values.Length * 2];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(i * 2), (ushort)values[i]);
        return b;
    }

    private static byte[] Be32(int v)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, v);
        return b;
    }
}
