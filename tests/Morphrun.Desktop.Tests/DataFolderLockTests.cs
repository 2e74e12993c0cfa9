using System.Diagnostics;
using Morphrun.Engine;

namespace Morphrun.Desktop.Tests;

/// <summary>
/// Two real games on one data folder: the second says another game holds it and wins its level
/// without writing a byte of progress, so the first game's stays whole; each keeps its own log.
/// </summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "morphrun-lock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_second_game_on_the_folder_says_so_and_stores_nothing()
    {
        // The first game: a long headless run that holds the folder until it is stopped.
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, Executable.Name))
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in (string[])["--headless", "--frames", "100000000", "--level", "2", "--data-dir", data]) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var first = Process.Start(psi)!;
        first.BeginOutputReadLine();
        first.BeginErrorReadLine();
        try
        {
            var log = Path.Combine(data, LogFile.FileName);
            for (int i = 0; i < 600 && !File.Exists(log); i++) Thread.Sleep(100); // its log is opened once it holds the folder
            Assert.True(File.Exists(log), "the first game did not start");
            var settings = Path.Combine(data, StoredSettings.FileName);
            // The first game writes its (empty) progress shortly after it starts: what it holds is taken once that is done.
            for (int i = 0; i < 100 && !File.Exists(settings); i++) Thread.Sleep(100);
            Thread.Sleep(300);
            byte[]? before = File.Exists(settings) ? File.ReadAllBytes(settings) : null;

            var second = Executable.Run(["--headless", "--level", "1", "--autoplay", "--data-dir", data]);

            Assert.True(second.ExitCode == 0, second.Error);
            Assert.Contains("autoplay: won", second.Out, StringComparison.Ordinal);
            Assert.Contains(second.ErrorLines, l => l.Contains("Another game is using the data folder", StringComparison.Ordinal));
            Assert.Equal(before, File.Exists(settings) ? File.ReadAllBytes(settings) : null);
            Assert.True(File.Exists(log));
            Assert.True(File.Exists(Path.Combine(data, LogFile.SecondFileName)));
        }
        finally
        {
            first.Kill();
            first.WaitForExit();
        }
    }
}
