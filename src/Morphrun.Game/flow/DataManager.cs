/*
 * Statics outlive scene reloads, so a finished level's figures last until GameController next
 * enters Gaming.
 */
namespace Morphrun.Game;

/// <summary>The gold counters of the level being played; reset when play starts.</summary>
public static class DataManager
{
#pragma warning disable CA2211 // the level's counters are plain statics that the screens read by name
    /// <summary>
    /// LevelRewards.OnWin sets this from the form index, within 1 to 5: index 4 gives 1 + 4 / 2 =
    /// 3.
    /// </summary>
    public static int goldMult = 1;
    public static int levelGainGold;
    public static int levelWaitToGainGold;
#pragma warning restore CA2211

    public static int LevelGainGold { get => levelGainGold; set => levelGainGold = value; }
    public static int LevelWaitToGainGold { get => levelWaitToGainGold; set => levelWaitToGainGold = value; }

    internal static void Reset()
    {
        goldMult = 1;
        levelGainGold = 0;
        levelWaitToGainGold = 0;
    }
}
