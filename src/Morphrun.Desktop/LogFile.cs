using System.Text;
using Morphrun.Engine;

namespace Morphrun.Desktop;

/// <summary>
/// Copies the debug log into log.txt in the data folder, a line per entry, as each is logged. The
/// file is made new at every start and never written through a link. A write that fails (a full
/// disk) is said once on standard error and ends the copy, never the game; the lines go on to
/// standard error.
/// </summary>
internal sealed class LogFile : IDisposable
{
    public const string FileName = "log.txt";
    /// <summary>The log of a game started while another holds the data folder (whose log.txt stays its own).</summary>
    public const string SecondFileName = "log.second.txt";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object gate = new();
    private readonly Action<LogEntry> sink;
    private readonly string shown;
    private Stream? stream;

    public LogFile(string folder, string fileName = FileName)
    {
        sink = Write;
        shown = Path.Combine(folder, fileName);
        try
        {
            Directory.CreateDirectory(folder);
            // Whatever is there goes, a planted link included (deleting a link leaves its target
            // alone); a new file only, so a link made in between is refused, never written through.
            File.Delete(shown);
            // Unbuffered: a line is on its way to the disk when logged, and a failed write leaves nothing to retry at close.
            stream = new FileStream(shown, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[Warning] no log file in {folder}: {e.Message}");
            return;
        }
        Log.AddSink(sink);
    }

    /// <summary>A log written to a stream already open (an unbuffered one), for tests.</summary>
    internal LogFile(Stream stream)
    {
        sink = Write;
        shown = FileName;
        this.stream = stream;
        Log.AddSink(sink);
    }

    private void Write(LogEntry e)
    {
        var line = Utf8.GetBytes($"{e.TimeUtc:HH:mm:ss.fff} {e.Level,-7} {e.Message}\n");
        lock (gate)
        {
            if (stream is null) return;
            try
            {
                stream.Write(line);
            }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Console.Error.WriteLine($"[Warning] stopped writing {shown}: {x.Message}");
                Close();
            }
        }
    }

    /// <summary>A line for the file alone, not for standard error: what build wrote the log, at its top.</summary>
    public void WriteHeader(string message) => Write(new LogEntry(LogLevel.Info, Log.Escape(message), DateTime.UtcNow));

    private void Close()
    {
        try { stream?.Dispose(); }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException) { /* nothing is left to write */ }
        stream = null;
    }

    public void Dispose()
    {
        Log.RemoveSink(sink);
        lock (gate) Close();
    }
}
