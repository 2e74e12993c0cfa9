using System.Globalization;

namespace Morphrun.Desktop;

/// <summary>Which line the bot plays.</summary>
public enum AutoplayMode
{
    Good,
    Bad,
}

// The options of the bot, the replays, the validator and the level maps.
public sealed partial class LaunchOptions
{
    /// <summary>The bot plays (and which bot); null for a person.</summary>
    public AutoplayMode? Autoplay { get; private set; }
    /// <summary>Where to write the run as a replay file.</summary>
    public string? Record { get; private set; }
    /// <summary>A replay file to play back.</summary>
    public string? Replay { get; private set; }

    /// <summary>Whether the bot, a recording or a replay was asked for: a run whose frames must meet the same level on any machine.</summary>
    public bool Scripted => Autoplay is not null || Record is not null || Replay is not null;
    /// <summary>Play every listed row with both bots and print the table.</summary>
    public bool Validate { get; private set; }
    /// <summary>The rows to validate as written ("1,4-6"); null for every row of the table.</summary>
    public string? ValidateRows { get; private set; }
    /// <summary>A validator process started by another: it plays the rows sent on its standard input and prints only their lines.</summary>
    public bool ValidateWorker { get; private set; }
    /// <summary>How many times the validator plays its rows over.</summary>
    public int Repeat { get; private set; } = 1;
    /// <summary>The level row to draw a map of.</summary>
    public int? MapRow { get; private set; }
    public string? MapFile { get; private set; }

    private bool ParsePlayOption(string a, IReadOnlyList<string> args, ref int i)
    {
        string Value(ref int at)
        {
            if (at + 1 >= args.Count || args[at + 1].StartsWith("--", StringComparison.Ordinal))
                throw new UsageException($"option {a} needs a value");
            var v = args[++at];
            return string.IsNullOrWhiteSpace(v) ? throw new UsageException($"{a} needs a value, not an empty one") : v;
        }
        switch (a)
        {
            case "--autoplay": Autoplay = AutoplayMode.Good; return true;
            case "--autoplay=bad": Autoplay = AutoplayMode.Bad; return true;
            case "--autoplay=good": Autoplay = AutoplayMode.Good; return true;
            case "--record": Record = Path.GetFullPath(Value(ref i)); return true;
            case "--replay": Replay = Path.GetFullPath(Value(ref i)); return true;
            case "--validate":
                Validate = true;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) ValidateRows = args[++i];
                return true;
            case "--validate-worker": ValidateWorker = true; return true;
            case "--repeat": Repeat = PositiveInt(a, Value(ref i), allowZero: false); return true;
            case "--map":
                MapRow = PositiveInt(a, Value(ref i), allowZero: false);
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException("--map needs a row and a PNG file: --map ROW FILE.png");
                MapFile = Path.GetFullPath(args[++i]);
                return true;
            default:
                if (a.StartsWith("--autoplay=", StringComparison.Ordinal))
                    throw new UsageException($"{a}: the bot plays \"good\" or \"bad\"");
                return false;
        }
    }

    /// <summary>The rows of <see cref="ValidateRows"/> within a table of <paramref name="rows"/> rows; a row outside it is a usage error.</summary>
    public IReadOnlyList<int> RowsToValidate(int rows)
    {
        if (ValidateRows is null) return [.. Enumerable.Range(1, rows)];
        var list = new List<int>();
        foreach (var part in ValidateRows.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var ends = part.Split('-');
            if (ends.Length > 2 || !int.TryParse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture, out int from)
                || !int.TryParse(ends[^1], NumberStyles.None, CultureInfo.InvariantCulture, out int to) || to < from)
                throw new UsageException($"--validate {ValidateRows}: \"{part}\" is not a row or a range of rows like 4-6");
            for (int r = from; r <= to; r++)
            {
                if (r < 1 || r > rows) throw new UsageException($"--validate {ValidateRows}: row {r} is outside the level table (rows 1 to {rows})");
                if (!list.Contains(r)) list.Add(r);
            }
        }
        return list.Count > 0 ? list : throw new UsageException($"--validate {ValidateRows}: no rows named");
    }

    /// <summary>The replay's level, seed, screen and energy take the place of the command line's.</summary>
    internal void UseReplay(Autoplay.ReplayHeader header)
    {
        if (Level is { } given && given != header.Level)
            throw new Autoplay.ReplayFileException($"replay {Replay}: it is a replay of level row {header.Level}, not of row {given}");
        Level = header.Level;
        Seed = header.Seed;
        Width = header.Width;
        Height = header.Height;
        Energy = header.Energy;
    }

    /// <summary>Output files go into folders that exist and can be written; a replay to read exists.</summary>
    private void CheckPlayPaths()
    {
        if (Record is { } record) CheckOutput("--record", record);
        if (MapFile is { } map) CheckOutput("--map", map);
        if (Replay is { } replay && !File.Exists(replay)) throw new UsageException($"--replay {replay}: no such file");
        if (Record is not null && Replay is not null) throw new UsageException("--record and --replay cannot go together");
        if (Validate && (Replay is not null || MapRow is not null)) throw new UsageException("--validate plays on its own; leave out --replay and --map");
    }

    private static void CheckOutput(string option, string path)
    {
        if (Directory.Exists(path)) throw new UsageException($"{option} {path}: that is a folder; name the file to write");
        var folder = System.IO.Path.GetDirectoryName(path);
        if (folder is null || !Directory.Exists(folder)) throw new UsageException($"{option} {path}: the folder {folder ?? path} does not exist");
        // A file that can be made now can be written at the end.
        bool existed = File.Exists(path);
        try
        {
            using (File.Open(path, FileMode.OpenOrCreate, FileAccess.Write)) { }
            if (!existed) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{option} {path}: cannot be written ({e.Message})");
        }
    }
}
