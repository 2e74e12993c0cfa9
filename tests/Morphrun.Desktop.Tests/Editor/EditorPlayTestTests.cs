using System.Globalization;
using Morphrun.Desktop.Editor;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.UI;
using Morphrun.Game;
using Table;

namespace Morphrun.Desktop.Tests.Editor;

/// <summary>A play-test of an edited row in the game's flow: its HUD numbers the row's level, not the player's.</summary>
public sealed class EditorPlayTestTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "morphrun-playtest-" + Guid.NewGuid().ToString("N"));

    public EditorPlayTestTests()
    {
        Log.ToStandardError = false;
        Directory.CreateDirectory(folder);
        StoredSettings.DataFolder = folder;
        UserModel.Instance.Dispose();
        // As the editor's world has them.
        SceneFiles.Install(host.World);
    }

    public void Dispose()
    {
        host.Dispose();
        GameController.ins = null;
        GameController.LoadLevelOverride = -1;
        UserModel.Instance.Dispose();
        EditorPlayTest.End();
        Log.ToStandardError = true;
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(0, 4)]  // a new player
    [InlineData(11, 4)] // a player further on
    [InlineData(5, 1)]  // the first row, from a player past it
    public void The_hud_shows_the_rows_level_and_its_environments_numbers_and_the_progress_stays(int storedLevelId, int row)
    {
        StoredSettings.SetInt("levelId1", storedLevelId);
        var draft = new LevelSources(Path.Combine(AppContext.BaseDirectory, "assets")).Load(row);
        var view = new EditorView { TableRows = LevelCfg.LoadBytes() };
        view.ShowPieces(draft);
        var rows = view.RowsWith(draft, row);
        EditorPlayTest.Start(host.World, rows, row);

        // The bar is filled when the HUD starts, the label too.
        Assert.True(host.StepUntil(() => Bar()?.caption?.Text.Contains(": LEVEL ", StringComparison.Ordinal) == true, 600), "the level bar was not filled");
        host.Step(2);
        Assert.Equal(row, GameController.ins!.LevelRow);
        Assert.Equal($"Level {row}", GameController.ins.gameUI!.LevelText!.Text);
        // The rows around this one in the table that share its environment, by their level numbers.
        int first = row, last = row, env = rows[row - 1].environment;
        while (first > 1 && rows[first - 2].environment == env) first--;
        while (last < rows.Count && rows[last].environment == env) last++;
        Assert.Equal(Enumerable.Range(first, last - first + 1).Select(n => n.ToString(CultureInfo.InvariantCulture)), Numbers());
        Assert.EndsWith($"LEVEL {row - first + 1} OF {last - first + 1}", Bar()!.caption!.Text, StringComparison.Ordinal);
        Assert.Equal(storedLevelId, StoredSettings.GetInt("levelId1"));
    }

    private static EnvironmentBar? Bar() => GameController.ins?.canvas?.SceneObject.GetComponentInChildren<EnvironmentBar>();

    /// <summary>The bar's level numbers, in order.</summary>
    private static List<string> Numbers() => Bar() is { } bar
        ? [.. bar.SceneObject.GetComponentsInChildren<TextLabel>().Where(t => t.SceneObject.Name.StartsWith("Number", StringComparison.Ordinal))
            .OrderBy(t => int.Parse(t.SceneObject.Name.AsSpan(6), CultureInfo.InvariantCulture)).Select(t => t.Text)]
        : [];
}
