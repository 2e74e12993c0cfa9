namespace Morphrun.Game;

/// <summary>
/// What a finished level is worth beyond its coins: a multiplier for the form the runner reached
/// and a completion bonus for the level. Set by the controller when it sees the win, before the
/// level-complete screen reads the counters.
/// </summary>
public static class LevelRewards
{
    public const int MaxMult = 5;

    /// <summary>1 plus half the form index (integer), at most <see cref="MaxMult"/>.</summary>
    public static int MultFor(int formIndex) => Math.Clamp(1 + Math.Max(0, formIndex) / 2, 1, MaxMult);

    /// <summary>10 plus the level's number as the player sees it (the 0-based id + 1).</summary>
    public static int BonusFor(int levelId) => GoldSums.Add(10, GoldSums.Add(levelId, 1));

    public static void OnWin(int formIndex, int levelId)
    {
        DataManager.goldMult = MultFor(formIndex);
        DataManager.levelWaitToGainGold = BonusFor(levelId);
    }
}
