using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Morphrun.Engine;
using Morphrun.Engine.Input;

namespace Morphrun.Desktop.Autoplay;

/// <summary>A replay file that cannot be used: damaged, of another format version, or of another level.</summary>
public sealed class ReplayFileException(string message) : Exception(message);

/// <summary>The start of a recorded run: what a fresh world needs to play it again.</summary>
public sealed record ReplayHeader(int Version, int Seed, int Level, int Width, int Height, long? Energy, float FrameSeconds);

/// <summary>One frame of a recording: its frame time and the finger reports made before it.</summary>
public sealed record ReplayFrame(float Seconds, FingerReport[] Reports);

/// <summary>How the recorded run ended, checked when it is played again.</summary>
public sealed record ReplayEnd(string Outcome, long Energy, Vector3 Position);

/// <summary>
/// The replay file: JSON lines, small enough to mail. The first line is the header (format name,
/// version, seed, level row, screen size, start energy, the usual frame time); then one line per
/// frame that had finger reports or another frame time ("f" frame number, "dt" when it differs,
/// "ev" reports as ["p"|"m", id, x, y] or ["r", id]); the last line says how many frames there
/// were and how the run ended. Read whole before anything plays, so a damaged file never starts.
/// Every field is bounded by what a real run can give: frames and frame times by the longest run
/// the game plays, fingers by the ten a screen reports and by how far a drag can take them, the
/// start energy as --energy takes it.
/// </summary>
public sealed class ReplayFile
{
    public const string FormatName = "morphrun-replay";
    /// <summary>
    /// Parse accepts exactly this number, so raising it turns away recordings made before.
    /// </summary>
    public const int CurrentVersion = 1;

    /// <summary>The shortest and longest frame a recording holds: the window's frame times are kept within these.</summary>
    public const float ShortestFrame = 1e-4f, LongestFrame = 0.1f;
    /// <summary>The most game time a recording holds: a bot run stops at this much real time too.</summary>
    public const double LongestRunSeconds = PlaySession.GameSecondsCap * 1.2;
    /// <summary>The most frames a recording holds: the longest run at the shortest frames.</summary>
    public const long MostFrames = (long)(LongestRunSeconds / ShortestFrame);
    /// <summary>A screen reports at most this many fingers down at once.</summary>
    public const int MostFingers = 10;
    /// <summary>Far more than the longest run's file (a few megabytes); a larger one is not a recording.</summary>
    public const long MaxFileBytes = 64L << 20;
    /// <summary>How far off the screen a finger may be, in screen sizes: a steering key held for the longest run drags this far.</summary>
    public const float FarthestOffScreen = 256;

    public required ReplayHeader Header { get; init; }
    /// <summary>How many frames the run had.</summary>
    public required int FrameCount { get; init; }
    public required ReplayEnd End { get; init; }

    private Dictionary<int, ReplayFrame> lined = [];

    /// <summary>Frame <paramref name="frame"/> of the run: its line's, or the usual frame time and no reports.</summary>
    public ReplayFrame Frame(int frame) => lined.TryGetValue(frame, out var f) ? f : new ReplayFrame(Header.FrameSeconds, []);

    public static string HeaderLine(ReplayHeader h)
    {
        // A null energy is written as JSON null, which Parse reads the same way as a missing
        // entry.
        var o = new JsonObject
        {
            ["format"] = FormatName,
            ["version"] = h.Version,
            ["seed"] = h.Seed,
            ["level"] = h.Level,
            ["width"] = h.Width,
            ["height"] = h.Height,
            ["energy"] = h.Energy,
            ["frameSeconds"] = h.FrameSeconds,
        };
        return o.ToJsonString();
    }

    /// <summary>
    /// A press by finger 0 at (100, 50.5) in frame 12 at the usual frame time gives
    /// {"f":12,"ev":[["p",0,100,50.5]]}.
    /// </summary>
    public static string FrameLine(long frame, float seconds, float usualSeconds, IReadOnlyList<FingerReport> reports)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{{\"f\":{frame}");
        // The exact comparison matters: a reader gives a line without "dt" the header's time, so
        // even a tiny difference has to be written. "R" keeps enough digits for the same float to
        // come back.
        if (seconds != usualSeconds) sb.Append(",\"dt\":").Append(seconds.ToString("R", CultureInfo.InvariantCulture));
        if (reports.Count > 0)
        {
            sb.Append(",\"ev\":[");
            for (int i = 0; i < reports.Count; i++)
            {
                var r = reports[i];
                if (i > 0) sb.Append(',');
                // A release carries no position. Kinds other than press and release are written as
                // "m".
                if (r.Kind == FingerReportKind.Release) sb.Append(CultureInfo.InvariantCulture, $"[\"r\",{r.Id}]");
                else sb.Append(CultureInfo.InvariantCulture,
                    $"[\"{(r.Kind == FingerReportKind.Press ? 'p' : 'm')}\",{r.Id},{r.At.X.ToString("R", CultureInfo.InvariantCulture)},{r.At.Y.ToString("R", CultureInfo.InvariantCulture)}]");
            }
            sb.Append(']');
        }
        return sb.Append('}').ToString();
    }

