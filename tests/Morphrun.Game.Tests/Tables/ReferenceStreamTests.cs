/*
 * Compares TableReader and NrbfTableWriter with BinaryFormatter, which Fixtures.Reference runs
 * over object graphs built here. Rows come back through the reader and are compared member by
 * member, and in two tests the writer's bytes must also equal the serializer's. Other tests cover
 * renamed classes, class records without member types, damaged streams and lists with unused
 * slots. The streams stay in memory, so the class needs neither a packaged folder nor the
 * collection that guards it.
 */
using System.Runtime.Serialization.Formatters;
using Morphrun.Tables;
using Table;

namespace Morphrun.Game.Tests.Tables;

// Streams of the standard .NET serializer, a writer nobody here wrote, checked against the reader and our writer.
[Serializable] public class LookAlikeRoot { public List<LookAlikeRow> LevelCfgs = []; }
/// <summary>
/// The serializer stores public fields under their own names, so these names must stay equal to the
/// members the reader looks up.
/// </summary>
[Serializable] public class LookAlikeRow { public string? level; public int id; public string? floor; public int environment; public int isauto; public long extra; }

public class ReferenceStreamTests
{
    [Fact]
    public void Classes_are_matched_by_full_name_whatever_their_library_and_members_by_name()
    {
        // Written from this test library, members in another order and one more than the reader needs.
        var root = new LookAlikeRoot { LevelCfgs = [new() { id = 4, isauto = 1, environment = 2, floor = "f", level = "a,b", extra = 9 }] };
        // The array and the closed List need entries of their own, because their full names
        // contain the row type's name. The list names its element's library as Some.Other.Library,
        // so a reader that compared libraries would fail here.
        var binder = new RenamingBinder(new()
        {
            [typeof(LookAlikeRoot)] = "Table.AllLevelCfg",
            [typeof(LookAlikeRow)] = "Table.LevelCfg",
            [typeof(LookAlikeRow[])] = "Table.LevelCfg[]",
            [typeof(List<LookAlikeRow>)] = "System.Collections.Generic.List`1[[Table.LevelCfg, Some.Other.Library]]",
        });

        var rows = TableReader.ReadLevelCfgs(Fixtures.Reference(root, binder), "ref.bytes");

        Fixtures.AssertSame(Fixtures.Level(4, 1, 2, "f", "a,b"), Assert.Single(rows));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(13)]
    [InlineData(300)]
    public void Reader_decodes_the_reference_level_stream_and_our_writer_lays_it_out_byte_for_byte(int count)
    {
        // Interned strings: the reference serializer shares a string by identity, ours by value.
        var rows = Fixtures.Levels(count);
        // Fixtures.Levels builds level by interpolation, so rows 1 and 11 hold the same
        // straight_20 text in two objects. Without interning, the serializer would write it twice
        // and the byte comparison would fail.
        foreach (var row in rows)
        {
            row.floor = string.Intern(row.floor!);
            row.level = string.Intern(row.level!);
        }
        var root = new AllLevelCfg();
        // Adding one by one lets the list's array grow by doubling from 4: 5 rows leave 8 slots,
        // 13 leave 16 and 300 leave 512. The writer must produce the same number of slots for the
        // bytes to match.
        rows.ForEach(root.LevelCfgs.Add);

        byte[] reference = Fixtures.Reference(root);
        var decoded = TableReader.ReadLevelCfgs(reference, "ref.bytes");

        Assert.Equal(count, decoded.Count);
        for (int i = 0; i < count; i++)
            Fixtures.AssertSame(rows[i], decoded[i]);
        Assert.Equal(reference, NrbfTableWriter.Write(rows));
    }

