/*
 * Guards the table files that ship in the assets folder beside the test executable. One test
 * recompiles each CSV and compares the result with the committed file; the other reads the rows
 * through Level and checks the values they hold. Level caches what it reads, so the constructor
 * sets the default root before clearing those caches, and Dispose clears them again as it restores
 * the previous root.
 */
using System.Text.RegularExpressions;
using Morphrun.Engine;
using Morphrun.Tables;

namespace Morphrun.Game.Tests.Tables;

[Collection(PackagedFilesCollection.Name)]
public sealed partial class ShippedTablesTests : IDisposable
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");
    private readonly string previousRoot = PackagedFiles.Root;

    public ShippedTablesTests()
    {
        PackagedFiles.Root = PackagedFiles.DefaultRoot;
        Level.ResetTableCaches();
    }

    public void Dispose()
    {
        Level.ResetTableCaches();
        PackagedFiles.Root = previousRoot;
    }

    [Theory]
    [InlineData("LevelCfg")]
    [InlineData("EnvironmentCfg")]
    public void Each_committed_table_file_is_a_fresh_compile_of_its_source(string table)
    {
        string source = Path.Combine(Assets, "tables", table + ".csv");
        string committed = Path.Combine(Assets, table + ".bytes");
        // The GUID keeps runs that share the system's temporary folder from writing over each
        // other's file.
        string fresh = Path.Combine(Path.GetTempPath(), $"morphrun-{Guid.NewGuid():N}.bytes");
        try
        {
            TablesCli.Compile(source, fresh);
            Assert.True(File.ReadAllBytes(fresh).AsSpan().SequenceEqual(File.ReadAllBytes(committed)),
                $"assets/{table}.bytes is out of date with assets/tables/{table}.csv; run: "
                + $"dotnet run --project tools/Morphrun.Tables -- compile assets/tables/{table}.csv assets/{table}.bytes");
        }
        finally
        {
            // File.Delete accepts a missing file, so when Compile throws before writing, its own
            // exception is the one reported.
            File.Delete(fresh);
        }
    }

    [Fact]
    public void The_shipped_tables_load_and_every_level_row_points_at_a_usable_environment()
    {
        int levels = Level.GetLevelCfgCount();
        Assert.True(levels > 0);
        // Ids start at 1 and the last equals the row count: with 3 rows, ids 1, 2 and 3 must all
        // resolve.
        for (int id = 1; id <= levels; id++)
        {
            var row = Level.GetLevelCfg(id);
            var environment = Level.GetEnvironmentCfg(row.environment);
            Assert.NotNull(row.floor);
            Assert.False(string.IsNullOrEmpty(row.level), $"level row {id} names no template");
            if (row.isauto == 1)
                // A group, or a group with one of its item sets ("straight_20-door20").
                Assert.All(row.level!.Split(','), group => Assert.Matches("^[a-z0-9_]+(-[a-z0-9_]+)?$", group));
            // A null colour is checked as an empty one, which the pattern accepts.
            Assert.Matches(HexColour(), environment.skycolor ?? "");
            Assert.Matches(HexColour(), environment.fogcolor ?? "");
            Assert.False(string.IsNullOrEmpty(environment.levelicon), $"environment {row.environment} has no level icon");
        }
    }

    /// <summary>
    /// Accepts nothing at all, six hex digits or eight: "8FD3F4" matches, while "#8FD3F4" and a
    /// seven-digit value do not.
    /// </summary>
    [GeneratedRegex("^([0-9A-Fa-f]{6}|[0-9A-Fa-f]{8})?$")]
    private static partial Regex HexColour();
}