    /// <summary>
    /// The frame count is stored because quiet frames at the end have no line: with 100 frames and
    /// the last line at frame 97, only the count tells Parse to add 98 and 99.
    /// </summary>
    public static string EndLine(long frames, ReplayEnd end)
    {
        var o = new JsonObject
        {
            ["end"] = true,
            ["frames"] = frames,
            ["outcome"] = end.Outcome,
            ["energy"] = end.Energy,
            ["position"] = new JsonArray(end.Position.X, end.Position.Y, end.Position.Z),
        };
        return o.ToJsonString();
    }

    /// <summary>Reads a whole file; every fault names the file and the line.</summary>
    public static ReplayFile Read(string path)
    {
        string[] lines;
        try { lines = Encoding.UTF8.GetString(PlainFile.ReadAll(path, MaxFileBytes)).TrimStart('\uFEFF').Split('\n'); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFileException($"replay {path}: cannot be read ({e.Message})");
        }
        return Parse(path, lines);
    }

    public static ReplayFile Parse(string path, IReadOnlyList<string> lines)
    {
        int n = 0;
        ReplayFileException Bad(string why) => new($"replay {path}, line {n}: {why}");
        JsonObject Line(string text)
        {
            try
            {
                var o = JsonNode.Parse(text) as JsonObject ?? throw Bad("not a JSON object");
                // Names are checked here, where a repeated one is a damaged line, not later.
                foreach (var (name, value) in o) _ = value?.ToJsonString();
                return o;
            }
            catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
            {
                throw Bad($"damaged ({e.Message})");
            }
        }
        // A value that reads as JSON but not as this game's (text that is no text) is a damaged line too.
        try { return Body(); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or OverflowException or FormatException)
        {
            throw Bad($"damaged ({e.Message})");
        }

        ReplayFile Body()
        {
            var content = new List<(int Number, string Text)>();
            for (int i = 0; i < lines.Count; i++)
                if (!string.IsNullOrWhiteSpace(lines[i])) content.Add((i + 1, lines[i]));
            if (content.Count == 0) throw new ReplayFileException($"replay {path}: the file is empty");

            n = content[0].Number;
            var head = Line(content[0].Text);
            if (Str(head, "format", Bad) != FormatName) throw Bad($"not a replay file (its first line must have \"format\": \"{FormatName}\")");
            int version = Int(head, "version", Bad);
            if (version != CurrentVersion)
                throw Bad(version < CurrentVersion
                    ? $"recorded in the older format version {version}; this game plays version {CurrentVersion} only"
                    : $"recorded in format version {version}, newer than this game's {CurrentVersion}");
            long? energy = head["energy"] is null ? null : Long(head, "energy", Bad);
            if (energy is < 1 or > int.MaxValue) throw Bad($"start energy {energy} is not one --energy takes (1 to {int.MaxValue})");
            var header = new ReplayHeader(version, Int(head, "seed", Bad), Int(head, "level", Bad),
                Int(head, "width", Bad), Int(head, "height", Bad), energy, Float(head, "frameSeconds", Bad));
            if (header.Level < 1) throw Bad($"level row {header.Level} is not a row");
            if (header.Width is < 16 or > 16384 || header.Height is < 16 or > 16384) throw Bad($"screen size {header.Width}x{header.Height} is not usable");
            if (!(header.FrameSeconds >= ShortestFrame && header.FrameSeconds <= LongestFrame)) throw Bad($"frame time {header.FrameSeconds} s is not usable ({ShortestFrame} to {LongestFrame} s)");
            float far = FarthestOffScreen * Math.Max(header.Width, header.Height);

            if (content.Count < 2) throw new ReplayFileException($"replay {path}: it ends after its first line (the recording was cut short)");
            var frames = new Dictionary<int, ReplayFrame>();
            var down = new HashSet<int>();
            ReplayEnd? end = null;
            long next = 0, total = -1;
            double lined = 0;
            for (int i = 1; i < content.Count; i++)
            {
                n = content[i].Number;
                if (end is not null) throw Bad("a line after the end line");
                var o = Line(content[i].Text);
                if (o["end"] is not null)
                {
                    total = Long(o, "frames", Bad);
                    if (total < next) throw Bad($"says {total} frames, but frame {next - 1} was recorded");
                    if (total > MostFrames) throw Bad($"{total} frames is longer than any run ({MostFrames} at most)");
                    double seconds = lined + (total - frames.Count) * (double)header.FrameSeconds;
                    if (seconds > LongestRunSeconds) throw Bad(string.Create(CultureInfo.InvariantCulture, $"{total} frames make {seconds:0} s, longer than any run ({LongestRunSeconds} s)"));
                    if (o["position"] is not JsonArray { Count: 3 } p) throw Bad("\"position\" must be three numbers");
                    end = new ReplayEnd(Str(o, "outcome", Bad) ?? throw Bad("no \"outcome\""), Long(o, "energy", Bad),
                        new Vector3(Num(p[0], "position", Bad), Num(p[1], "position", Bad), Num(p[2], "position", Bad)));
                    continue;
                }
                long f = Long(o, "f", Bad);
                if (f < next) throw Bad($"frame {f} comes after frame {next - 1}");
                if (f >= MostFrames) throw Bad($"frame {f} is beyond any run ({MostFrames} frames at most)");
                float dt = o["dt"] is null ? header.FrameSeconds : Float(o, "dt", Bad);
                if (!(dt >= ShortestFrame && dt <= LongestFrame)) throw Bad($"frame time {dt} s is not usable ({ShortestFrame} to {LongestFrame} s)");
                var reports = Reports(o["ev"], Bad, far, down);
                frames[(int)f] = new ReplayFrame(dt, reports);
                lined += dt;
                next = f + 1;
            }
            if (end is null) throw new ReplayFileException($"replay {path}: no end line (the recording was cut short)");
            return new ReplayFile { Header = header, FrameCount = (int)total, End = end, lined = frames };
        }
    }

