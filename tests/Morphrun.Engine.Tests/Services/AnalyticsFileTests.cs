/*
 * Plants something under the event file's name in a temporary folder, sends one progression event
 * and looks at what became of it. A missing or plain file must gain a line and leave its path out
 * of the log. A link or a pipe must bring a warning that names the path, and the file behind the
 * link must keep its text.
 */
using System.Diagnostics;
using Morphrun.Engine.Tests.Assets;

namespace Morphrun.Engine.Tests.Services;

/// <summary>analytics.jsonl is appended to as log.txt is written: never through a planted link, never into a pipe, with a warning instead.</summary>
public sealed class AnalyticsFileTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    public enum Planted { Nothing, OwnFile, LinkOutside, Pipe }

    [Theory]
    [InlineData(Planted.Nothing)]
    [InlineData(Planted.OwnFile)]
    [InlineData(Planted.LinkOutside)]
    [InlineData(Planted.Pipe)]
    public async Task An_event_goes_into_the_folders_own_file_or_nowhere(Planted planted)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(folder.Path, AnalyticsService.FileName);
        var outside = folder.Write("outside/victim.txt", "precious\n");
        switch (planted)
        {
            case Planted.OwnFile: File.WriteAllText(path, "{\"status\":\"start\"}\n"); break;
            case Planted.LinkOutside: File.CreateSymbolicLink(path, outside); break;
            case Planted.Pipe:
                using (var p = Process.Start("mkfifo", [path])!) p.WaitForExit();
                break;
        }
        var analytics = new AnalyticsService { OutputPath = path };
        using var log = new LogCapture();

        // Opening a pipe for writing can block until a reader comes, so the event is sent from a
        // task and a wait shows as a failed assertion after a minute instead of a hung run.
        var send = Task.Run(() => analytics.AddProgressionEvent(ProgressionStatus.Complete, "level1"));

        Assert.True(await Task.WhenAny(send, Task.Delay(TimeSpan.FromMinutes(1))) == send, "the event waited on the file");
        Assert.Equal("precious\n", File.ReadAllText(outside));
        if (planted is Planted.Nothing or Planted.OwnFile)
        {
            var lines = File.ReadAllLines(path);
            // The planted file already holds one line, so 2 proves an append; 1 would mean its
            // start event was overwritten.
            Assert.Equal(planted == Planted.OwnFile ? 2 : 1, lines.Length);
            Assert.Contains("\"level1\"", lines[^1], StringComparison.Ordinal);
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains(path, StringComparison.Ordinal));
        }
        else Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(path, StringComparison.Ordinal));
    }
}
