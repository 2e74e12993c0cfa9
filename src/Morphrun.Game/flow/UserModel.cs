using Morphrun.Engine;

namespace Morphrun.Game;

/// <summary>
/// The player's persisted record: the level id, the gold and a random level id. Read from the
/// stored settings once, on first use; every change is stored at once, except the level id's in a
/// run that plays from a chosen level (<see cref="PlayFrom"/>).
/// </summary>
public sealed class UserModel : Singleton<UserModel>
{
    private int levelId;
    private int gold;
    private int randomLevelId;

    // False once a run plays from a level of its choosing: its levels are not the player's progress.
    private bool storesLevel = true;

    public readonly string levelIdKey;
    public readonly string goldKey;
    public readonly string randomLevelIdKey;

    /// <summary>Told the new gold total after every change of <see cref="Gold"/>.</summary>
    public static event Action<int>? OnGoldChange;

    private UserModel()
    {
        levelIdKey = "levelId1";
        goldKey = "gold";
        randomLevelIdKey = "randomLevelId1";
        levelId = StoredSettings.GetInt(levelIdKey, 0);
        gold = StoredSettings.GetInt(goldKey, 0);
        randomLevelId = StoredSettings.GetInt(randomLevelIdKey, 0);
    }

    /// <summary>The 0-based id of the level to play next.</summary>
    public int LevelId
    {
        get => levelId;
        set
        {
            levelId = value;
            if (storesLevel) StoredSettings.SetInt(levelIdKey, value);
            int r = levelId + 1;
            int count = GameController.LevelCount;
            if (r > count)
            {
                r = EngineRandom.Range(1, count + 1);
                if (r == randomLevelId) r = (r + 1) % count + 1;
            }
            randomLevelId = r;
            if (storesLevel) StoredSettings.SetInt(randomLevelIdKey, r);
        }
    }

    /// <summary>
    /// Plays on from the 0-based <paramref name="id"/> for the rest of the run: the level shown, its
    /// bonus and the level after a win follow it, while the stored level id stays as it was (gold is
    /// still stored).
    /// </summary>
    public void PlayFrom(int id)
    {
        storesLevel = false;
        // Not through the setter: its random level draw would shift the seeded random numbers the level is built with.
        levelId = id;
    }

    public int Gold
    {
        get => gold;
        set
        {
            gold = value;
            StoredSettings.SetInt(goldKey, value);
            OnGoldChange?.Invoke(gold);
        }
    }

    public int RandomLevelId
    {
        get => randomLevelId;
        set
        {
            randomLevelId = value;
            StoredSettings.SetInt(randomLevelIdKey, value);
        }
    }

    /// <summary>Drops every subscriber (tests start many runs in one process).</summary>
    internal static void ResetSubscribers() => OnGoldChange = null;
}