    private static FingerReport[] Reports(JsonNode? node, Func<string, ReplayFileException> bad, float far, HashSet<int> down)
    {
        if (node is null) return [];
        if (node is not JsonArray list) throw bad("\"ev\" must be a list");
        var reports = new FingerReport[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not JsonArray { Count: >= 2 } e) throw bad($"finger report {i + 1} must be a list");
            string kind = e[0] is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.TryGetValue<string>(out var k) ? k : "";
            float idNumber = Num(e[1], "finger id", bad);
            if (idNumber != MathF.Floor(idNumber) || MathF.Abs(idNumber) > 1e6f) throw bad($"finger report {i + 1}'s id is not a finger's");
            int id = (int)idNumber;
            reports[i] = kind switch
            {
                "r" when e.Count == 2 => new FingerReport(FingerReportKind.Release, id, default),
                "p" or "m" when e.Count == 4 => new FingerReport(kind == "p" ? FingerReportKind.Press : FingerReportKind.Move, id,
                    new Vector2(Num(e[2], "finger x", bad), Num(e[3], "finger y", bad))),
                _ => throw bad($"finger report {i + 1} is not [\"p\"|\"m\", id, x, y] or [\"r\", id]"),
            };
            var at = reports[i].At;
            if (Math.Abs(at.X) > far || Math.Abs(at.Y) > far)
                throw bad(string.Create(CultureInfo.InvariantCulture, $"finger report {i + 1} is at ({at.X}, {at.Y}), farther off the screen than a drag goes"));
            if (reports[i].Kind == FingerReportKind.Release) down.Remove(id);
            else if (reports[i].Kind == FingerReportKind.Press && down.Add(id) && down.Count > MostFingers)
                throw bad($"finger report {i + 1} puts a finger down while {MostFingers} are (a screen reports no more)");
        }
        return reports;
    }

    private static string? Str(JsonObject o, string name, Func<string, ReplayFileException> bad)
    {
        try { return o[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null; }
        catch (InvalidOperationException) { throw bad($"\"{name}\" is not text"); }
    }

    private static float Num(JsonNode? node, string what, Func<string, ReplayFileException> bad)
    {
        // Reads a double first and then narrows it, which gives back the float that was written.
        if (node is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d)) return (float)d;
        throw bad($"{what} must be a number");
    }

    private static float Float(JsonObject o, string name, Func<string, ReplayFileException> bad) =>
        o[name] is null ? throw bad($"no \"{name}\"") : Num(o[name], $"\"{name}\"", bad);

    private static long Long(JsonObject o, string name, Func<string, ReplayFileException> bad)
    {
        if (o[name] is JsonValue v && v.TryGetValue<long>(out var l)) return l;
        // Takes whole numbers spelt another way: 1e3 gives 1000, 2.5 is refused. Below 9e15 a
        // double holds whole numbers exactly, so the cast loses nothing.
        if (o[name] is JsonValue w && w.TryGetValue<double>(out var d) && d == Math.Floor(d) && Math.Abs(d) < 9e15) return (long)d;
        throw bad(o[name] is null ? $"no \"{name}\"" : $"\"{name}\" must be a whole number");
    }

    private static int Int(JsonObject o, string name, Func<string, ReplayFileException> bad)
    {
        // Going through Long lets a value too big for an int be reported instead of wrapping
        // round.
        long l = Long(o, name, bad);
        return l is >= int.MinValue and <= int.MaxValue ? (int)l : throw bad($"\"{name}\" is out of range");
    }
}