    [Fact]
    public void Environment_rows_with_nulls_empty_and_shared_strings_match_the_reference_stream()
    {
        // float.Epsilon and float.MaxValue must survive exactly, as AssertSame compares without a
        // tolerance.
        var rows = new List<EnvironmentCfg>
        {
            Fixtures.Environment(7, "meadow", 40.5f, 140.25f),
            Fixtures.Environment(3, null, 0, -1),
            Fixtures.Environment(9, "meadow", float.Epsilon, float.MaxValue),
        };
        rows[1].skycolor = null;
        // Also keeps the byte comparison valid: rows 0 and 2 would otherwise hold "icon_meadow" in
        // two objects, which the serializer writes twice and our writer once.
        rows[2].levelicon = "";
        var root = new AllEnvironmentCfg();
        rows.ForEach(root.EnvironmentCfgs.Add);

        byte[] reference = Fixtures.Reference(root);
        var decoded = TableReader.ReadEnvironmentCfgs(reference, "ref.bytes");

        Assert.Equal(3, decoded.Count);
        for (int i = 0; i < rows.Count; i++)
            Fixtures.AssertSame(rows[i], decoded[i]);
        Assert.Equal(reference, NrbfTableWriter.Write(rows));
    }

    // The scan for untyped class records gives up on a damaged stream, so the decoder's own refusal is reported.
    [Theory]
    [InlineData("trailing bytes")]
    [InlineData("truncated")]
    public void A_damaged_stream_without_member_types_fails_with_a_message_naming_the_file(string damage)
    {
        var levels = new AllLevelCfg();
        Fixtures.Levels(5).ForEach(levels.LevelCfgs.Add);
        byte[] whole = Fixtures.Reference(levels, typeFormat: FormatterTypeStyle.TypesWhenNeeded);
        // Truncation drops only the last byte, which is the end-of-message record, so the rows are
        // still whole and the stream must be refused all the same. The other case adds three bytes
        // after that record.
        byte[] bytes = damage == "truncated" ? whole[..(whole.Length - 1)] : [.. whole, 0, 0, 0];

        var e = Assert.Throws<TableFormatException>(() => TableReader.ReadLevelCfgs(bytes, "ref.bytes"));

        Assert.StartsWith("ref.bytes: the stream is damaged at byte ", e.Message, StringComparison.Ordinal);
        Assert.Equal("ref.bytes", e.FileName);
    }

    [Fact]
    public void Class_records_without_member_types_are_read_like_typed_ones()
    {
        var levels = new AllLevelCfg();
        Fixtures.Levels(13).ForEach(levels.LevelCfgs.Add);
        var environments = new AllEnvironmentCfg();
        environments.EnvironmentCfgs.Add(Fixtures.Environment(7, "meadow", 40.5f, 140.25f));
        environments.EnvironmentCfgs.Add(Fixtures.Environment(3, null, 0, -1));

        // TypesWhenNeeded makes the serializer leave out the member types, so the reader has to
        // know them from the class. Both tables are tried, the environments with null strings
        // among them.
        var levelRows = TableReader.ReadLevelCfgs(Fixtures.Reference(levels, typeFormat: FormatterTypeStyle.TypesWhenNeeded), "ref.bytes");
        var environmentRows = TableReader.ReadEnvironmentCfgs(Fixtures.Reference(environments, typeFormat: FormatterTypeStyle.TypesWhenNeeded), "ref.bytes");

        Assert.Equal(13, levelRows.Count);
        for (int i = 0; i < 13; i++)
            Fixtures.AssertSame(levels.LevelCfgs[i], levelRows[i]);
        Assert.Equal(2, environmentRows.Count);
        for (int i = 0; i < 2; i++)
            Fixtures.AssertSame(environments.EnvironmentCfgs[i], environmentRows[i]);
    }

    [Fact]
    public void A_list_with_slack_after_removals_yields_only_its_size_in_rows()
    {
        // 300 adds leave 512 slots; removing rows keeps them, so the tail is one long run of nulls.
        var root = new AllLevelCfg();
        foreach (var row in Fixtures.Levels(300))
            root.LevelCfgs.Add(row);
        // Drops indices 2 to 298, which are ids 3 to 299, and moves id 300 down to index 2. The
        // list then has size 3 and 509 null slots.
        root.LevelCfgs.RemoveRange(2, 297);

        var decoded = TableReader.ReadLevelCfgs(Fixtures.Reference(root), "ref.bytes");

        Assert.Equal([1, 2, 300], decoded.Select(r => r.id));
    }
}
