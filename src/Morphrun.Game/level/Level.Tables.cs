using Table;

namespace Morphrun.Game;

// The table caches: each table is read on its first lookup and kept for the rest of the run,
// across scene reloads. A load that fails leaves its cache absent, so the next lookup reads again.
public partial class Level
{
    private static List<LevelCfg>? levelCfgs;
    private static List<EnvironmentCfg>? environmentCfgs;

    /// <summary>The number of level rows.</summary>
    public static int GetLevelCfgCount() => LevelCfgs().Count;

    /// <summary>The level row at 1-based position <paramref name="id"/>, whatever its authored id.</summary>
    public static LevelCfg GetLevelCfg(int id) => RowAt(LevelCfgs(), id, LevelCfg.FileName);

    /// <summary>The environment row at 1-based position <paramref name="id"/>.</summary>
    public static EnvironmentCfg GetEnvironmentCfg(int id) => RowAt(EnvironmentCfgs(), id, EnvironmentCfg.FileName);

    /// <summary>The row of the first level of the block of ten after the stored level id's block; the id argument is not used.</summary>
    public static int GetLevelId(int id) => FirstRowOfNextBlock(UserModel.Instance.LevelId, GetLevelCfgCount());

    /// <summary>
    /// The row of the first level of the block of ten after <paramref name="levelId"/>'s block;
    /// past the end of the table it wraps into rows 11 … <paramref name="rowCount"/>.
    /// </summary>
    internal static int FirstRowOfNextBlock(int levelId, int rowCount)
    {
        int b = levelId / 10 * 10;
        if (b + 10 >= rowCount)
        {
            // Wrapping skips the first block of ten, so it needs rows past it to land on.
            if (rowCount <= 10)
                throw new InvalidOperationException(
                    $"{LevelCfg.FileName}: the level table has {rowCount} rows; wrapping to the next block of ten needs more than 10.");
            b %= rowCount - 10;
        }
        return b + 11;
    }

    private static List<LevelCfg> LevelCfgs() => levelCfgs ??= LevelCfg.LoadBytes();

    private static List<EnvironmentCfg> EnvironmentCfgs() => environmentCfgs ??= EnvironmentCfg.LoadBytes();

    private static T RowAt<T>(List<T> rows, int id, string fileName)
    {
        if (id < 1 || id > rows.Count)
            throw new ArgumentOutOfRangeException(nameof(id), id, rows.Count == 0
                ? $"{fileName} has no rows; there is no row {id}."
                : $"{fileName} has rows 1 … {rows.Count}; there is no row {id}.");
        return rows[id - 1];
    }

    /// <summary>Plays from these level rows instead of the table file's until the tables are forgotten (the level editor's draft among them).</summary>
    internal static void UseLevelRows(List<LevelCfg> rows) => levelCfgs = rows;

    /// <summary>Forgets both loaded tables, as at the start of a run.</summary>
    internal static void ResetTableCaches()
    {
        levelCfgs = null;
        environmentCfgs = null;
    }
}
