/*
 * Problem is the way in: it gives each file a Reader of its own and turns a DamagedFont thrown at
 * any depth into the message it returns. Reader.Check sets the order, and the order matters,
 * because the early steps fill fields that the later ones trust: the table directory first, then
 * head and the metrics, then the choice between glyf and CFF outlines, then the character map.
 * Only then is each codepoint taken to its glyph, and that glyph's advance and outline checked.
 * Sums of file positions are done in long, so large offsets cannot wrap round into range.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Morphrun.Desktop.UI;

/// <summary>
/// Checks a TrueType or OpenType file before the window library's font loader sees it. That loader
/// trusts every offset a font gives, so a file cut short, or anything else under a font's name, would
/// take the whole game down on a worker thread. This follows the reads the loader makes for the
/// characters the UI asks for, each within the file's and its table's bounds: the table directory;
/// head, hhea and maxp; the advance widths in hmtx; the character map the loader picks; each
/// glyph's outline through loca and glyf, the parts of compound glyphs included (and not in a
/// loop); for CFF outlines the CFF table's indexes and the glyphs it has. Runs once per file at start.
/// </summary>
internal static partial class FontFileCheck
{
    /// <summary>Larger than any font a UI would use (the large CJK faces are about 20 MB).</summary>
    public const long MaxBytes = 64L << 20;

    // A glyph's box beyond this many line heights, or the UI's glyphs together beyond this many
    // squares of it a glyph, would make atlases the loader cannot allocate at the largest sizes.
    private const int MostLineHeightsASide = 4;
    private const int MostSquaresAGlyph = 2;
    /// <summary>
    /// Limits how deeply compound glyphs may nest, and so how far CheckOutline and CheckCompound
    /// can call each other.
    /// </summary>
    private const int DeepestCompound = 16;

    /// <summary>Null when the loader can read <paramref name="data"/> for <paramref name="codepoints"/>; otherwise what is wrong, for the log.</summary>
    public static string? Problem(byte[] data, IReadOnlyList<int> codepoints)
    {
        // A null argument is the caller's mistake, not a damaged font, so it throws from outside
        // the try instead of coming back as a message.
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(codepoints);
        try
        {
            new Reader(data).Check(codepoints);
            return null;
        }
        catch (DamagedFont e)
        {
            return e.Message;
        }
    }

    private sealed class DamagedFont(string why) : Exception(why);

    /// <summary>
    /// A table's place in the file, with End being the first byte after it. Both numbers come from
    /// 32-bit fields, so their sum fits a long.
    /// </summary>
    private readonly record struct Table(long Offset, long Length)
    {
        public long End => Offset + Length;
    }

    private sealed partial class Reader(byte[] d)
    {
        private readonly Dictionary<string, Table> tables = [];
        /// <summary>
        /// The glyf and loca tables are set for TrueType outlines, cff for CFF ones; cffOutlines
        /// tells which.
        /// </summary>
        private Table glyf, loca, hmtx, cff;
        private int numGlyphs, longMetrics, locFormat, lineHeight;
        private bool cffOutlines;
        private long totalArea;
        private CffFont? cffFont;

        private static DamagedFont Bad(string why) => new(why);

        /// <summary>
        /// Passes when the bytes lie wholly inside the table; a range that stops exactly at End is
        /// fine. ReadDirectory has already kept the tables inside the file, so passing here also
        /// means being inside the file.
        /// </summary>
        private static void Need(long at, int bytes, Table within, string what)
        {
            if (bytes < 0 || at < within.Offset || at + bytes > within.End)
                throw Bad(string.Create(CultureInfo.InvariantCulture, $"{what} lies outside its table (bytes {within.Offset} to {within.End})"));
        }

        private void Need(long at, int bytes)
        {
            if (at < 0 || at + bytes > d.Length)
                throw Bad(string.Create(CultureInfo.InvariantCulture, $"it points to byte {at + bytes}, past its end at {d.Length}"));
        }

        /// <summary>
        /// These reads check the file's bounds themselves, so a bad offset ends as a DamagedFont,
        /// and the casts to int lose nothing once Need has passed.
        /// </summary>
        private byte U8(long at) { Need(at, 1); return d[at]; }
        private ushort U16(long at) { Need(at, 2); return BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan((int)at)); }
        private short S16(long at) => (short)U16(at);
        private uint U32(long at) { Need(at, 4); return BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan((int)at)); }

        public void Check(IReadOnlyList<int> codepoints)
        {
            if (d.Length < 12) throw Bad($"only {d.Length} bytes, too few for a font");
            uint version = U32(0);
            if (version == 0x74746366) throw Bad("a font collection (.ttc), not a single font");
            if (version is not (0x00010000 or 0x74727565 or 0x4F54544F)) throw Bad("not a TrueType or OpenType font (it does not start as one)");
            ReadDirectory();
            foreach (var tag in (string[])["cmap", "head", "hhea", "hmtx"])
                if (!tables.ContainsKey(tag)) throw Bad($"it has no {tag} table");
            ReadHead();
            ReadMetrics();
            // When a font has both kinds of outline, glyf wins and the CFF table is not looked at.
            if (tables.TryGetValue("glyf", out glyf))
            {
                if (!tables.TryGetValue("loca", out loca)) throw Bad("it has glyf outlines but no loca table");
            }
            else
            {
                if (!tables.TryGetValue("CFF ", out cff)) throw Bad("it has neither glyf nor CFF outlines");
                cffOutlines = true;
                cffFont = new CffFont(this, cff);
            }
            long indexMap = CharacterMap();
            foreach (int cp in codepoints)
            {
                // A codepoint that the font lacks gives glyph 0, which is then checked like the
                // others.
                long glyph = GlyphIndex(indexMap, cp);
                CheckAdvance(glyph, cp);
                if (cffOutlines) cffFont!.CheckGlyph(glyph, cp);
                else CheckOutline(glyph, cp, depth: 0);
            }
            // Compares the boxes' summed area with an allowance. For 95 codepoints and a line
            // height of 1000 units that is 2 * 95 * 1000 * 1000 = 190,000,000 square units. CFF
            // glyphs add nothing to the sum.
            if (totalArea > (long)MostSquaresAGlyph * codepoints.Count * lineHeight * lineHeight)
                throw Bad("its glyphs are far larger than its line height");
        }

        private void ReadDirectory()
        {
            int count = U16(4);
            if (count == 0) throw Bad("its table directory is empty");
            // The header takes 12 bytes and each record 16, so 10 tables need 172 bytes. Checking
            // this once covers the tag reads in the loop.
            if (12 + 16L * count > d.Length) throw Bad($"its table directory of {count} tables runs past the end of the file");
            for (int i = 0; i < count; i++)
            {
                long at = 12 + 16L * i;
                var tag = Encoding.ASCII.GetString(d, (int)at, 4);
                var t = new Table(U32(at + 8), U32(at + 12));
                if (t.End > d.Length)
                    throw Bad(string.Create(CultureInfo.InvariantCulture, $"its {tag.Trim()} table (bytes {t.Offset} to {t.End}) runs past the end of the file at {d.Length} (cut short?)"));
                tables.TryAdd(tag, t); // the loader takes the first of a tag
            }
        }

        private void ReadHead()
        {
            var head = tables["head"];
            if (head.Length < 54) throw Bad("its head table is too short");
            // Decides in CheckOutline how loca is read: 0 for two-byte entries that hold half the
            // offset, 1 for four-byte entries that hold all of it.
            locFormat = S16(head.Offset + 50);
            if (locFormat is not (0 or 1)) throw Bad($"its head table gives an unknown glyph location format {locFormat}");
            int unitsPerEm = U16(head.Offset + 18);
            if (unitsPerEm is < 16 or > 16384) throw Bad($"its head table gives {unitsPerEm} units an em");
        }

        private void ReadMetrics()
        {
            var hhea = tables["hhea"];
            if (hhea.Length < 36) throw Bad("its hhea table is too short");
            // The descent is normally negative, so 800 and -200 give 1000. This is the yardstick
            // for the glyph box limits, which is why zero or less is refused.
            lineHeight = S16(hhea.Offset + 4) - S16(hhea.Offset + 6);
            if (lineHeight <= 0) throw Bad("its hhea table gives no line height (ascent not above descent)");
            // The number of four-byte records at the start of hmtx; CheckAdvance needs it to find
            // a glyph's entry.
            longMetrics = U16(hhea.Offset + 34);
            if (longMetrics == 0) throw Bad("its hhea table gives no advance widths");
            numGlyphs = 0xFFFF; // what the loader assumes without a maxp table
            if (tables.TryGetValue("maxp", out var maxp))
            {
                if (maxp.Length < 6) throw Bad("its maxp table is too short");
                numGlyphs = U16(maxp.Offset + 4);
            }
            if (numGlyphs == 0) throw Bad("it has no glyphs");
            hmtx = tables["hmtx"];
        }

        /// <summary>The character map subtable the loader settles on (the last Unicode one listed).</summary>
        private long CharacterMap()
        {
            var cmap = tables["cmap"];
            Need(cmap.Offset, 4, cmap, "the character map's header");
            int count = U16(cmap.Offset + 2);
            Need(cmap.Offset + 4, 8 * count, cmap, "the character map's list of subtables");
            long indexMap = 0;
            for (int i = 0; i < count; i++)
            {
                long rec = cmap.Offset + 4 + 8L * i;
                int platform = U16(rec), encoding = U16(rec + 2);
                // Takes any encoding of platform 0, but only 1 and 10 of platform 3. A later match
                // replaces an earlier one, and the offset counts from the start of cmap.
                if (platform == 0 || platform == 3 && encoding is 1 or 10) indexMap = cmap.Offset + U32(rec + 4);
            }
            if (indexMap == 0) throw Bad("it has no Unicode character map");
            Need(indexMap, 2, cmap, "its character map");
            int format = U16(indexMap);
            if (format is not (0 or 4 or 6 or 12 or 13)) throw Bad($"its character map is of format {format}, which the loader cannot read");
            if (format is 12 or 13)
            {
                long groups = U32(indexMap + 12);
                // The group search jumps about, so the whole list is checked beforehand. The
                // product is capped before the cast, and a capped size fails the bounds check.
                Need(indexMap + 16, checked((int)Math.Min(groups * 12, int.MaxValue)), cmap, "its character map's groups");
            }
            return indexMap;
        }

        /// <summary>The glyph the loader finds for a codepoint, every read it makes checked.</summary>
        private long GlyphIndex(long map, int cp)
        {
            int format = U16(map);
            switch (format)
            {
                case 0:
                    int bytes = U16(map + 2);
                    // The length field includes six header bytes, so a subtable of 262 bytes
                    // covers codepoints 0 to 255.
                    return cp < bytes - 6 ? U8(map + 6 + cp) : 0;
                case 6:
                    uint first = U16(map + 6), count = U16(map + 8);
                    // With first at 32 and a count of 95, codepoint 65 reads entry 33, which is 66
                    // bytes into the array. Comparing as unsigned puts a negative codepoint out of
                    // range.
                    return (uint)cp >= first && (uint)cp < first + count ? U16(map + 10 + ((uint)cp - first) * 2) : 0;
                case 4:
                    return Format4(map, cp);
                default:
                    long groups = U32(map + 12);
                    long low = 0, high = groups > int.MaxValue ? 0 : groups;
                    // Halves the range from low up to, but not including, high, which relies on
                    // the groups being in ascending order. If a group starts at U+4E00 with glyph
                    // 500, U+4E05 gives 505 in format 12 but 500 in format 13, where a whole group
                    // shares one glyph.
                    while (low < high)
                    {
                        long mid = low + ((high - low) >> 1);
                        long at = map + 16 + mid * 12;
                        uint start = U32(at), end = U32(at + 4);
                        if ((uint)cp < start) high = mid;
                        else if ((uint)cp > end) low = mid + 1;
                        else return format == 12 ? U32(at + 8) + (uint)cp - start : U32(at + 8);
                    }
                    return 0;
            }
        }

        /// <summary>
        /// Searches the segments' end codes for the first that is not below cp, using the step
        /// sizes stored in the font. With ends 7E, 17F and FFFF, searchRange is 2, entrySelector 1
        /// and rangeShift 1 after halving. For E9 the first jump is not taken, the loop steps past
        /// 7E, and item becomes 1.
        /// </summary>
        private long Format4(long map, int cp)
        {
            if (cp > 0xFFFF) return 0;
            int segcount = U16(map + 6) >> 1;
            int searchRange = U16(map + 8) >> 1;
            int entrySelector = U16(map + 10);
            int rangeShift = U16(map + 12) >> 1;
            long endCount = map + 14;
            long search = endCount;
            if (cp >= U16(search + rangeShift * 2)) search += rangeShift * 2;
            // Starts one entry early so that each probe looks at the last entry of the half it may
            // skip; the step is undone after the loop.
            search -= 2;
            while (entrySelector != 0)
            {
                searchRange >>= 1;
                if (cp > U16(search + searchRange * 2)) search += searchRange * 2;
                entrySelector--;
            }
            search += 2;
            int item = (ushort)((search - endCount) >> 1);
            // The end codes are followed by two spare bytes, then by the start codes, deltas and
            // range offsets, each an array of segcount two-byte entries.
            int start = U16(map + 14 + segcount * 2 + 2 + 2 * item);
            int last = U16(endCount + 2 * item);
            if (cp < start || cp > last) return 0;
            int offset = U16(map + 14 + segcount * 6 + 2 + 2 * item);
            // The sum wraps at 65536: codepoint 65 with a delta of -36 gives glyph 29.
            if (offset == 0) return (ushort)(cp + S16(map + 14 + segcount * 4 + 2 + 2 * item));
            // The offset counts from the place of its own entry. An offset of 4 and a codepoint 3
            // above the start read 10 bytes past that entry.
            return U16(offset + (cp - start) * 2 + map + 14 + segcount * 6 + 2 + 2 * item);
        }

        private void CheckAdvance(long glyph, int cp)
        {
            // Glyphs past the long records have only a two-byte entry after them: with 3 long
            // records, glyph 5 is at 4 * 3 + 2 * 2 = 16. If that lies inside the table, so does
            // the last long record before it.
            long at = glyph < longMetrics ? hmtx.Offset + 4 * glyph : hmtx.Offset + 4L * longMetrics + 2 * (glyph - longMetrics);
            Need(at, 2, hmtx, string.Create(CultureInfo.InvariantCulture, $"the advance width of glyph {glyph} (U+{cp:X4})"));
        }

        /// <summary>
        /// Checks one glyph and, through CheckCompound, the parts it is built from. Depth is 0 for
        /// a glyph the UI asked for, and inside holds the compound glyphs now being followed, made
        /// only when the first one is met.
        /// </summary>
        private void CheckOutline(long glyph, int cp, int depth, HashSet<long>? inside = null)
        {
            if (glyph >= numGlyphs) return; // the loader draws nothing for it
            long g1, g2;
            if (locFormat == 0)
            {
                // An outline ends where the next glyph's begins, so two entries are needed. Stored
                // values of 50 and 80 mean bytes 100 to 160.
                Need(loca.Offset + glyph * 2, 4, loca, $"glyph {glyph}'s place in loca");
                g1 = U16(loca.Offset + glyph * 2) * 2L;
                g2 = U16(loca.Offset + glyph * 2 + 2) * 2L;
            }
            else
            {
                Need(loca.Offset + glyph * 4, 8, loca, $"glyph {glyph}'s place in loca");
                g1 = U32(loca.Offset + glyph * 4);
                g2 = U32(loca.Offset + glyph * 4 + 4);
            }
            if (g1 == g2) return; // no outline (a space)
            string what = string.Create(CultureInfo.InvariantCulture, $"glyph {glyph} (U+{cp:X4})");
            if (g2 < g1 || g2 > glyf.Length) throw Bad($"{what}'s outline lies outside the glyf table");
            long at = glyf.Offset + g1, end = glyf.Offset + g2;
            if (end - at < 10) throw Bad($"{what}'s outline is too short");
            int contours = S16(at);
            int xMin = S16(at + 2), yMin = S16(at + 4), xMax = S16(at + 6), yMax = S16(at + 8);
            int w = xMax - xMin, h = yMax - yMin;
            if (w < 0 || h < 0 || w > MostLineHeightsASide * lineHeight || h > MostLineHeightsASide * lineHeight)
                throw Bad($"{what}'s box ({xMin}, {yMin}) to ({xMax}, {yMax}) is not a glyph's");
            // Parts are left out because the box of the whole glyph already stands for them.
            if (depth == 0) totalArea += (long)w * h;
            if (contours > 0) CheckSimple(at, end, contours, what);
            else if (contours < 0) CheckCompound(at + 10, end, glyph, cp, depth, inside ?? [], what);
        }

        private void CheckSimple(long at, long end, int contours, string what)
        {
            // Skips the ten-byte header and the contours' end points. The last end point, just
            // before p, is the highest point number, so one more than it is the number of points;
            // the instructions after it are stepped over by their length.
            long p = at + 10 + contours * 2L;
            if (p + 2 > end) throw Bad($"{what}'s contours run past its outline");
            int points = 1 + U16(p - 2);
            p += 2 + U16(p);
            var flags = new byte[points];
            int repeat = 0;
            byte f = 0;
            for (int i = 0; i < points; i++)
            {
                if (repeat == 0)
                {
                    f = Inside(p++, end, what);
                    // A repeat count says how many further points share the flag, so a flag with a
                    // count of 3 covers four points in two bytes.
                    if ((f & 8) != 0) repeat = Inside(p++, end, what);
                }
                else repeat--;
                flags[i] = f;
            }
            // Only the space the coordinates take matters here, not their values. A flag makes an
            // x one byte, none (same as before) or two; the next line does the same for y with its
            // own bits.
            foreach (var b in flags) p += (b & 2) != 0 ? 1 : (b & 16) != 0 ? 0 : 2;
            foreach (var b in flags) p += (b & 4) != 0 ? 1 : (b & 32) != 0 ? 0 : 2;
            if (p > end) throw Bad($"{what}'s points run past its outline");
        }

        private byte Inside(long p, long end, string what) => p < end ? d[p] : throw Bad($"{what}'s points run past its outline");

        private void CheckCompound(long p, long end, long glyph, int cp, int depth, HashSet<long> inside, string what)
        {
            // The set holds only the glyphs on the way down to this one, so meeting one again
            // means a loop. The glyph is taken out at the end, so the same part may appear twice
            // side by side.
            if (depth >= DeepestCompound || !inside.Add(glyph)) throw Bad($"{what} is made of parts that come back to it");
            bool more = true;
            while (more)
            {
                if (p + 4 > end) throw Bad($"{what}'s parts run past its outline");
                int flags = U16(p);
                int part = U16(p + 2);
                p += 4;
                if ((flags & 2) == 0) throw Bad($"{what} places a part by matching points, which the loader cannot do");
                // The flags set the record's length: 4 or 2 bytes of offsets, then 2, 4 or 8 bytes
                // of scaling, or none. Flags of 35 (32 + 2 + 1) mean 4 bytes of offsets, no
                // scaling, and another part to follow.
                p += (flags & 1) != 0 ? 4 : 2;
                p += (flags & 8) != 0 ? 2 : (flags & 64) != 0 ? 4 : (flags & 128) != 0 ? 8 : 0;
                if (p > end) throw Bad($"{what}'s parts run past its outline");
                // Passes on the same codepoint, so an error in a part still names the character
                // that led to it.
                CheckOutline(part, cp, depth + 1, inside);
                more = (flags & 32) != 0;
            }
            inside.Remove(glyph);
        }
    }
}
