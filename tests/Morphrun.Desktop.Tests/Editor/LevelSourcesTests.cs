using Morphrun.Desktop.Editor;
using Table;

namespace Morphrun.Desktop.Tests.Editor;

/// <summary>Saving and loading a row's sources in a copy of the shipped assets.</summary>
public sealed class LevelSourcesTests : IDisposable
{
    private readonly string app = Path.Combine(Path.GetTempPath(), "morphrun-editor-" + Guid.NewGuid().ToString("N"));
    private string Assets => Path.Combine(app, "assets");

    public LevelSourcesTests()
    {
        // The tables and the groups are all a save touches; the rest of the game comes along only where a test plays.
        Copy(Path.Combine(AppContext.BaseDirectory, "assets", "tables"), Path.Combine(Assets, "tables"));
        Copy(Path.Combine(AppContext.BaseDirectory, "assets", "Resources", "groups"), Path.Combine(Assets, "Resources", "groups"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", LevelCfg.FileName), Path.Combine(Assets, LevelCfg.FileName));
    }

    public void Dispose()
    {
        try { Directory.Delete(app, recursive: true); } catch (IOException) { }
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    private Dictionary<string, byte[]> Snapshot() =>
        Directory.GetFiles(Assets, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(Assets, f), File.ReadAllBytes);

    [Fact]
    public void A_row_saves_and_loads_back_to_the_same_level_and_the_compiled_table_holds_it()
    {
        var sources = new LevelSources(Assets);
        var before = Snapshot();
        var draft = sources.Load(4);

        // A generated row is not saved without a yes, and nothing is written meanwhile.
        var asked = sources.Save(draft, 4, confirmed: false);
        Assert.True(asked.NeedsConfirmation);
        Assert.Equal(before, Snapshot());

        // Unchanged, it saves to the same line and the same table, and only the list of edited rows is new.
        sources.Save(draft, 4, confirmed: true);
        var same = Snapshot();
        Assert.Equal(before.Keys.Append(LevelSources.MarksFile.Replace('/', Path.DirectorySeparatorChar)).Order(), same.Keys.Order());
        foreach (var (file, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(same[file]), file + " changed");
        Assert.Equal([4], sources.MarkedRows());

        var history = new EditHistory(draft);
        var piece = draft.Pieces.FindIndex(p => p.Name.StartsWith("straight_20-", StringComparison.Ordinal));
        var original = draft.Pieces[piece].Name;
        history.Do(new PlaceItem(piece, new DraftItem { Template = "items/GhostFire", Name = draft.Pieces[piece].FreeName("fire"), X = -1.7, Z = 4 }));
        history.Do(new RotateItem(piece, draft.Pieces[piece].Items.Count - 1));
        history.Do(new MovePiece(1, 2));
        history.Do(new SetEnvironment(2, "floor_sand"));
        var result = sources.Save(draft, 4, confirmed: false);

        Assert.False(result.NeedsConfirmation);
        var own = draft.Pieces.Single(p => p.Name.Contains("-row4_", StringComparison.Ordinal));
        Assert.StartsWith(original.Split('-')[0] + "-row4_", own.Name, StringComparison.Ordinal);
        // The generated template the piece came from is as it was; the piece has its own, marked as the editor's.
        Assert.True(before[Path.Combine("Resources", "groups", $"g_{original}.json")].AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Assets, "Resources", "groups", $"g_{original}.json"))));
        Assert.StartsWith(LevelSources.EditorHeader, File.ReadAllText(Path.Combine(Assets, "Resources", "groups", $"g_{own.Name}.json")), StringComparison.Ordinal);

        var loaded = new LevelSources(Assets).Load(4);
        Assert.Equal(EditCommandsTests.Describe(draft), EditCommandsTests.Describe(loaded));
        Assert.DoesNotContain(loaded.Pieces, p => p.Edited);
        var row = TableReader.ReadLevelCfgs(File.ReadAllBytes(Path.Combine(Assets, LevelCfg.FileName)), LevelCfg.FileName)[3];
        Assert.Equal((draft.Id, 1, 2, "floor_sand", draft.LevelText), (row.id, row.isauto, row.environment, row.floor, row.level));

        // Saved again after another edit, the row's own template is written over, not copied once more.
        new EditHistory(loaded).Do(new DeleteItem(loaded.Pieces.IndexOf(loaded.Pieces.Single(p => p.Name == own.Name)), 0));
        sources.Save(loaded, 4, confirmed: false);
        Assert.Equal(own.Name, loaded.Pieces.Single(p => p.Name.Contains("-row4_", StringComparison.Ordinal)).Name);
    }

    public static TheoryData<string, string, string> Damaged => new()
    {
        // What is damaged, the file's new text (a line of the table, or a group template), what the error names.
        { "table", "4,1,x,\"floor_grass\",\"start,finish\"", "LevelCfg.csv:5" },
        { "table", "4,1,1,\"floor_grass\",\"start,,finish\"", "piece 2 of its level list has no name" },
        { "table", "4,1,1,\"floor_grass\",\"start,loop_9,finish\"", "\"loop_9\" is not made from any floor" },
        { "table", "4,1,1,\"floor_grass\",\"start,straight_20-gone,finish\"", "g_straight_20-gone.json" },
        { "group", "{ \"name\": \"g_start\", \"children\": [ { \"name\": \"items\", \"children\": [ { \"name\": \"door\" } ] } ] }", "g_start.json: items: an item without a \"template\"" },
        { "group", "{ \"name\": \"g_start\", ", "g_start.json" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_row_source_is_refused_with_an_error_naming_the_file_and_nothing_is_written(string what, string text, string said)
    {
        if (what == "table")
        {
            var file = Path.Combine(Assets, "tables", "LevelCfg.csv");
            var lines = File.ReadAllLines(file);
            lines[4] = text;
            File.WriteAllLines(file, lines);
        }
        else File.WriteAllText(Path.Combine(Assets, "Resources", "groups", "g_start.json"), text);
        var before = Snapshot();

        var e = Assert.Throws<LevelSourceException>(() => new LevelSources(Assets).Load(4));

        Assert.Contains(said, e.Message, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void A_save_whose_list_of_edited_rows_does_not_read_writes_nothing()
    {
        var sources = new LevelSources(Assets);
        var draft = sources.Load(2);
        File.WriteAllText(Path.Combine(Assets, "tables", "EditedLevels.json"), "{ \"rows\": [\"two\"] }");
        var before = Snapshot();

        var e = Assert.Throws<LevelSourceException>(() => sources.Save(draft, 2, confirmed: true));

        Assert.Contains("EditedLevels.json", e.Message, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void A_new_level_is_added_after_the_last_row_and_the_validator_judges_an_edited_row()
    {
        // The whole game in a folder of its own: the validator plays what the editor saved there.
        Directory.Delete(app, recursive: true);
        Copy(AppContext.BaseDirectory, app);
        var sources = new LevelSources(Assets);
        int rows = sources.Rows().Count;

        var fresh = sources.NewLevel();
        Assert.Equal("start,straight_20,finish", fresh.LevelText);
        Assert.False(sources.Save(fresh, rows + 1, confirmed: false).NeedsConfirmation);

        // Row 1 with a wall of red doors across its first straight: nothing gets through with a ghost's energy.
        var draft = sources.Load(1);
        var history = new EditHistory(draft);
        var piece = draft.Pieces.FindIndex(p => p.Base.StartsWith("straight", StringComparison.Ordinal));
        foreach (var x in new[] { -1.7, 0, 1.7 })
            history.Do(new PlaceItem(piece, new DraftItem { Template = "items/RedDoor_50", Name = draft.Pieces[piece].FreeName("wall"), X = x, Z = 2 }));
        sources.Save(draft, 1, confirmed: true);

        var run = Executable.Run(["--validate", $"1,{rows + 1}", "--data-dir", Path.Combine(app, "data")], app);

        var lines = run.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var edited = Assert.Single(lines, l => l.StartsWith("1 ", StringComparison.Ordinal));
        Assert.Contains("FAIL: the good bot failed", edited, StringComparison.Ordinal);
        var added = Assert.Single(lines, l => l.StartsWith($"{rows + 1} ", StringComparison.Ordinal));
        Assert.Contains(" won ", added, StringComparison.Ordinal);
        Assert.Equal(1, run.ExitCode);
    }
}
