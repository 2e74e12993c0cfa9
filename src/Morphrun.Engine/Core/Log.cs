using System.Text;

namespace Morphrun.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the debug log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime TimeUtc);

/// <summary>
/// The debug log. Lines go to standard error (unless switched off) and to every sink; tests add a
/// sink to read what was logged.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<LogEntry>[] sinks = [];

    /// <summary>Whether lines are written to standard error.</summary>
    public static bool ToStandardError { get; set; } = true;

    /// <summary>Lines below this level are dropped.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception, string? context = null)
    {
        var text = new StringBuilder();
        if (context is not null) text.Append(context).Append(": ");
        text.Append(exception.GetType().FullName).Append(": ").Append(exception.Message);
        if (exception.StackTrace is { } stack) text.Append('\n').Append(stack);
        if (exception.InnerException is { } inner)
            text.Append("\n---> ").Append(inner.GetType().FullName).Append(": ").Append(inner.Message);
        Write(LogLevel.Error, text.ToString());
    }

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var entry = new LogEntry(level, message, DateTime.UtcNow);
        Action<LogEntry>[] current;
        lock (Gate)
        {
            current = sinks;
            if (ToStandardError)
                Console.Error.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
        }
        foreach (var sink in current)
        {
            try { sink(entry); }
            catch (Exception) { /* a broken sink must not take the log down with it */ }
        }
    }

    public static void AddSink(Action<LogEntry> sink)
    {
        lock (Gate) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(Action<LogEntry> sink)
    {
        lock (Gate) sinks = sinks.Where(s => s != sink).ToArray();
    }
}

/// <summary>Collects log lines while it lives; for tests and tools.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = [];
    private readonly Action<LogEntry> sink;

    public LogCapture()
    {
        sink = e => { lock (entries) entries.Add(e); };
        Log.AddSink(sink);
    }

    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }
    public IEnumerable<string> Lines => Entries.Select(e => e.Message);
    public IEnumerable<LogEntry> Errors => Entries.Where(e => e.Level == LogLevel.Error);

    public void Clear() { lock (entries) entries.Clear(); }
    public void Dispose() => Log.RemoveSink(sink);
}
