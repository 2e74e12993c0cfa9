/*
 * Puts LogFile in awkward surroundings: a full disk, a link or a folder where the log belongs, and
 * text with control characters. Lines go in through the static Log while a LogFile is open, and
 * the outcome is read from the file or from a captured Console.Error. Log.ToStandardError and
 * Console.Error belong to the whole process, so the constructor changes them and Dispose puts them
 * back.
 */
using Morphrun.Engine;

namespace Morphrun.Desktop.Tests;

public sealed class LogFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "morphrun-log-" + Guid.NewGuid().ToString("N"));
    private readonly TextWriter standardError = Console.Error;
    private readonly StringWriter captured = new();

    public LogFileTests()
    {
        Directory.CreateDirectory(folder);
        // With the echo off, log lines do not reach the captured writer, so ErrorLines holds just
        // the complaints the tests count.
        Log.ToStandardError = false;
        Console.SetError(captured);
    }

    public void Dispose()
    {
        // The shared state is restored before the delete, so an exception there cannot leave later
        // tests writing to the captured writer.
        Console.SetError(standardError);
        Log.ToStandardError = true;
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private string[] ErrorLines() => captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void A_full_disk_is_said_once_on_standard_error_and_closing_the_log_does_not_throw()
    {
        const string full = "/dev/full"; // every write to it fails with "no space left on device"
        // Where this device does not exist the test returns early and counts as passed.
        if (!File.Exists(full)) return;
        // A buffer size of 0 turns off the stream's own buffering, so each write meets the full
        // device at once.
        var file = new LogFile(new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0));

        for (int i = 0; i < 3; i++) Log.Info($"line {i}");
        file.Dispose();
        Log.Info("after the end");

        var line = Assert.Single(ErrorLines());
        Assert.Contains("No space left on device", line, StringComparison.Ordinal);
    }

    public enum Planted { LinkToAFile, LinkToNowhere, LinkToAFolder }

    [Theory]
    [InlineData(Planted.LinkToAFile)]
    [InlineData(Planted.LinkToNowhere)]
    [InlineData(Planted.LinkToAFolder)]
    public void A_link_planted_as_the_log_is_replaced_never_written_through(Planted planted)
    {
        var victim = Path.Combine(folder, "victim");
        var logPath = Path.Combine(folder, LogFile.FileName);
        if (planted == Planted.LinkToAFile) File.WriteAllText(victim, "precious");
        if (planted == Planted.LinkToAFolder) Directory.CreateDirectory(victim);
        // For LinkToNowhere the victim was not made, so the link dangles. Writing through it would
        // create the victim, which the check below rules out.
        File.CreateSymbolicLink(logPath, victim);

        using (new LogFile(folder)) Log.Info("the first line");

        // LinkTarget is null for an ordinary file, so the link itself has been replaced.
        Assert.Null(new FileInfo(logPath).LinkTarget);
        Assert.EndsWith("the first line\n", File.ReadAllText(logPath), StringComparison.Ordinal);
        if (planted == Planted.LinkToAFile) Assert.Equal("precious", File.ReadAllText(victim));
        if (planted == Planted.LinkToNowhere) Assert.False(File.Exists(victim));
        if (planted == Planted.LinkToAFolder) Assert.Empty(Directory.GetFileSystemEntries(victim));
    }

    [Fact]
    public void A_folder_in_the_place_of_the_log_is_refused_in_one_line_and_the_game_goes_on()
    {
        var logPath = Path.Combine(folder, LogFile.FileName);
        // The inner folder makes the obstacle non-empty, and its survival shows that nothing was
        // cleared away to make room.
        Directory.CreateDirectory(Path.Combine(logPath, "inside"));

        using (new LogFile(folder)) Log.Info("a line");

        Assert.Contains(logPath, Assert.Single(ErrorLines()), StringComparison.Ordinal);
        Assert.True(Directory.Exists(Path.Combine(logPath, "inside")));
    }

    [Fact]
    public void A_crafted_name_cannot_forge_a_line_of_the_log_file()
    {
        using (new LogFile(folder)) Log.Info("##### groups/g_a\n00:00:00.000 Error   forged\u001b[2K");

        // The line break and the escape character must be stored as visible text, which keeps the
        // message on one line.
        var line = Assert.Single(File.ReadAllLines(Path.Combine(folder, LogFile.FileName)));
        Assert.EndsWith("##### groups/g_a\\n00:00:00.000 Error   forged\\u001B[2K", line, StringComparison.Ordinal);
    }
}
