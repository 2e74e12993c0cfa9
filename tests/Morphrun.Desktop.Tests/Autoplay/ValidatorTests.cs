/*
 * Runs the level validator against small level tables written for the test. Each case copies the
 * test output folder, executable and assets included, to a temp folder, overwrites the level table
 * there, and starts the copy with --validate; its printed rows, summary lines and exit status are
 * then judged. One test calls the fan-out in process instead, to decide how each worker is
 * started. The table has to be written before the validator starts, and the copy keeps the shared
 * assets untouched.
 */
using System.Diagnostics;
using Morphrun.Desktop.Autoplay;
using Morphrun.Tables;
using Table;

namespace Morphrun.Desktop.Tests.Autoplay;

/// <summary>The validator over a tiny table of its own: a row that cannot be won is named and the status is 1.</summary>
public sealed class ValidatorTests : IDisposable
{
    /// <summary>
    /// A new name for each test case, as xUnit makes a new instance for each; the copy therefore
    /// starts in an empty place and File.Copy, which refuses to overwrite, finds no file in its
    /// way.
    /// </summary>
    private readonly string app = Path.Combine(Path.GetTempPath(), "morphrun-validate-" + Guid.NewGuid().ToString("N"));

    /// <summary>The executable and its assets in a folder of their own, so that its level table can be replaced.</summary>
    public ValidatorTests()
    {
        Copy(AppContext.BaseDirectory, app);
    }

