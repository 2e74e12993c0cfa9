using Morphrun.Desktop.Autoplay;
using Morphrun.Engine;
using Morphrun.Engine.Input;
using Morphrun.Game;
using Table;

namespace Morphrun.Desktop.Editor;

/// <summary>How the editor starts a play-test of its row in the game's own flow.</summary>
internal static class EditorPlayTest
{
    /// <summary>
    /// Loads the game's main scene over <paramref name="world"/> playing row <paramref name="row"/>
    /// (1-based) of <paramref name="rows"/>, the level table with the draft in the row's place.
    /// </summary>
    public static void Start(World world, List<LevelCfg> rows, int row)
    {
        ArgumentNullException.ThrowIfNull(world);
        Level.UseLevelRows(rows);
        world.GetSystem<FingerSystem>().Release(AutoplayBot.FingerId);
        // The flow numbers everything by the level id (the HUD's label, the level bar, the bonus,
        // the level after a win): building the row by an override under the stored id showed the
        // player's own level number over the edited row. The row is played as its own level, as
        // --level plays it, and the stored progress stays.
        GameController.LoadLevelOverride = -1;
        UserModel.Instance.PlayFrom(row - 1);
        world.Scenes.LoadNow(GameController.MainSceneName);
    }

    /// <summary>After a play-test: the game's level table is the packaged one again, until the editor's view lays its draft in it.</summary>
    public static void End() => Level.ResetTableCaches();
}
