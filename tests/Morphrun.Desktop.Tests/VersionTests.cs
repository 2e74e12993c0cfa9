/*
 * Checks what the built program says about its version, and how a stamped version string is taken
 * apart. Two tests start the program through Executable.Run: one compares the `--version` line
 * with Directory.Build.props, the other looks for the same line at the head of the log file. The
 * last test calls AppVersion.Split directly, without a process. The log goes to a temporary folder
 * that is unique to the test instance and deleted in Dispose.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Morphrun.Desktop.Tests;

public sealed partial class VersionTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "morphrun-version-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never made the folder ends here too: DirectoryNotFoundException is an
        // IOException, so it is swallowed.
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    [GeneratedRegex(@"^Morphrun (?<number>\S+) \(commit (?<commit>[0-9a-f]{12}|unknown)\)$")]
    private static partial Regex VersionLine();

    private static string Repository()
    {
        // Climbs from the folder of the test binaries until one holds the solution file; Parent is
        // null above the root, which ends the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Morphrun.slnx"))) return d.FullName;
        throw new InvalidOperationException("the tests run outside the repository");
    }

    [Fact]
    public void Version_prints_the_version_set_in_the_build_props_and_the_commit()
    {
        var repo = Repository();
        var props = XDocument.Load(Path.Combine(repo, "Directory.Build.props"));
        var version = Assert.Single(props.Descendants("Version")).Value;

        var run = Executable.Run(["--version"]);

        Assert.Equal(0, run.ExitCode);
        var match = VersionLine().Match(run.Out.TrimEnd());
        Assert.True(match.Success, run.Out);
        Assert.Equal(version, match.Groups["number"].Value);
        // Built in a clone (a .git folder, or the file of a worktree): the commit is known.
        if (Path.Exists(Path.Combine(repo, ".git"))) Assert.NotEqual(AppVersion.UnknownCommit, match.Groups["commit"].Value);
    }

    [Fact]
    public void The_log_file_starts_with_the_version_line_and_standard_error_does_not_carry_it()
    {
        var said = Executable.Run(["--version"]).Out.TrimEnd();

        var run = Executable.Run(["--headless", "--frames", "2", "--data-dir", data]);

        Assert.True(run.ExitCode == 0, run.Error);
        var first = File.ReadLines(Path.Combine(data, LogFile.FileName)).First();
        // Only the end is compared, since the log line carries other text before the version.
        Assert.EndsWith(" " + said, first, StringComparison.Ordinal);
        Assert.DoesNotContain(said, run.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("0.1.0+12521bc1caca7e17ce90ff3593efe575fec6f278", "0.1.0", "12521bc1caca")]
    [InlineData("1.2.3-beta+ABCDEF", "1.2.3-beta", "abcdef")]
    [InlineData("0.1.0", "0.1.0", "unknown")]
    [InlineData("0.1.0+", "0.1.0", "unknown")]
    [InlineData("0.1.0+ci.42", "0.1.0", "unknown")]
    [InlineData(null, "0.0.0", "unknown")]
    public void The_stamped_version_is_read_into_number_and_commit(string? stamped, string number, string commit)
    {
        // A long hash is cut to 12 digits, a short one is kept and lower-cased, and a suffix that
        // is not hexadecimal, such as "ci.42", counts as unknown.
        Assert.Equal((number, commit), AppVersion.Split(stamped));
    }
}