    public void Dispose()
    {
        try { Directory.Delete(app, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Makes the target folder first, then copies its files, then calls itself for each subfolder,
    /// so a parent exists before its children.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    [Fact]
    public void A_row_without_a_finish_cannot_be_won_and_is_named_with_status_1()
    {
        // The real first row serves as the winnable one, and lends its environment and floor to
        // the broken row so that the two differ in their track.
        var shipped = LevelCfg.LoadBytes()[0];
        LevelCfg[] rows =
        [
            shipped,
            // The track stops after its start and a short straight: there is no finish to reach.
            new LevelCfg { id = 2, isauto = 1, environment = shipped.environment, floor = shipped.floor, level = "start,straight_10" },
        ];
        File.WriteAllBytes(Path.Combine(app, "assets", LevelCfg.FileName), NrbfTableWriter.Write(rows));

        var run = Executable.Run(["--validate", "--data-dir", Path.Combine(app, "data")], app);

        Assert.Equal(1, run.ExitCode);
        var lines = run.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The space after the number keeps row 2 apart from a line that starts with, say, 20.
        var row2 = Assert.Single(lines, l => l.StartsWith("2 ", StringComparison.Ordinal));
        Assert.Contains("FAIL: the good bot", row2, StringComparison.Ordinal);
        var row1 = Assert.Single(lines, l => l.StartsWith("1 ", StringComparison.Ordinal));
        // The good row must pass in the same run, which shows that a failing row does not spoil
        // the others.
        Assert.DoesNotContain("FAIL", row1, StringComparison.Ordinal);
        Assert.Contains(" won ", row1, StringComparison.Ordinal);
        Assert.Contains(lines, l => l == "failing rows: 2");
    }

    [Fact]
    public void Rows_shared_among_worker_processes_come_back_once_each_in_row_order()
    {
        var shipped = LevelCfg.LoadBytes()[0];
        // Gives the shipped row another id. Inside this test the local function hides the
        // folder-copying method of the same name.
        LevelCfg Copy(int id) => new() { id = id, isauto = shipped.isauto, environment = shipped.environment, floor = shipped.floor, level = shipped.level };
        // Four rows are enough for two workers taking rows from one queue; the third cannot be won.
        LevelCfg[] rows = [Copy(1), Copy(2), new LevelCfg { id = 3, isauto = 1, environment = shipped.environment, floor = shipped.floor, level = "start,straight_10" }, Copy(4)];
        File.WriteAllBytes(Path.Combine(app, "assets", LevelCfg.FileName), NrbfTableWriter.Write(rows));

        var run = Executable.Run(["--validate", "--data-dir", Path.Combine(app, "data")], app);

        Assert.Equal(1, run.ExitCode);
        var lines = run.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The summary line with "levels played" also starts with a digit, so it has to be left out
        // by its words.
        var played = lines.Where(l => char.IsDigit(l[0]) && !l.Contains("levels played", StringComparison.Ordinal)).ToArray();
        // Comparing the whole sequence catches a lost row, a repeated one and a wrong order at
        // once, whichever worker finished first.
        Assert.Equal(["1", "2", "3", "4"], played.Select(l => l.Split(' ')[0]));
        Assert.Contains("FAIL: the good bot", played[2], StringComparison.Ordinal);
        Assert.All(played.Where((_, i) => i != 2), l => Assert.DoesNotContain("FAIL", l, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("by 2 processes", StringComparison.Ordinal));
        Assert.Contains(lines, l => l == "failing rows: 3");
    }

    [Fact]
    public void A_runner_that_stands_still_while_running_fails_its_row_within_seconds()
    {
        // A straight piece with a wall right across it: nothing to round, so the runner stands at it.
        var groups = Path.Combine(app, "assets", "Resources", "groups");
        var straight = File.ReadAllText(Path.Combine(groups, "g_straight_10.json"));
        // Ends with a comma because it is inserted ahead of the piece's existing children.
        const string wall = """{ "name": "wall", "layer": "Ground", "position": [0.0, 0.5, 5.0], "scale": [8.0, 1.0, 0.4], "components": [ { "type": "BoxVolume" } ] },""";
        // The copy gets its own name to match its new file name; the level string below asks for
        // it as wall_10, without the g_ prefix.
        straight = straight.Replace("\"name\": \"g_straight_10\"", "\"name\": \"g_wall_10\"", StringComparison.Ordinal);
        // The index just past the opening bracket. The search text must match the asset's spacing
        // exactly: with no match IndexOf gives -1, and the wall would land at character 12.
        int children = straight.IndexOf("\"children\": [", StringComparison.Ordinal) + "\"children\": [".Length;
        File.WriteAllText(Path.Combine(groups, "g_wall_10.json"), straight.Insert(children, wall));
        var shipped = LevelCfg.LoadBytes()[0];
        // This track does have a finish, so the wall is what keeps the runner from it.
        LevelCfg[] rows = [new LevelCfg { id = 1, isauto = 1, environment = shipped.environment, floor = shipped.floor, level = "start,straight_10,wall_10,straight_10,finish" }];
        File.WriteAllBytes(Path.Combine(app, "assets", LevelCfg.FileName), NrbfTableWriter.Write(rows));

        var run = Executable.Run(["--validate", "--data-dir", Path.Combine(app, "data")], app);

        Assert.Equal(1, run.ExitCode);
        var row1 = Assert.Single(run.Out.Split('\n', StringSplitOptions.TrimEntries), l => l.StartsWith("1 ", StringComparison.Ordinal));
        Assert.Contains("stood still", row1, StringComparison.Ordinal);
        Assert.Contains("FAIL: the good bot stood still", row1, StringComparison.Ordinal);
    }

    /// <summary>Four rows whose track stops after a short straight: each ends at once, lost.</summary>
    private void WriteFourShortRows()
    {
        var shipped = LevelCfg.LoadBytes()[0];
        File.WriteAllBytes(Path.Combine(app, "assets", LevelCfg.FileName), NrbfTableWriter.Write(
            [.. Enumerable.Range(1, 4).Select(id => new LevelCfg { id = id, isauto = 1, environment = shipped.environment, floor = shipped.floor, level = "start,straight_10" })]));
    }

    /// <summary>
    /// Keeps the result rows of the validator's output: lines that start with a digit, less the
    /// "levels played" summary. Empty entries are removed first, so l[0] exists.
    /// </summary>
    private static string[] TableLines(string output) =>
        [.. output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => char.IsDigit(l[0]) && !l.Contains("levels played", StringComparison.Ordinal))];

    [Fact]
    public void Started_through_the_dotnet_host_its_workers_play_every_row()
    {
        WriteFourShortRows();

        // Here the running program is the dotnet host rather than the game's own executable, so
        // workers started by the host's path alone would not play.
        var run = Executable.Run(["--validate", "--data-dir", Path.Combine(app, "data")], app, viaHost: true);

        Assert.Equal(1, run.ExitCode);
        var played = TableLines(run.Out);
        Assert.Equal(["1", "2", "3", "4"], played.Select(l => l.Split(' ')[0]));
        Assert.All(played, l => Assert.Contains("FAIL: the good bot failed", l, StringComparison.Ordinal));
        // Four rows count as twelve levels, three for each row.
        Assert.Contains("12 levels played", run.Out, StringComparison.Ordinal);
    }

    [Fact]
    public void A_worker_that_ends_without_playing_fails_its_row_and_its_levels_are_not_counted()
    {
        WriteFourShortRows();
        int started = 0;
        // Handed to the fan-out as its way to start a worker. The counter is compared before it is
        // raised: the first call sees 0 and passes the real arguments on, and a later call gets an
        // unknown option, which ends that process with status 2.
        ProcessStartInfo Start(IReadOnlyList<string> args)
        {
            // The second worker is refused at once, as one started without the game's assembly was.
            var psi = new ProcessStartInfo(Path.Combine(app, Executable.Name));
            foreach (var a in started++ == 0 ? args : ["--no-such-option"]) psi.ArgumentList.Add(a);
            return psi;
        }
        // Console output is shared by the whole test process, so the writers are kept here and put
        // back in the finally block even when the run throws.
        var (stdout, stderr) = (Console.Out, Console.Error);
        var output = new StringWriter();
        Console.SetOut(output);
        Console.SetError(TextWriter.Null);
        int status;
        try { status = ValidatorFanOut.Run(LaunchOptions.Parse(["--validate"]), [1, 2, 3, 4], 2, Start); }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }

        Assert.Equal(1, status);
        var rows = TableLines(output.ToString());
        // The refused worker costs exactly the one row it had been given; the first worker plays
        // the other three, hence 3 x 3 = 9 levels below instead of twelve.
        Assert.Single(rows, l => l.Contains("FAIL: no result (its validator process ended with status 2)", StringComparison.Ordinal));
        Assert.Equal(3, rows.Count(l => l.Contains("FAIL: the good bot failed", StringComparison.Ordinal)));
        Assert.Contains("9 levels played", output.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("3", "row 3 is outside the level table (rows 1 to 2)")]
    [InlineData("1,x", "\"x\" is not a row")]
    public void Rows_outside_the_table_are_a_clear_error_and_status_2(string rows, string said)
    {
        // Two rows make the message's range "1 to 2". Row 3 is a well-formed number past the end,
        // while "x" already fails as a number.
        File.WriteAllBytes(Path.Combine(app, "assets", LevelCfg.FileName), NrbfTableWriter.Write([LevelCfg.LoadBytes()[0], LevelCfg.LoadBytes()[1]]));

        var run = Executable.Run(["--validate", rows, "--data-dir", Path.Combine(app, "data")], app);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(said, run.Error, StringComparison.Ordinal);
    }
}
