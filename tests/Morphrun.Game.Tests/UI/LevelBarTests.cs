/*
 * Checks the bar that shows progress through a block of ten levels, with an icon of the
 * environment at either end. Tables writes level and environment tables into a packaged folder,
 * MakeBar then builds and activates the bar, and the test reads its icons, labels and fills after
 * one step. The tables and the level id must be in place before the bar is activated. The folder
 * belongs to the test and is disposed before the base class.
 */
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.UI;
using Morphrun.Game.Tests.Tables;
using Morphrun.Tables;
using Table;

namespace Morphrun.Game.Tests.UI;

[Collection(PackagedFilesCollection.Name)]
public sealed class LevelBarTests : UIKit
{
    private static readonly string[] Environments = ["meadow", "desert", "snow", "lagoon", "night", "autumn"];
    private readonly PackagedFolder folder = new();

    public override void Dispose()
    {
        folder.Dispose();
        base.Dispose();
    }

    /// <summary>A table of <paramref name="rows"/> levels whose blocks of ten take the environments in turn.</summary>
    private void Tables(int rows)
    {
        // Rows 1 to 10 get environment 1, rows 51 to 60 get 6, and row 61 would start again at 1.
        folder.Write(LevelCfg.FileName, NrbfTableWriter.Write(
            Enumerable.Range(1, rows).Select(r => Fixtures.Level(r, environment: (r - 1) / 10 % 6 + 1)).ToList()));
        folder.Write(EnvironmentCfg.FileName, NrbfTableWriter.Write(
            Environments.Select((name, i) => Fixtures.Environment(i + 1, name)).ToList()));
    }

    private static string IconOfRow(int row) => "icon_" + Environments[(row - 1) / 10 % 6];

    private LevelBar MakeBar()
    {
        var o = Element("LevelBar", canvas.Transform, new Vector2(600, 80));
        // Kept inactive until its arrays and icons are assigned, so that the bar does not come
        // alive with parts missing.
        o.SetActive(false);
        var bar = o.AddComponent<LevelBar>();
        bar.bars = [.. Enumerable.Range(0, 5).Select(i => Element("Bar" + i, o.Transform, new Vector2(80, 20)).AddComponent<Image>())];
        bar.levelTexts = [.. Enumerable.Range(0, 5).Select(i => Element("Num" + i, o.Transform, new Vector2(80, 40)).AddComponent<TextLabel>())];
        bar.startImage = Element("Start", o.Transform, new Vector2(64, 64)).AddComponent<Image>();
        bar.toImage = Element("To", o.Transform, new Vector2(64, 64)).AddComponent<Image>();
        o.SetActive(true);
        return bar;
    }

    /// <summary>
    /// Id 23 is level 24 in block 21 to 30; its remainder 3 means three half steps, so one full bar
    /// and one half. Past the table, blocks wrap round but leave out the first: with 50 rows, 51
    /// becomes 11 and 61 becomes 21. Labels keep counting, so id 57 still shows 52 to 60. A table
    /// of 8 rows has no second block, and both icons come from row 1.
    /// </summary>
    [Theory]
    [InlineData(0, 50, 1, 11, "2,4,6,8,10", "0,0,0,0,0")]
    [InlineData(23, 50, 21, 31, "22,24,26,28,30", "1,0.5,0,0,0")]
    [InlineData(29, 50, 21, 31, "22,24,26,28,30", "1,1,1,1,0.5")]
    [InlineData(57, 50, 11, 21, "52,54,56,58,60", "1,1,1,0.5,0")]
    [InlineData(40, 50, 41, 11, "42,44,46,48,50", "0,0,0,0,0")]
    [InlineData(23, 8, 1, 1, "22,24,26,28,30", "1,0.5,0,0,0")]
    public void The_bar_shows_the_block_its_icons_and_its_half_steps(int levelId, int rows, int startRow, int toRow, string labels, string fills)
    {
        Tables(rows);
        UserModel.Instance.LevelId = levelId;
        var bar = MakeBar();
        host.Step();

        Assert.Equal((startRow, toRow), LevelBar.BlockRows(levelId, rows));
        Assert.Equal(IconOfRow(startRow), bar.startImage!.sprite!.Name);
        Assert.Equal(IconOfRow(toRow), bar.toImage!.sprite!.Name);
        Assert.Equal(labels, string.Join(",", bar.levelTexts.Select(t => t.Text)));
        Assert.Equal(fills, string.Join(",", bar.bars.Select(b => b.FillAmount.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        // A table of ten rows or fewer must be reported, and exactly once.
        Assert.Equal(rows <= 10 ? 1 : 0, log.Lines.Count(l => l.Contains($"has {rows} rows", StringComparison.Ordinal)));
        Assert.Empty(log.Errors);
    }
}
