/*
 * Exercises the command line, mostly by starting the executable with arguments in a temp folder
 * and judging exit status, error lines and files left behind. Usage errors share one form: status
 * 2 and a single line on standard error. For most of them the data folder must not exist
 * afterwards, which serves as the sign that the game did not start. The help text is checked in
 * process against the declared options and the built-in scenes, so that help, parser and scene
 * list cannot drift apart unnoticed.
 */
using Morphrun.Desktop.Showcase;

namespace Morphrun.Desktop.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "morphrun-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests()
    {
        Directory.CreateDirectory(folder);
        // A plain file that the bad paths use where a folder is needed, both as the folder itself
        // and as a parent.
        File.WriteAllText(Path.Combine(folder, "afile"), "x");
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    public enum BadPath
    {
        EmptyDataDir, DataDirIsAFile, DataDirUnderAFile,
        EmptyScreenshot, ScreenshotInAMissingFolder, ScreenshotUnderAFile, ScreenshotIsAFolder,
        EmptyFont,
    }

    /// <summary>
    /// Builds the arguments for one bad path. The screenshot and font cases also get a usable data
    /// folder, so the path under test is the only thing to complain about.
    /// </summary>
    private string[] Args(BadPath bad)
    {
        string data = Path.Combine(folder, "data");
        return bad switch
        {
            BadPath.EmptyDataDir => ["--data-dir", ""],
            BadPath.DataDirIsAFile => ["--data-dir", Path.Combine(folder, "afile")],
            BadPath.DataDirUnderAFile => ["--data-dir", Path.Combine(folder, "afile", "data")],
            BadPath.EmptyScreenshot => ["--data-dir", data, "--screenshot", ""],
            BadPath.ScreenshotInAMissingFolder => ["--data-dir", data, "--screenshot", Path.Combine(folder, "missing", "deeper", "shot.png")],
            BadPath.ScreenshotUnderAFile => ["--data-dir", data, "--screenshot", Path.Combine(folder, "afile", "shot.png")],
            BadPath.ScreenshotIsAFolder => ["--data-dir", data, "--screenshot", folder],
            BadPath.EmptyFont => ["--data-dir", data, "--font", ""],
            _ => throw new ArgumentOutOfRangeException(nameof(bad)),
        };
    }

    [Theory]
    [InlineData(BadPath.EmptyDataDir)]
    [InlineData(BadPath.DataDirIsAFile)]
    [InlineData(BadPath.DataDirUnderAFile)]
    [InlineData(BadPath.EmptyScreenshot)]
    [InlineData(BadPath.ScreenshotInAMissingFolder)]
    [InlineData(BadPath.ScreenshotUnderAFile)]
    [InlineData(BadPath.ScreenshotIsAFolder)]
    [InlineData(BadPath.EmptyFont)]
    public void An_empty_or_unusable_path_is_a_one_line_usage_error_before_anything_runs(BadPath bad)
    {
        // The bad path is joined by a one-frame headless run, so if it were accepted the game
        // would start, make the data folder and end soon.
        var run = Executable.Run([.. Args(bad), "--headless", "--frames", "1"]);

        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("Morphrun: --", line, StringComparison.Ordinal);
        // Refusing the path must leave no trace: creating the missing parents would be a side
        // effect of a mere usage error.
        Assert.False(Directory.Exists(Path.Combine(folder, "missing")), "a missing screenshot folder was made");
        Assert.False(Directory.Exists(Path.Combine(folder, "data")), "the game ran");
    }

    [Fact]
    public void The_help_lists_every_built_in_scene()
    {
        var help = LaunchOptions.HelpText;
        int from = help.IndexOf("built in: ", StringComparison.Ordinal) + "built in: ".Length;
        // The list may wrap over several lines; it ends where the next option's line begins, two
        // spaces in.
        int to = help.IndexOf("\n  --", from, StringComparison.Ordinal);

        var listed = help[from..to].Split([',', ' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);

        // Both sides are sorted, so the order in the help is free, but a missing, extra or
        // repeated name fails.
        Assert.Equal(TestScenes.Names.Order(), listed.Order());
    }

    [Fact]
    public void Every_option_has_a_line_in_the_help_that_the_parser_takes_as_written()
    {
        var lines = LaunchOptions.HelpText.Split('\n');
        // Turns a placeholder from the help into a value the parser should accept. ROWS mixes a
        // single row with a range, and DIR and FILE share a .png path because a screenshot name
        // with another ending can be refused. An unknown placeholder throws, so a new kind of
        // value has to get a sample here.
        string Sample(string value) => value switch
        {
            "N" => "4",
            "ROW" => "3",
            "ROW|new" => "new",
            "ROWS" => "1,4-6",
            "DIR" or "FILE" => Path.Combine(folder, "x.png"),
            "WxH" => "540x960",
            "S" => "auto",
            "NAME" => "forms",
            _ => throw new InvalidOperationException($"no sample for {value}"),
        };
        foreach (var option in LaunchOptions.Declared.Where(o => !o.Hidden))
        {
            // Exactly one help line must carry the usage text; the space after it stops a longer
            // option with the same beginning from matching.
            Assert.Single(lines, l => l.StartsWith("  " + option.Usage + " ", StringComparison.Ordinal));
            // The help's form of the option with its values filled in; an optional value both given and left out.
            var value = option.Value ?? "";
            var filled = value.Trim('[', ']');
            // A Value of "[ROWS]" becomes the name and "1,4-6"; one of "N FILE" becomes the name
            // and two separate arguments. An attached value is joined to the name as written, with
            // no sample put in.
            string[] args = option.Attached ? [option.Name + filled] : [option.Name, .. filled.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Sample)];
            // Needs no assertion, since Parse throws on an option it refuses, as the unknown
            // option below shows.
            LaunchOptions.Parse(args);
            if (value.StartsWith('[')) LaunchOptions.Parse([option.Name]);
        }
        Assert.Throws<UsageException>(() => LaunchOptions.Parse(["--no-such-option"]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_levels_debug_lines_go_to_the_log_file_and_on_the_console_only_when_asked(bool verbose)
    {
        string data = Path.Combine(folder, "data");
        string[] args = ["--headless", "--level", "1", "--frames", "120", "--data-dir", data];

        var run = Executable.Run(verbose ? [.. args, "--verbose"] : args);

        Assert.Equal(0, run.ExitCode);
        var log = File.ReadAllLines(Path.Combine(data, "log.txt"));
        // The log file puts the level and other text ahead of the message, so the line's end is
        // compared; the console lines below are the bare message.
        Assert.Contains(log, l => l.EndsWith(" Debug   @@@@@@@@@@@@@@@@@@@@@@ 1", StringComparison.Ordinal));
        Assert.Contains(log, l => l.EndsWith(" Debug   ##################### groups/g_finish", StringComparison.Ordinal));
        // Equal against the flag checks both directions: present with --verbose, absent without
        // it.
        Assert.Equal(verbose, run.ErrorLines.Contains("##################### groups/g_finish"));
        Assert.Equal(verbose, run.ErrorLines.Any(l => l.StartsWith("@@@@", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_level_beyond_the_table_is_a_usage_error_naming_the_rows()
    {
        // The count comes from the table itself, so the test keeps working when rows are added.
        int rows = Morphrun.Game.Level.GetLevelCfgCount();

        var run = Executable.Run(["--level", $"{rows + 1}", "--headless", "--frames", "5", "--data-dir", Path.Combine(folder, "data")]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains($"rows 1 to {rows}", Assert.Single(run.ErrorLines), StringComparison.Ordinal);
        // The last row must still start, which pins the upper bound as inclusive.
        Assert.Equal(0, Executable.Run(["--level", $"{rows}", "--headless", "--frames", "5", "--data-dir", Path.Combine(folder, "data")]).ExitCode);
    }

    public enum BadOption
    {
        MapToAnEmptyName, MapToAJpeg, ValidateWithAnEmptyRow, ValidateRowZero, RepeatWithoutValidate,
        ScreenshotToAText, ScreenshotWhereNothingCanBeWritten, ControlCharactersInAValue, ControlCharactersInAReplaysName,
    }

    [Theory]
    [InlineData(BadOption.MapToAnEmptyName, "--map")]
    [InlineData(BadOption.MapToAJpeg, "--map")]
    [InlineData(BadOption.ValidateWithAnEmptyRow, "--validate")]
    [InlineData(BadOption.ValidateRowZero, "--validate")]
    [InlineData(BadOption.RepeatWithoutValidate, "--repeat")]
    [InlineData(BadOption.ScreenshotToAText, "--screenshot")]
    [InlineData(BadOption.ScreenshotWhereNothingCanBeWritten, "--screenshot")]
    [InlineData(BadOption.ControlCharactersInAValue, "--seed")]
    [InlineData(BadOption.ControlCharactersInAReplaysName, "replay")]
    public void A_bad_option_is_one_escaped_usage_line_and_status_2_before_anything_runs(BadOption bad, string named)
    {
        string data = Path.Combine(folder, "data");
        // The name holds a terminal escape sequence and a bell character, which Linux allows in
        // file names.
        var damaged = Path.Combine(folder, "run\u001b[2J\u0007.jsonl");
        if (bad == BadOption.ControlCharactersInAReplaysName) File.WriteAllText(damaged, "not a replay\n");
        // Rows count from 1, so "0-2" begins outside the table, and "1,,2" has an empty entry
        // between its commas. Under /proc/self no file can be created, although the folder exists.
        // The default arm is the replay with the odd name.
        string[] args = bad switch
        {
            BadOption.MapToAnEmptyName => ["--map", "5", ""],
            BadOption.MapToAJpeg => ["--map", "5", Path.Combine(folder, "map.jpg")],
            BadOption.ValidateWithAnEmptyRow => ["--validate", "1,,2"],
            BadOption.ValidateRowZero => ["--validate", "0-2"],
            BadOption.RepeatWithoutValidate => ["--repeat", "3", "--headless", "--frames", "1"],
            BadOption.ScreenshotToAText => ["--screenshot", Path.Combine(folder, "shot.txt")],
            BadOption.ScreenshotWhereNothingCanBeWritten => ["--screenshot", "/proc/self/shot.png"],
            BadOption.ControlCharactersInAValue => ["--seed", "1\u001b[31m\r\u0007"],
            _ => ["--headless", "--replay", damaged],
        };

        var run = Executable.Run([.. args, "--data-dir", data]);

        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("Morphrun: ", line, StringComparison.Ordinal);
        Assert.Contains(named, line, StringComparison.Ordinal);
        // The message may quote the bad value or file name, but its control characters must not
        // reach the terminal raw.
        Assert.DoesNotContain(line, c => c is '\u001b' or '\r' or '\u0007');
        // The replay case is exempt, as its file has to be read before it can be refused.
        if (bad != BadOption.ControlCharactersInAReplaysName) Assert.False(Directory.Exists(data), "the game ran");
    }
}
