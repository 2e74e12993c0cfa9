using System.Diagnostics;

namespace Morphrun.Desktop.Tests.Autoplay;

/// <summary>
/// The validator's worker folders: a temp folder that cannot be written is one clear line and
/// status 1 before any row is played, and the folders a killed validator left are removed by the next.
/// </summary>
public sealed class ValidatorScratchTests : IDisposable
{
    private readonly string temp = Path.Combine(Path.GetTempPath(), "morphrun-tmpdir-" + Guid.NewGuid().ToString("N"));

    public ValidatorScratchTests() => Directory.CreateDirectory(temp);

    public void Dispose()
    {
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_temp_folder_that_cannot_be_written_is_named_with_the_reason_before_any_row()
    {
        var notAFolder = Path.Combine(temp, "afile");
        File.WriteAllText(notAFolder, "x");

        var run = Executable.Run(["--validate", "1-4", "--data-dir", Path.Combine(temp, "data")], environment: new Dictionary<string, string> { ["TMPDIR"] = notAFolder });

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(run.ErrorLines, l => l.Contains(notAFolder, StringComparison.Ordinal) && l.Contains("TMPDIR", StringComparison.Ordinal));
        Assert.DoesNotContain("FAIL", run.Out, StringComparison.Ordinal);
    }

    [Fact]
    public void The_folders_of_a_validator_that_is_gone_are_removed_at_the_next_start()
    {
        using var gone = Process.Start("true")!;
        gone.WaitForExit();
        int live = Environment.ProcessId;
        Directory.CreateDirectory(Path.Combine(temp, $"morphrun-validate-{gone.Id}-0123456789abcdef", "0"));
        var running = Directory.CreateDirectory(Path.Combine(temp, $"morphrun-validate-{live}-fedcba9876543210")).FullName;

        var run = Executable.Run(["--validate", "1-4", "--data-dir", Path.Combine(temp, "data")], environment: new Dictionary<string, string> { ["TMPDIR"] = temp });

        Assert.True(run.ExitCode is 0 or 1, run.Error);
        // The dead validator's folder and this run's own are gone; the live one's is left alone.
        Assert.Equal([running], Directory.GetDirectories(temp, "morphrun-validate-*"));
    }
}
