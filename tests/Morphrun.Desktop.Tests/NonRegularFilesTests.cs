/*
 * Puts a named pipe or a link to an endless device where the game expects a settings file, a
 * preferences file or a replay, and checks that it reports this and carries on or stops. Settings
 * and replay go through the real program, where the time limit in Executable.Run turns a hang into
 * a failure; preferences are loaded in this process. The tests check something on Linux alone and
 * return early elsewhere.
 */
using System.Diagnostics;
using Morphrun.Desktop.Play;
using Morphrun.Engine;

namespace Morphrun.Desktop.Tests;

/// <summary>
/// A pipe, a device or a link to one under the name of a file the game reads (settings.json,
/// preferences.json, a replay) is a clear error at once: the game neither waits for ever nor
/// reads without end, and what sits there is set aside rather than lost.
/// </summary>
public sealed class NonRegularFilesTests : IDisposable
{
    /// <summary>
    /// A fresh name per test instance, so cases that run side by side do not share files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "morphrun-special-" + Guid.NewGuid().ToString("N"));

    public NonRegularFilesTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    public enum Kind { Pipe, LinkToZero }

    /// <summary>
    /// The two kinds fail a careless reader differently: opening a pipe waits for a writer that
    /// does not come, while reading /dev/zero has no end.
    /// </summary>
    private static void Plant(Kind kind, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (kind == Kind.LinkToZero)
        {
            File.CreateSymbolicLink(path, "/dev/zero");
            return;
        }
        using var p = Process.Start("mkfifo", [path]);
        // The pipe must exist before the game looks for it, so the helper process is awaited.
        p.WaitForExit();
    }

    [Theory]
    [InlineData(Kind.Pipe)]
    [InlineData(Kind.LinkToZero)]
    public void A_special_settings_file_is_set_aside_and_the_game_runs_on_defaults(Kind kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = Path.Combine(folder, "data");
        Plant(kind, Path.Combine(data, StoredSettings.FileName));

        var run = Executable.Run(["--headless", "--frames", "5", "--data-dir", data]);

        // The program's error text is the assertion message, so a failed run explains itself.
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Contains(run.ErrorLines, l => l.Contains("not a regular file", StringComparison.Ordinal) && l.Contains(StoredSettings.FileName, StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(data, "settings.damaged-*.json"));
    }

    [Theory]
    [InlineData(Kind.Pipe)]
    [InlineData(Kind.LinkToZero)]
    public void A_special_preferences_file_is_set_aside_and_the_defaults_apply(Kind kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        Plant(kind, Path.Combine(folder, Preferences.FileName));
        using var log = new LogCapture();

        var p = Preferences.Load(folder);

        Assert.Equal(new Preferences().ToString(), p.ToString());
        Assert.Contains(log.Errors, e => e.Message.Contains("not a regular file", StringComparison.Ordinal) && e.Message.Contains(folder, StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(folder, "preferences.damaged-*.json"));
        // With the special file moved away its name is free again, so this change must land in an
        // ordinary file that the second load can read.
        p.Change(x => x.Muted = true);
        Assert.True(Preferences.Load(folder).Muted);
    }

    [Theory]
    [InlineData(Kind.Pipe)]
    [InlineData(Kind.LinkToZero)]
    public void A_special_replay_is_refused_with_status_2_at_once(Kind kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var replay = Path.Combine(folder, "run.jsonl");
        Plant(kind, replay);

        var run = Executable.Run(["--headless", "--replay", replay, "--data-dir", Path.Combine(folder, "data")]);

        Assert.Equal(2, run.ExitCode);
        // Assert.Single also demands that the refusal is the one line on standard error.
        Assert.Contains("not a regular file", Assert.Single(run.ErrorLines), StringComparison.Ordinal);
    }
}
