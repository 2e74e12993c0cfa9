/*
 * Checks how Level looks up rows in table files that the tests write to a temporary packaged
 * folder. Lookups go by position starting at 1, the file is read on first use and then kept, and a
 * failed load is not remembered. The last two theories cover the arithmetic that picks the next
 * block of rows. A test must write its file before the first lookup, as later lookups no longer
 * need it.
 */
using System.Formats.Nrbf;
using Morphrun.Engine;
using Morphrun.Tables;
using Table;

namespace Morphrun.Game.Tests.Tables;

[Collection(PackagedFilesCollection.Name)]
public sealed class LevelTablesTests : IDisposable
{
    private readonly PackagedFolder folder = new();

    public void Dispose() => folder.Dispose();

    private sealed class CountsLevels : Behaviour
    {
        /// <summary>
        /// Starts at -1 so that a probe whose OnCreate never ran cannot be mistaken for one that
        /// found an empty table.
        /// </summary>
        public int count = -1;
        protected override void OnCreate() => count = Level.GetLevelCfgCount();
    }

    [Fact]
    public void The_level_table_is_read_on_first_lookup_only_even_across_scene_reloads()
    {
        using var host = new HeadlessHost();
        host.World.Scenes.Register("main", _ => new SceneObject("probe").AddComponent<CountsLevels>());
        // Has to come before the scene loads, because the probe looks up the count as soon as it
        // is created.
        folder.Write(LevelCfg.FileName, NrbfTableWriter.Write(Fixtures.Levels(3)));

        host.World.Scenes.LoadNow("main");
        var first = SceneObject.Find("probe")!;
        Assert.Equal(3, first.GetComponent<CountsLevels>()!.count);
        // With the file gone, another read would throw, so the correct counts below can only come
        // from the rows kept in memory.
        folder.Delete(LevelCfg.FileName);

        Assert.Equal(3, Level.GetLevelCfgCount());
        var reload = Scenes.LoadAsync("main");
        Assert.True(host.StepUntil(() => reload.IsDone));
        Assert.Null(reload.Error);
        var second = SceneObject.Find("probe")!;
        // Shows that the reload really made a new probe, so its count comes from a second lookup
        // and not from the first object.
        Assert.NotSame(first, second);
        Assert.Equal(3, second.GetComponent<CountsLevels>()!.count);
        Assert.Equal(2, Level.GetLevelCfg(2).id);
    }

    [Fact]
    public void Rows_are_found_by_position_in_file_order_whatever_their_ids()
    {
        // The ids are out of order on purpose: position 3 must give id 5, the third row, and not
        // the second row, whose id is 3.
        folder.Write(LevelCfg.FileName, NrbfTableWriter.Write([Fixtures.Level(7), Fixtures.Level(3), Fixtures.Level(5)]));
        folder.Write(EnvironmentCfg.FileName, NrbfTableWriter.Write([Fixtures.Environment(9, "dunes"), Fixtures.Environment(1, "meadow")]));

        Assert.Equal(7, Level.GetLevelCfg(1).id);
        Assert.Equal(5, Level.GetLevelCfg(3).id);
        Assert.Equal("dunes", Level.GetEnvironmentCfg(1).name);
        Assert.Same(Level.GetLevelCfg(2), Level.GetLevelCfg(2));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_position_outside_the_table_is_out_of_range(int id)
    {
        // Three rows make 1 to 3 the valid positions, so 0 and 4 test both edges. int.MinValue
        // matters because subtracting 1 from it would wrap to a large positive number.
        folder.Write(LevelCfg.FileName, NrbfTableWriter.Write(Fixtures.Levels(3)));
        folder.Write(EnvironmentCfg.FileName, NrbfTableWriter.Write([Fixtures.Environment(1), Fixtures.Environment(2), Fixtures.Environment(3)]));

        var level = Assert.Throws<ArgumentOutOfRangeException>(() => Level.GetLevelCfg(id));
        Assert.Contains(LevelCfg.FileName, level.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentOutOfRangeException>(() => Level.GetEnvironmentCfg(id));
    }

    [Fact]
    public void Sixteen_items_with_size_thirteen_yield_thirteen_rows()
    {
        byte[] bytes = NrbfTableWriter.Write(Fixtures.Levels(13));
        var list = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes)).GetClassRecord(TableReader.LevelListMember)!;
        // Confirms the premise first: a list grown by adding 13 rows has 16 slots, the last 3
        // empty. Position 14 must therefore be refused although the array has a slot for it.
        Assert.Equal(16, ((SZArrayRecord<SerializationRecord>)list.GetArrayRecord("_items")!).Length);
        folder.Write(LevelCfg.FileName, bytes);

        Assert.Equal(13, Level.GetLevelCfgCount());
        Assert.Equal(13, Level.GetLevelCfg(13).id);
        Assert.Throws<ArgumentOutOfRangeException>(() => Level.GetLevelCfg(14));
    }

    [Fact]
    public void A_root_of_another_class_fails_the_load_and_the_next_lookup_reads_again()
    {
        folder.Write(LevelCfg.FileName, NrbfTableWriter.Write([Fixtures.Environment(1)]));

        var e = Assert.Throws<TableFormatException>(() => Level.GetLevelCfgCount());
        Assert.Equal("LevelCfg.bytes: the root object is of class \"Table.AllEnvironmentCfg\", expected \"Table.AllLevelCfg\"", e.Message);

        // Replacing the bad file is enough to recover, with no cache reset in between, which shows
        // that the failure was not stored.
        folder.Write(LevelCfg.FileName, NrbfTableWriter.Write(Fixtures.Levels(2)));
        Assert.Equal(2, Level.GetLevelCfgCount());
    }

    [Fact]
    public void A_missing_file_fails_naming_it_and_a_later_lookup_finds_it()
    {
        // Nothing has been written yet, so this lookup fails; the one after the write must try the
        // file again.
        var e = Assert.Throws<FileNotFoundException>(() => Level.GetEnvironmentCfg(1));
        Assert.StartsWith("EnvironmentCfg.bytes: ", e.Message, StringComparison.Ordinal);

        folder.Write(EnvironmentCfg.FileName, NrbfTableWriter.Write([Fixtures.Environment(4)]));
        Assert.Equal(4, Level.GetEnvironmentCfg(1).id);
    }

    /// <summary>
    /// With 30 rows the blocks after the first ten start at 11 and 21, and each ten level ids move
    /// on by one block. So 10 to 19 give 21, and 20 wraps back to 11.
    /// </summary>
    [Theory]
    [InlineData(0, 11)]
    [InlineData(9, 11)]
    [InlineData(10, 21)]
    [InlineData(19, 21)]
    [InlineData(20, 11)]
    [InlineData(29, 11)]
    [InlineData(30, 21)]
    [InlineData(39, 21)]
    [InlineData(40, 11)]
    public void The_next_block_wraps_into_rows_eleven_to_n(int levelId, int expected) =>
        Assert.Equal(expected, Level.FirstRowOfNextBlock(levelId, 30));

    /// <summary>
    /// The first ten rows are not part of the wrap, so 10 rows leave no block to choose from; 10 is
    /// the largest count that must be refused.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(3)]
    [InlineData(0)]
    public void Wrapping_with_ten_rows_or_fewer_fails_clearly(int rows)
    {
        var e = Assert.Throws<InvalidOperationException>(() => Level.FirstRowOfNextBlock(0, rows));
        Assert.Contains("more than 10", e.Message, StringComparison.Ordinal);
    }
}
