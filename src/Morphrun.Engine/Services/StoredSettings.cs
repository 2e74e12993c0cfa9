using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Morphrun.Engine;

/// <summary>
/// Integer, float and string values by key that survive restarts, kept in settings.json in
/// <see cref="DataFolder"/>. Every change is written at once and atomically (a temporary file is
/// written, flushed to the disk and renamed over the old one), so a crash at any moment leaves
/// either the old file or the new one whole. A file that does not read (bad JSON or text, wrong
/// types, an I/O error) is kept under a new name, named in the log, and the values start from their
/// defaults; while it cannot be moved aside, nothing is written over it.
/// With <see cref="WriteBehind"/> on (the game's own runs) a change only updates the values in
/// memory and wakes one background writer, which writes the newest state in the same atomic way;
/// changes made while it writes are folded into its next write, so a frame never waits for the
/// disk. <see cref="Save"/>, a change of folder, switching the mode off and the process's exit wait
/// for what is pending.
/// </summary>
public static class StoredSettings
{
    public const string FileName = "settings.json";

    /// <summary>Far more than the progress of every level takes (a few kilobytes); a larger file is not this game's.</summary>
    public const long MaxFileBytes = 1 << 20;

    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private static readonly object Gate = new();
    private static string? dataFolder;
    private static Dictionary<string, Entry>? values;   // null until read from the disk
    private static bool keepInPlace;   // a damaged file that could not be set aside: no write may replace it
    private static bool writeFailed;   // a failed or held-back write was reported; cleared by one that succeeds
    private static bool writeBehind;
    private static bool inMemoryOnly;
    private static Dictionary<string, Entry>? held;   // the values as they were when a hold began; null when none is on
    private static Thread? writer;
    private static bool pending;       // a change the writer has not yet taken
    private static long requested;     // changes asked for so far (each Set/Delete/Save adds one)
    private static long written;       // the newest request the writer has finished, well or not
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Called with the temporary file's path after it is flushed and before the rename (tests interrupt writes here).</summary>
    internal static Action<string>? BeforeReplace;

    /// <summary>Called with the damaged file's path before it is moved aside (tests make the move fail here).</summary>
    internal static Action<string>? BeforeSetAside;

