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
        Log.ToStandardError = false;
        Console.SetError(captured);
    }

    public void Dispose()
    {
        Console.SetError(standardError);
        Log.ToStandardError = true;
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private string[] ErrorLines() => captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void A_full_disk_is_said_once_on_standard_error_and_closing_the_log_does_not_throw()
    {
        const string full = "/dev/full"; // every write to it fails with "no space left on device"
        if (!File.Exists(full)) return;
        var file = new LogFile(new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0));

        for (int i = 0; i < 3; i++) Log.Info($"line {i}");
        file.Dispose();
        Log.Info("after the end");

        var line = Assert.Single(ErrorLines());
        Assert.Contains("No space left on device", line, StringComparison.Ordinal);
    }
}
