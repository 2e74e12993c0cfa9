using Morphrun.Desktop.Autoplay;
using Morphrun.Desktop.Editor;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Game;
using Table;

namespace Morphrun.Desktop.Tests.Editor;

/// <summary>What the editor plays (the verdict after a save, a play-test with the bot) leaves the player's stored progress as it was.</summary>
public sealed class ProgressAsideTests : IDisposable
{
    private const string Saved = """{"ints":{"gold":7,"levelId1":3,"randomLevelId1":4},"floats":{},"strings":{"prop.cap":"wins:1"}}""";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "morphrun-aside-" + Guid.NewGuid().ToString("N"));
    private string File => Path.Combine(folder, StoredSettings.FileName);

    public ProgressAsideTests()
    {
        Log.ToStandardError = false;
        Directory.CreateDirectory(folder);
        System.IO.File.WriteAllText(File, Saved);
        StoredSettings.DataFolder = folder;
        UserModel.Instance.Dispose();
        PropCloset.Instance.Dispose();
        PropCloset.StoresProgress = true;
    }

    public void Dispose()
    {
        EditorPlayTest.End();
        GameController.ins = null;
        GameController.LoadLevelOverride = -1;
        UserModel.Instance.Dispose();
        PropCloset.Instance.Dispose();
        PropCloset.StoresProgress = true;
        Log.ToStandardError = true;
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>The player's record as the game reads it after the plays: the fresh instances' figures.</summary>
    private static (int Gold, int Level, int CapWins) Record()
    {
        PropCloset.Instance.SetProps([new() { id = "cap", name = "CAP", kind = GameController.PropKind.Hat, unlockLevel = 2, price = 150 }]);
        return (UserModel.Instance.Gold, UserModel.Instance.LevelId, PropCloset.Instance.WinsOf("cap"));
    }

    [Fact]
    public void A_saves_verdict_plays_the_row_and_the_players_file_and_record_stay_as_they_were()
    {
        var (_, why, said) = EditorPlayTest.Verdict(LaunchOptions.Parse(["--edit", "1"]), 1);

        Assert.True(why.Length == 0, said);
        Assert.Equal(Saved, System.IO.File.ReadAllText(File));
        Assert.Equal([StoredSettings.FileName], Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Equal((7, 3, 1), Record());
        // What the player does after it is stored again.
        UserModel.Instance.Gold = 12;
        Assert.Contains("\"gold\": 12", System.IO.File.ReadAllText(File), StringComparison.Ordinal);
    }

    [Fact]
    public void A_bot_play_test_earns_while_it_plays_and_leaves_the_players_file_and_record_as_they_were()
    {
        using var host = new HeadlessHost();
        SceneFiles.Install(host.World);
        var draft = new LevelSources(Path.Combine(AppContext.BaseDirectory, "assets")).Load(1);
        var view = new EditorView { TableRows = LevelCfg.LoadBytes() };
        view.ShowPieces(draft);
        EditorPlayTest.Start(host.World, view.RowsWith(draft, 1), 1);
        var bot = new AutoplayBot(bad: false);
        bool won = false;
        for (int frame = 0; frame < 60 * 150 && !won; frame++)
        {
            bot.BeforeFrame(host.World);
            host.Step();
            won = RunProbe.Ended && RunProbe.Outcome == RunProbe.Won;
        }
        Assert.True(won, $"the bot did not win the play-test ({RunProbe.Outcome})");
        // The panel has opened: the win completed the cap and the coins are in the gold, for the play-test only.
        host.Step(30);
        Assert.True(UserModel.Instance.Gold > 7, $"gold {UserModel.Instance.Gold} after a won play-test");
        Assert.True(PropCloset.Instance.Owns("cap"), "the cap's last win did not make it owned in the play-test");

        EditorPlayTest.End();
        Assert.Equal(Saved, System.IO.File.ReadAllText(File));
        // Nor do its start and end reach the player's analytics.
        Assert.Equal([StoredSettings.FileName], Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Equal((7, 3, 1), Record());
    }
}
