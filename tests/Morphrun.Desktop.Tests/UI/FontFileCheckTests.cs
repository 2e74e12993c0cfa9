/*
 * Builds small fonts in memory with TestFont, which also tells where each table and its directory
 * record lie, so a test can damage one exact field. FontFileCheck.Problem answers null for a
 * usable font and otherwise a reason in words. Later tests go through UiFonts, to see that a
 * refused file is passed over with a log line, and through installed system fonts, to see that
 * sound ones are not refused.
 */
using System.Buffers.Binary;
using Morphrun.Desktop.UI;
using Raylib_cs;

namespace Morphrun.Desktop.Tests.UI;

/// <summary>
/// A font file is checked before the native loader sees it: whole TrueType and CFF fonts pass and
/// the loader makes their glyphs; a file cut anywhere, something else under a font's name, and
/// each kind of table damage that sends the loader out of the file are refused with a reason.
/// </summary>
public sealed unsafe class FontFileCheckTests
{
    [Theory]
    [InlineData(TestFont.Outlines.Glyf)]
    [InlineData(TestFont.Outlines.Cff)]
    public void A_whole_font_passes_and_the_loader_makes_its_glyphs(TestFont.Outlines outlines)
    {
        var font = TestFont.Make(outlines).Bytes;

        // Asked before the loader runs, because the native code follows the file's offsets through
        // a raw pointer.
        Assert.Null(FontFileCheck.Problem(font, TestFont.Codepoints));
        // Both arrays stay pinned while the native code reads them, so the garbage collector
        // cannot move them.
        fixed (byte* data = font)
        fixed (int* cps = TestFont.Codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, font.Length, 32, cps, TestFont.Codepoints.Length, FontType.Default);
            Assert.True(glyphs != null);
            // The glyphs are native memory; they are released with the same count they were loaded
            // with, even if an assertion fails.
            try
            {
                Assert.Equal('A', glyphs[0].Value);
                Assert.True(glyphs[0].Image.Width > 0 && glyphs[1].Image.Width > 0, "the loader drew no glyph");
            }
            finally { Raylib.UnloadFontData(glyphs, TestFont.Codepoints.Length); }
        }
    }

    [Theory]
    [InlineData(TestFont.Outlines.Glyf)]
    [InlineData(TestFont.Outlines.Cff)]
    public void A_font_cut_short_anywhere_is_refused(TestFont.Outlines outlines)
    {
        var font = TestFont.Make(outlines).Bytes;
        // Trailing padding after the last table is not part of any table.
        int used = TestFont.Make(outlines).Tables.Values.Max(t => t.Offset + t.Length);
        // Tries every length from the empty file up to one byte short of the last table's end, so
        // cuts inside the header and the table directory are covered too.
        for (int length = 0; length < used; length++)
            Assert.NotNull(FontFileCheck.Problem(font[..length], TestFont.Codepoints));
    }

    /// <summary>
    /// The order matters: everything from CffIndexPastTheTable on is tried on a CFF font and
    /// everything before it on a glyf font, so a new glyf case must go above that member.
    /// </summary>
    public enum Damage
    {
        PngUnderAFontsName, Collection, TableOutsideTheFile, NoCharacterMap, NoOutlines, AdvanceOutsideHmtx,
        OutlineOutsideGlyf, PointsPastTheOutline, CompoundOfItself, PartByMatchingPoints, HugeBox, NoLineHeight,
        UnknownMapFormat, CffIndexPastTheTable, CffGlyphWithoutProgram,
    }

    [Theory]
    [InlineData(Damage.PngUnderAFontsName, "not a TrueType or OpenType font")]
    [InlineData(Damage.Collection, "font collection")]
    [InlineData(Damage.TableOutsideTheFile, "runs past the end of the file")]
    [InlineData(Damage.NoCharacterMap, "no cmap table")]
    [InlineData(Damage.NoOutlines, "neither glyf nor CFF")]
    [InlineData(Damage.AdvanceOutsideHmtx, "advance width of glyph 1")]
    [InlineData(Damage.OutlineOutsideGlyf, "outside the glyf table")]
    [InlineData(Damage.PointsPastTheOutline, "points run past")]
    [InlineData(Damage.CompoundOfItself, "come back to it")]
    [InlineData(Damage.PartByMatchingPoints, "matching points")]
    [InlineData(Damage.HugeBox, "is not a glyph's")]
    [InlineData(Damage.NoLineHeight, "no line height")]
    [InlineData(Damage.UnknownMapFormat, "format 2")]
    [InlineData(Damage.CffIndexPastTheTable, "CFF glyph programs")]
    [InlineData(Damage.CffGlyphWithoutProgram, "has no CFF glyph program")]
    public void A_damaged_font_is_refused_with_the_reason(Damage damage, string reason)
    {
        var outlines = damage >= Damage.CffIndexPastTheTable ? TestFont.Outlines.Cff : TestFont.Outlines.Glyf;
        var built = TestFont.Make(outlines);
        var f = built.Bytes;
        var t = built.Tables;
        // Font files store numbers big-endian, so both helpers write that way whatever the
        // machine.
        void U16(int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(at), (ushort)v);
        void U32(int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(at), v);
        // A CFF font has neither table and looking them up would throw, so 0 is used; the CFF
        // cases never read it.
        int glyf = outlines == TestFont.Outlines.Glyf ? t["glyf"].Offset : 0, loca = outlines == TestFont.Outlines.Glyf ? t["loca"].Offset : 0;
        // The loca entries are four bytes each and count from the start of glyf, so glyph 2 is
        // found through the entry at loca + 8.
        int Glyph(int g) => outlines == TestFont.Outlines.Glyf ? glyf + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(loca + 4 * g)) : 0;
        int triangle = Glyph(1), compound = Glyph(2);
        switch (damage)
        {
            // Only the first eight bytes become the PNG signature; the rest of the font stays, so
            // the length does not give it away.
            case Damage.PngUnderAFontsName: f = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, .. f[8..]]; break;
            // These four bytes spell "ttcf", the tag that opens a font collection.
            case Damage.Collection: U32(0, 0x74746366); break;
            // A directory record holds tag, checksum, offset and length, four bytes each, so + 8
            // is the offset. The table now starts four bytes before the end of the file.
            case Damage.TableOutsideTheFile: U32(t["hmtx"].Record + 8, (uint)f.Length - 4); break;
            // Changing the first letter of the tag hides the table: "cmap" becomes "xmap", while
            // its data stays in place.
            case Damage.NoCharacterMap: f[t["cmap"].Record] = (byte)'x'; break;
            case Damage.NoOutlines: f[t["glyf"].Record] = (byte)'x'; break;
            // The length at + 12 drops to 4 bytes, room for one advance and its bearing: glyph 0
            // still fits, glyph 1 does not.
            case Damage.AdvanceOutsideHmtx: U32(t["hmtx"].Record + 12, 4); break;
            // The entry at + 8 is both the end of glyph 1 and the start of glyph 2; it now points
            // 40 bytes past the table.
            case Damage.OutlineOutsideGlyf: U32(loca + 8, (uint)t["glyf"].Length + 40); break;
            case Damage.PointsPastTheOutline: U16(triangle + 10, 400); break; // the box's last point is now the 401st
            // A compound glyph has a 10-byte header, two bytes of flags, then the glyph number of
            // its part. Writing 2 there makes glyph 2 a part of itself.
            case Damage.CompoundOfItself: U16(compound + 12, 2); break;
            // Flag value 1 leaves the bit for x and y offsets clear, so the part would be placed
            // by point numbers instead.
            case Damage.PartByMatchingPoints: U16(compound + 10, 1); break;
            // The glyph header holds the contour count and then xMin, yMin and xMax, so + 6 is the
            // right edge of the box.
            case Damage.HugeBox: U16(triangle + 6, 30000); break;
            // The field at + 6 is the descender; raised this high, it leaves no height between
            // itself and the ascender.
            case Damage.NoLineHeight: U16(t["hhea"].Offset + 6, 800); break;
            // The header takes 4 bytes and its one encoding record 8, so the map's format number
            // sits at 12.
            case Damage.UnknownMapFormat: U16(t["cmap"].Offset + 12, 2); break;
            // An index opens with a two-byte count and a one-byte offset size, then lists one-byte
            // offsets. The fourth of these, at + 3 + 3, is where the third program ends.
            case Damage.CffIndexPastTheTable: f[t["CFF "].Offset + 25 + 3 + 3] = 200; break; // the last glyph program ends past the table
            // Lowers the index's count from three to two, so the last glyph is left without a
            // program.
            case Damage.CffGlyphWithoutProgram: U16(t["CFF "].Offset + 25, 2); break;
        }

        var problem = FontFileCheck.Problem(f, TestFont.Codepoints);

        Assert.NotNull(problem);
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }

    public enum Given { Whole, CutShort, PngRenamed }

    [Theory]
    [InlineData(Given.Whole)]
    [InlineData(Given.CutShort)]
    [InlineData(Given.PngRenamed)]
    public void A_damaged_font_given_for_the_ui_is_passed_over_with_one_log_line(Given given)
    {
        var file = Path.Combine(Path.GetTempPath(), $"morphrun-font-{Guid.NewGuid():N}.ttf");
        var font = TestFont.Make(TestFont.Outlines.Glyf).Bytes;
        File.WriteAllBytes(file, given switch
        {
            Given.Whole => font,
            Given.CutShort => font[..(font.Length / 2)],
            _ => [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 1, 0],
        });
        // Static, so it is set before UiFonts is made and cleared in the finally block; otherwise
        // later tests would pick up a deleted file.
        UiFonts.ConfiguredPath = file;
        try
        {
            // Opened before UiFonts, so that lines logged while the fonts are being chosen are
            // caught.
            using var log = new Morphrun.Engine.LogCapture();
            using var fonts = new UiFonts();

            Assert.Equal(given == Given.Whole, fonts.RegularPath == file);
            // Info lines about the file are allowed. Above that level, a whole font must cause no
            // line and a damaged one exactly one.
            var said = log.Entries.Where(e => e.Message.Contains(file, StringComparison.Ordinal) && e.Level != Morphrun.Engine.LogLevel.Info).ToList();
            if (given == Given.Whole) Assert.Empty(said);
            else Assert.Contains("is damaged", Assert.Single(said).Message, StringComparison.Ordinal);
        }
        finally
        {
            UiFonts.ConfiguredPath = null;
            File.Delete(file);
        }
    }

    [Fact]
    public void The_system_fonts_the_ui_may_pick_pass()
    {
        var folder = "/usr/share/fonts/truetype/dejavu";
        // On a machine without this folder the list is empty and the test passes without checking
        // a font.
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.ttf") : [];
        // Printable ASCII from 32 to 126, Latin-1 from 160 to 255, then the en dash, ellipsis,
        // euro sign, right arrow and star.
        int[] ui = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96), 0x2013, 0x2026, 0x20AC, 0x2192, 0x2605];
        foreach (var file in files)
            Assert.True(FontFileCheck.Problem(File.ReadAllBytes(file), ui) is null, $"{file}: {FontFileCheck.Problem(File.ReadAllBytes(file), ui)}");
    }
}
