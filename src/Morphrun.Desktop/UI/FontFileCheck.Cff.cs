/*
 * Walks the CFF outline table for the Reader, so that bad offsets surface as a DamagedFont error
 * instead of a read outside the table. The constructor does the work that is the same for all
 * glyphs: it steps from index to index, then follows the offsets found in the top dictionary.
 * CheckGlyph runs afterwards, once for each codepoint's glyph, and relies on the counts and the
 * dictionary choice table that the constructor stored. Positions are counted from the start of the
 * file, so offsets read from the table have a base added before use.
 */
using System.Globalization;

namespace Morphrun.Desktop.UI;

// The CFF outlines of an OpenType font, as far as the loader reads them.
internal static partial class FontFileCheck
{
    private sealed partial class Reader
    {
        /// <summary>
        /// The CFF table as the loader reads it: its header and the indexes in order, the top
        /// dictionary's glyph programs (one per glyph it is asked for), the private subroutines,
        /// and for a font of many dictionaries the dictionary each glyph picks. Each within the table.
        /// </summary>
        private sealed class CffFont
        {
            private readonly Reader r;
            private readonly Table t;
            private readonly int charstrings;
            /// <summary>
            /// Stays -1 for a font with a single dictionary, which tells CheckGlyph that there is
            /// no per-glyph choice to follow.
            /// </summary>
            private readonly int fontDicts = -1;
            private readonly long fdSelect;

            public CffFont(Reader r, Table t)
            {
                this.r = r;
                this.t = t;
                Need(t.Offset, 4, t, "the CFF header");
                // The header gives its own length in its third byte, and the name index starts
                // there. The next indexes have no stored positions: each starts where Index says
                // the one before it ended, so they must be walked in this order.
                long p = t.Offset + r.U8(t.Offset + 2);
                p = Index(p, "name index", out _, out _);
                long topAt = p;
                p = Index(p, "top dictionary index", out int tops, out _);
                // Element reads entry 0 without looking at the count, so an empty index has to be
                // turned away first.
                if (tops == 0) throw Bad("its CFF table has no top dictionary");
                var top = Element(topAt, 0);
                p = Index(p, "string index", out _, out _);
                Index(p, "global subroutines", out _, out _);
                long charstringsAt = Operand(top, 17);
                // Operators written as two bytes are looked up as 0x100 plus the second byte. A
                // dictionary that leaves this one out means type 2, hence the fallback.
                if (Operand(top, 0x100 | 6, 2) != 2) throw Bad("its CFF glyph programs are not of type 2");
                if (charstringsAt <= 0) throw Bad("its CFF table has no glyph programs");
                Index(t.Offset + charstringsAt, "glyph programs", out charstrings, out _);
                Subroutines(top);
                long fdArray = Operand(top, 0x100 | 36);
                if (fdArray != 0)
                {
                    // The operand is 0 when the entry is missing, which leaves fdSelect equal to
                    // the table's start; the next line uses that as its test.
                    fdSelect = t.Offset + Operand(top, 0x100 | 37);
                    if (fdSelect == t.Offset) throw Bad("its CFF table has font dictionaries but no choice among them");
                    Index(t.Offset + fdArray, "font dictionaries", out fontDicts, out _);
                    // Each font dictionary can name its own private dictionary, so the check made
                    // for the top one is repeated for each.
                    for (int i = 0; i < fontDicts; i++) Subroutines(Element(t.Offset + fdArray, i));
                }
            }

            public void CheckGlyph(long glyph, int cp)
            {
                string what = string.Create(CultureInfo.InvariantCulture, $"glyph {glyph} (U+{cp:X4})");
                if (glyph >= charstrings) throw Bad($"{what} has no CFF glyph program");
                if (fontDicts < 0) return;
                int fmt = r.U8(Within(fdSelect, 1));
                int chosen = -1;
                // Format 0 holds one dictionary number a glyph, straight after the format byte.
                if (fmt == 0) chosen = r.U8(Within(fdSelect + 1 + glyph, 1));
                else if (fmt == 3)
                {
                    int ranges = r.U16(Within(fdSelect + 1, 2));
                    int start = r.U16(Within(fdSelect + 3, 2));
                    // Format 3 holds runs of glyphs: a first glyph, then three-byte steps of a
                    // dictionary number and the glyph where the next run starts. With a start of 0
                    // and steps (0, 10) and (1, 20), glyph 12 misses the first run, start becomes
                    // 10, and the second run picks dictionary 1.
                    for (int i = 0; i < ranges && chosen < 0; i++)
                    {
                        long at = fdSelect + 5 + 3L * i;
                        int v = r.U8(Within(at, 1));
                        int end = r.U16(Within(at + 1, 2));
                        if (glyph >= start && glyph < end) chosen = v;
                        start = end;
                    }
                }
                // An unknown format or a glyph outside the runs leaves chosen at -1, so both end
                // here too.
                if (chosen < 0 || chosen >= fontDicts) throw Bad($"{what} picks no CFF font dictionary");
            }

            /// <summary>
            /// Hands the position back so that a read can be checked against the table in the same
            /// expression; the Reader's own reads check only against the file.
            /// </summary>
            private long Within(long at, int bytes)
            {
                Need(at, bytes, t, "a part of the CFF table");
                return at;
            }

