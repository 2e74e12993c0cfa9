using System.Buffers;
using System.Text;

namespace Morphrun.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>One line of the debug log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime TimeUtc);

/// <summary>
/// The debug log. Lines go to every sink (tests add one to read what was logged, the executable
/// one for its log file) and, from <see cref="StandardErrorLevel"/> up, to standard error (unless
/// switched off). Control characters in messages are escaped, so that a name read from a file
/// cannot forge a line.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<LogEntry>[] sinks = [];

    /// <summary>Whether lines are written to standard error.</summary>
    public static bool ToStandardError { get; set; } = true;

    /// <summary>Lines below this level are dropped.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    /// <summary>Lines below this level reach the sinks but not standard error: debug lines stay off the console.</summary>
    public static LogLevel StandardErrorLevel { get; set; } = LogLevel.Info;

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception, string? context = null)
    {
        // The stack goes on lines of its own; the texts that names can reach are escaped.
        var text = new StringBuilder();
        if (context is not null) text.Append(Escape(context)).Append(": ");
        text.Append(exception.GetType().FullName).Append(": ").Append(Escape(exception.Message));
        if (exception.StackTrace is { } stack) text.Append('\n').Append(stack);
        if (exception.InnerException is { } inner)
            text.Append("\n---> ").Append(inner.GetType().FullName).Append(": ").Append(Escape(inner.Message));
        Emit(LogLevel.Error, text.ToString());
    }

    /// <summary>Logs one line: control characters in the message are written as escapes, so a name from a file cannot forge or colour a line.</summary>
    public static void Write(LogLevel level, string message) => Emit(level, Escape(message));

    private static void Emit(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var entry = new LogEntry(level, message, DateTime.UtcNow);
        Action<LogEntry>[] current;
        lock (Gate)
        {
            current = sinks;
            if (ToStandardError && level >= StandardErrorLevel)
                Console.Error.WriteLine(level <= LogLevel.Info ? message : $"[{level}] {message}");
        }
        foreach (var sink in current)
        {
            try { sink(entry); }
            catch (Exception) { /* a broken sink must not take the log down with it */ }
        }
    }

    // Control characters (C0, DEL, C1) and the Unicode line and paragraph separators.
    private static readonly SearchValues<char> Unsafe = SearchValues.Create(
        [.. Enumerable.Range(0, 0x20).Select(c => (char)c), .. Enumerable.Range(0x7F, 0x21).Select(c => (char)c), '\u2028', '\u2029']);

    /// <summary>The text with every control character written as an escape ("\\n", "\\u001B"); the same string when there is none.</summary>
    public static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int i = text.AsSpan().IndexOfAny(Unsafe);
        if (i < 0) return text;
        var sb = new StringBuilder(text.Length + 16).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!Unsafe.Contains(c)) { sb.Append(c); continue; }
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => $"\\u{(int)c:X4}",
            });
        }
        return sb.ToString();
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