    /// <summary>
    /// Where settings.json lives: set by the executable's --data-dir; by default the per-user
    /// application data folder + "Morphrun". Setting it makes the next access read that folder's file.
    /// </summary>
    public static string DataFolder
    {
        get { lock (Gate) return dataFolder ??= DefaultFolder(); }
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            lock (Gate)
            {
                WaitForWriter(); // the old folder's pending change belongs in the old folder
                dataFolder = Path.GetFullPath(value);
                values = null;
                keepInPlace = false;
                writeFailed = false;
            }
        }
    }

    /// <summary>
    /// On when another game holds the data folder: values are read from the file as usual, but
    /// changes live in memory only and nothing is written, so the other game's progress stays whole.
    /// </summary>
    public static bool InMemoryOnly
    {
        get { lock (Gate) return inMemoryOnly; }
        set { lock (Gate) inMemoryOnly = value; }
    }

    /// <summary>
    /// Until the returned scope is disposed, changes live in memory only; disposing it puts back the
    /// values as they were when it began, and nothing of the meantime ever reaches the file. For
    /// plays that are not the player's own (a bot, the validator, a designer's play-test) inside a
    /// player's game: they read the player's values but keep none of theirs (nor analytics events
    /// in the folder, see <see cref="AnalyticsService.OutputPath"/>). Holds do not nest.
    /// </summary>
    public static IDisposable Hold()
    {
        lock (Gate)
        {
            if (held is not null) throw new InvalidOperationException("the stored settings are already held");
            WaitForWriter(); // what the player changed before is the player's: on the disk first
            held = new Dictionary<string, Entry>(Values());
            return new HoldScope();
        }
    }

    /// <summary>Whether a <see cref="Hold"/> is on.</summary>
    public static bool Held
    {
        get { lock (Gate) return held is not null; }
    }

    private sealed class HoldScope : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            lock (Gate)
            {
                if (done) return;
                done = true;
                values = held;
                held = null;
            }
        }
    }

    /// <summary>
    /// Off by default (every change is on the disk before the call returns). On, changes are written
    /// by one background thread, newest state only; switching it off waits for that thread first.
    /// </summary>
    public static bool WriteBehind
    {
        get { lock (Gate) return writeBehind; }
        set
        {
            lock (Gate)
            {
                if (!value) WaitForWriter();
                writeBehind = value;
            }
        }
    }

    public static string FilePath => Path.Combine(DataFolder, FileName);

    private static string DefaultFolder()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(AppContext.BaseDirectory, "data");
        return Path.Combine(root, "Morphrun");
    }

    // ---- reading ----

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate) return Values().TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate) return Values().TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return Values().TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    public static bool HasKey(string key)
    {
        lock (Gate) return Values().ContainsKey(key);
    }

    // ---- writing: every change reaches the disk before the call returns, or is handed to the writer ----

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public static void SetString(string key, string value) =>
        Set(key, new Entry(Kind.String, 0, 0, value ?? throw new ArgumentNullException(nameof(value))));

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            if (Values().Remove(key)) Changed();
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            Values().Clear();
            Changed();
        }
    }

    /// <summary>
    /// Writes the file now and returns once it is on the disk or its failure reported (a failed
    /// write is tried again here); in write-behind mode this also waits for every earlier change.
    /// </summary>
    public static void Save()
    {
        lock (Gate)
        {
            Values();
            Changed();
            WaitForWriter();
        }
    }

    /// <summary>Waits until every change made so far is written (or its failure reported); for a clean quit.</summary>
    public static void Flush()
    {
        lock (Gate) WaitForWriter();
    }

    /// <summary>Drops the values held in memory, so the next access reads the file as a fresh start would.</summary>
    internal static void Forget()
    {
        lock (Gate)
        {
            WaitForWriter();
            values = null;
            keepInPlace = false;
            writeFailed = false;
        }
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            var v = Values();
            if (v.TryGetValue(key, out var old) && old == entry) return;
            v[key] = entry;
            Changed();
        }
    }

    // ---- the file ----

    private static Dictionary<string, Entry> Values()
    {
        if (values is not null) return values;
        values = [];
        var path = FilePath;
        AtomicFile.RemoveLeftovers(path); // writes that never reached their rename; the file itself is whole
        if (!File.Exists(path)) return values;
        // Every way the file can fail to read ends here, so the stored progress is never written over.
        try
        {
            values = Parse(PlainFile.ReadAll(path, MaxFileBytes));
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            var what = e is FormatException ? $"is damaged ({e.Message})" : $"cannot be read ({e.Message})";
            // A game that only reads the folder leaves the file to the one that holds it.
            var kept = inMemoryOnly ? null : SetAside(path);
            keepInPlace = kept is null;
            Log.Error(inMemoryOnly ? $"Stored settings: {path} {what}; using defaults (the game that holds the folder keeps the file)"
                : kept is null
                ? $"Stored settings: {path} {what} and could not be set aside; using defaults and leaving the file as it is"
                : $"Stored settings: {path} {what}; kept it as {kept}; using defaults");
        }
        return values;
    }

    private static Dictionary<string, Entry> Parse(byte[] data)
    {
        try { _ = StrictUtf8.GetCharCount(data); }
        catch (DecoderFallbackException e) { throw new FormatException($"not UTF-8 text at byte {e.Index}", e); }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(data); }
        catch (JsonException e) { throw new FormatException($"malformed JSON at line {e.LineNumber + 1}, column {e.BytePositionInLine + 1}", e); }
        try
        {
            using (doc) return Read(doc.RootElement);
        }
        catch (InvalidOperationException e) // a name or string that is no text, such as a lone surrogate escape
        {
            throw new FormatException($"a name or string is not valid text: {e.Message}", e);
        }
    }

    private static Dictionary<string, Entry> Read(JsonElement root)
    {
        var result = new Dictionary<string, Entry>();
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        foreach (var section in root.EnumerateObject())
        {
            if (section.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{section.Name}\" is not an object");
            foreach (var p in section.Value.EnumerateObject())
            {
                result[p.Name] = section.Name switch
                {
                    "ints" => p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i)
                        ? new Entry(Kind.Int, i, 0, null)
                        : throw new FormatException($"ints.{p.Name} is not a 32-bit integer"),
                    "floats" => new Entry(Kind.Float, 0, ReadFloat(p), null),
                    "strings" => p.Value.ValueKind == JsonValueKind.String
                        ? new Entry(Kind.String, 0, 0, p.Value.GetString())
                        : throw new FormatException($"strings.{p.Name} is not a string"),
                    _ => throw new FormatException($"unknown section \"{section.Name}\""),
                };
            }
        }
        return result;
    }

    private static float ReadFloat(JsonProperty p)
    {
        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var f) && float.IsFinite(f)) return f;
        if (p.Value.ValueKind == JsonValueKind.String &&
            float.TryParse(p.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var g) && !float.IsFinite(g))
            return g;
        throw new FormatException($"floats.{p.Name} is not a number");
    }

    private static byte[] Serialize(Dictionary<string, Entry> v)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var kind in new[] { Kind.Int, Kind.Float, Kind.String })
            {
                w.WriteStartObject(kind switch { Kind.Int => "ints", Kind.Float => "floats", _ => "strings" });
                foreach (var (key, e) in v.OrderBy(x => x.Key, StringComparer.Ordinal))
                {
                    if (e.Kind != kind) continue;
                    switch (kind)
                    {
                        case Kind.Int: w.WriteNumber(key, e.Int); break;
                        case Kind.Float when float.IsFinite(e.Float): w.WriteNumber(key, e.Float); break;
                        case Kind.Float: w.WriteString(key, e.Float.ToString(CultureInfo.InvariantCulture)); break;
                        default: w.WriteString(key, e.Text); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    // Called under the lock after the values changed (or Save asked for a write).
    private static void Changed()
    {
        if (inMemoryOnly || held is not null) return;
        if (!writeBehind)
        {
            if (Prepare() is { } snapshot) Finish(snapshot.Path, TryWrite(snapshot.Path, snapshot.Bytes));
            return;
        }
        requested++;
        pending = true;
        if (writer is null)
        {
            writer = new Thread(WriterLoop) { IsBackground = true, Name = "Stored settings writer" };
            writer.Start();
            // A clean quit loses nothing: the exit waits for the last write.
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
        }
        Monitor.PulseAll(Gate);
    }

    // Under the lock: returns once the writer has taken and finished every request made so far.
    private static void WaitForWriter()
    {
        if (Thread.CurrentThread == writer) return; // the writer's own hooks must not wait for themselves
        while (written < requested) Monitor.Wait(Gate);
    }

    private static void WriterLoop()
    {
        while (true)
        {
            string? path;
            byte[]? bytes;
            long upTo;
            lock (Gate)
            {
                while (!pending) Monitor.Wait(Gate);
                pending = false;
                upTo = requested;
                (path, bytes) = values is null ? (null, null) : Prepare() is { } s ? (s.Path, s.Bytes) : (null, null);
            }
            Exception? failure = null;
            try
            {
                if (path is not null) failure = TryWrite(path, bytes!);
            }
            catch (Exception e)
            {
                // Nothing may end this thread, or every later Save would wait for ever.
                failure = e;
            }
            lock (Gate)
            {
                if (path is not null) Finish(path, failure);
                written = upTo;
                Monitor.PulseAll(Gate);
            }
        }
    }

    private readonly record struct Snapshot(string Path, byte[] Bytes);

    // Under the lock: the damaged-file rules, then the path and bytes to write, or null for no write.
    private static Snapshot? Prepare()
    {
        var path = FilePath;
        if (keepInPlace)
        {
            // The damaged file is still where it was: keep it first, or do not write at all.
            if (SetAside(path) is not { } kept)
            {
                ReportWriteFailure($"Stored settings: not writing {path}: the damaged file there could not be set aside yet");
                return null;
            }
            keepInPlace = false;
            writeFailed = false;
            Log.Warning($"Stored settings: kept the damaged {path} as {kept}");
        }
        return new Snapshot(path, Serialize(values!));
    }

    private static Exception? TryWrite(string path, byte[] bytes)
    {
        try
        {
            AtomicFile.Write(path, bytes, BeforeReplace);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e;
        }
    }

    // Under the lock: a success clears the failure report; a failure is said once until then.
    private static void Finish(string path, Exception? failure)
    {
        if (failure is null)
        {
            writeFailed = false;
            return;
        }
        // The old file is untouched and the temporary one gone; the value lives on in memory for this run.
        ReportWriteFailure($"Stored settings: could not write {path}: {failure.Message} (the values live on in memory; further failed writes are not reported until one succeeds)");
    }

    /// <summary>Said once: a full disk fails every write, and a held-back write is tried again at every change.</summary>
    private static void ReportWriteFailure(string message)
    {
        if (writeFailed) return;
        writeFailed = true;
        Log.Error(message);
    }

    private static string? SetAside(string path) => DamagedFile.SetAside(path, BeforeSetAside);
}