            /// <summary>Checks an index at <paramref name="at"/> and returns where the next one starts.</summary>
            private long Index(long at, string what, out int count, out int offSize)
            {
                Need(at, 2, t, $"the CFF {what}");
                count = r.U16(at);
                offSize = 0;
                if (count == 0) return at + 2;
                offSize = r.U8(Within(at + 2, 1));
                if (offSize is < 1 or > 4) throw Bad($"the CFF {what} has offsets of {offSize} bytes");
                long offsets = at + 3;
                Need(offsets, offSize * (count + 1), t, $"the CFF {what}");
                // Stored offsets count from 1, so data points one byte before the first entry.
                // With the index at 100, two entries and one-byte offsets, the offsets fill 103 to
                // 105, data is 105 and offset 1 means byte 106.
                long data = offsets + (long)offSize * (count + 1) - 1;
                long last = 0;
                for (int i = 0; i <= count; i++)
                {
                    long o = Offset(offsets + (long)i * offSize, offSize);
                    if (o < 1 || o < last) throw Bad($"the CFF {what} has offsets out of order");
                    last = o;
                }
                // The last offset is one more than the data's length. A length too big for an int
                // is capped, and still fails because no byte array is that long.
                Need(data + 1, (int)Math.Min(last - 1, int.MaxValue), t, $"the CFF {what}");
                return data + last;
            }

            /// <summary>
            /// Reads a big-endian number of size bytes, so 01 2C gives 300. Index has limited the
            /// size to 1 to 4.
            /// </summary>
            private long Offset(long at, int size)
            {
                long v = 0;
                for (int i = 0; i < size; i++) v = v << 8 | r.U8(at + i);
                return v;
            }

            /// <summary>
            /// Gives an entry's first byte and the byte after its last. The index must have passed
            /// Index already, and i must be below its count, since neither is checked again here.
            /// </summary>
            private (long Start, long End) Element(long indexAt, int i)
            {
                int count = r.U16(indexAt);
                int size = r.U8(indexAt + 2);
                long offsets = indexAt + 3;
                long data = offsets + (long)size * (count + 1) - 1;
                return (data + Offset(offsets + (long)i * size, size), data + Offset(offsets + (long)(i + 1) * size, size));
            }

            /// <summary>The private dictionary named in <paramref name="dict"/> and its subroutines, when it has them.</summary>
            private void Subroutines((long Start, long End) dict)
            {
                var (size, offset) = Operands(dict, 18);
                if (size == 0 || offset == 0) return;
                long at = t.Offset + offset;
                Need(at, (int)Math.Min(size, int.MaxValue), t, "the CFF private dictionary");
                // The subroutine offset counts from the start of the private dictionary, not of
                // the table.
                long subrs = Operand((at, at + size), 19);
                if (subrs != 0) Index(at + subrs, "subroutines", out _, out _);
            }

            private long Operand((long Start, long End) dict, int op, long fallback = 0)
            {
                var (a, _) = Operands(dict, op, fallback);
                return a;
            }

            /// <summary>The first two operands of <paramref name="op"/> in a dictionary (the private one's size and offset come as two).</summary>
            private (long, long) Operands((long Start, long End) dict, int op, long fallback = 0)
            {
                // Operands come before their operator, so numbers are gathered until an operator
                // byte (below 28) appears and dropped if it is not the one sought. The bytes 239,
                // 247, 0, 18 give 100 and 108 for operator 18.
                var operands = new List<long>();
                long p = dict.Start;
                while (p < dict.End)
                {
                    int b0 = r.U8(p);
                    if (b0 >= 28)
                    {
                        operands.Add(Number(ref p, dict.End));
                        continue;
                    }
                    p++;
                    int found = b0;
                    if (b0 == 12)
                    {
                        if (p >= dict.End) break;
                        found = 0x100 | r.U8(p++);
                    }
                    if (found == op)
                    {
                        if (operands.Count == 0) return (fallback, 0);
                        return operands.Count >= 2 ? (operands[0], operands[1]) : (operands[0], 0);
                    }
                    operands.Clear();
                }
                return (fallback, 0);
            }

            /// <summary>
            /// Decodes one operand and moves the position past it. The first byte sets the form and
            /// length: 239 alone is 100, 250 then 255 is 3 * 256 + 255 + 108 = 1131, and 28 then FF
            /// 38 is -200 through the cast to short.
            /// </summary>
            private long Number(ref long at, long end)
            {
                long p = at;
                int b0 = r.U8(p);
                long At(int i) => p + i < end ? r.U8(p + i) : throw Bad("a CFF dictionary is cut short");
                long v;
                if (b0 >= 32 && b0 <= 246) { v = b0 - 139; p += 1; }
                else if (b0 >= 247 && b0 <= 250) { v = (b0 - 247) * 256 + At(1) + 108; p += 2; }
                else if (b0 >= 251 && b0 <= 254) { v = -(b0 - 251) * 256 - At(1) - 108; p += 2; }
                else if (b0 == 28) { v = (short)(At(1) << 8 | At(2)); p += 3; }
                else if (b0 == 29) { v = (int)(At(1) << 24 | At(2) << 16 | At(3) << 8 | At(4)); p += 5; }
                else if (b0 == 30)
                {
                    // A real number: skipped nibble by nibble up to its end mark, read as 0.
                    p++;
                    // The end mark may sit in either half of a byte. The position moves on before
                    // the test, so it ends up after the closing byte, and a number with no end
                    // mark stops at the dictionary's end with an error.
                    while (true)
                    {
                        long b = At(0);
                        p++;
                        if ((b & 0x0F) == 0x0F || (b >> 4) == 0x0F) break;
                    }
                    v = 0;
                }
                else throw Bad("a CFF dictionary holds an unknown operand");
                at = p;
                return v;
            }
        }
    }
}
