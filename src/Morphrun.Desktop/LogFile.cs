using Morphrun.Engine;

namespace Morphrun.Desktop;

/// <summary>Copies the debug log into log.txt in the data folder.</summary>
internal sealed class LogFile : IDisposable
{
    private readonly StreamWriter? writer;
    private readonly Action<LogEntry> sink;

    public LogFile(string folder)
    {
        sink = Write;
        try
        {
            Directory.CreateDirectory(folder);
            writer = new StreamWriter(Path.Combine(folder, "log.txt"), append: false) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[Warning] no log file in {folder}: {e.Message}");
            return;
        }
        Log.AddSink(sink);
    }

    private void Write(LogEntry e)
    {
        lock (sink) writer?.WriteLine($"{e.TimeUtc:HH:mm:ss.fff} {e.Level,-7} {e.Message}");
    }

    public void Dispose()
    {
        Log.RemoveSink(sink);
        lock (sink) writer?.Dispose();
    }
}
