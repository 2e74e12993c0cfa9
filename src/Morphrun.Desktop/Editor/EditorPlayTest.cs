using Morphrun.Desktop.Autoplay;
using Morphrun.Engine;
using Morphrun.Engine.Input;
using Morphrun.Game;
using Table;

namespace Morphrun.Desktop.Editor;

/// <summary>How the editor starts a play-test of its row in the game's own flow.</summary>
internal static class EditorPlayTest
{
    // From the start of a play-test to its end: the gold, level and props it wins are not the player's.
    private static ProgressAside? aside;

    /// <summary>
    /// Loads the game's main scene over <paramref name="world"/> playing row <paramref name="row"/>
    /// (1-based) of <paramref name="rows"/>, the level table with the draft in the row's place.
    /// </summary>
    public static void Start(World world, List<LevelCfg> rows, int row)
    {
        ArgumentNullException.ThrowIfNull(world);
        aside ??= new ProgressAside();
        Level.UseLevelRows(rows);
        world.GetSystem<FingerSystem>().Release(AutoplayBot.FingerId);
        // The flow numbers everything by the level id (the HUD's label, the level bar, the bonus,
        // the level after a win): building the row by an override under the stored id showed the
        // player's own level number over the edited row. The row is played as its own level, as
        // --level plays it, and the stored progress stays (the gold and props too, unlike --level).
        GameController.LoadLevelOverride = -1;
        UserModel.Instance.PlayFrom(row - 1);
        world.Scenes.LoadNow(GameController.MainSceneName);
    }

    /// <summary>
    /// After a play-test: the player's progress is as it was before it, and the game's level table
    /// is the packaged one again, until the editor's view lays its draft in it.
    /// </summary>
    public static void End()
    {
        aside?.Dispose();
        aside = null;
        Level.ResetTableCaches();
    }

    /// <summary>
    /// The validator's verdict on the saved row <paramref name="row"/> (the good and the bad bot,
    /// and once without steering), played beside the player's progress, which it leaves as it was.
    /// </summary>
    public static (string Line, string Why, string Said) Verdict(LaunchOptions options, int row)
    {
        using var kept = aside is null ? new ProgressAside() : null;
        return Validator.Check(options, row);
    }
}
