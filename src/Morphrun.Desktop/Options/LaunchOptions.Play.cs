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

    /// <summary>A bot, a replay, the validator (or its worker) or a level map: no player's progress is made here.</summary>
    public bool PlaysForItself => Autoplay is not null || Replay is not null || Validate || ValidateWorker || MapRow is not null;
    /// <summary>How many times the validator plays its rows over.</summary>
    public int Repeat { get; private set; } = 1;
    /// <summary>The level row to draw a map of.</summary>
    public int? MapRow { get; private set; }
    public string? MapFile { get; private set; }

    private void SetAutoplay(OptionArgs a) => Autoplay = a.Attached switch
    {
        null or "good" => AutoplayMode.Good,
        "bad" => AutoplayMode.Bad,
        _ => throw new UsageException($"{a.Option}: the bot plays \"good\" or \"bad\""),
    };

    private void SetValidate(OptionArgs a)
    {
        Validate = true;
        ValidateRows = a.OptionalValue();
        if (ValidateRows is not null) _ = RowRanges(ValidateRows); // the form is checked now; the rows against the table once it is read
    }

    private void SetRepeat(OptionArgs a)
    {
        Repeat = a.Count(allowZero: false);
        repeatGiven = true;
    }

    private void SetMap(OptionArgs a)
    {
        MapRow = a.Count(allowZero: false);
        if (!a.HasValue) throw new UsageException("--map needs a row and a PNG file: --map ROW FILE.png");
        var file = a.Value();
        if (string.IsNullOrWhiteSpace(file)) throw new UsageException("--map needs a row and a PNG file: --map ROW FILE.png");
        MapFile = FullPath("--map", file);
    }

    private bool repeatGiven;

    /// <summary>The rows of <see cref="ValidateRows"/> within a table of <paramref name="rows"/> rows; a row outside it is a usage error.</summary>
    public IReadOnlyList<int> RowsToValidate(int rows)
    {
        if (ValidateRows is null) return [.. Enumerable.Range(1, rows)];
        var list = new List<int>();
        foreach (var (from, to) in RowRanges(ValidateRows))
        {
            if (to > rows) throw new UsageException($"--validate {ValidateRows}: row {Math.Max(from, rows + 1)} is outside the level table (rows 1 to {rows})");
            for (int r = from; r <= to; r++)
                if (!list.Contains(r)) list.Add(r);
        }
        return list;
    }

    /// <summary>"1,4-6" as ranges; an empty part, a row 0 or a range that runs backwards is a usage error.</summary>
    private static List<(int From, int To)> RowRanges(string text)
    {
        var ranges = new List<(int, int)>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            var ends = part.Split('-');
            if (ends.Length > 2 || !int.TryParse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture, out int from)
                || !int.TryParse(ends[^1], NumberStyles.None, CultureInfo.InvariantCulture, out int to) || to < from || from < 1)
                throw new UsageException(part.Length == 0
                    ? $"--validate {text}: an empty row between commas; name rows like 1,4-6"
                    : $"--validate {text}: \"{part}\" is not a row or a range of rows like 4-6");
            ranges.Add((from, to));
        }
        return ranges;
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
        if (repeatGiven && !Validate) throw new UsageException("--repeat goes with --validate (it plays the validator's rows again)");
        if (Record is { } record) CheckOutput("--record", record);
        if (MapFile is { } map)
        {
            CheckOutput("--map", map);
            CheckPng("--map", map);
        }
        if (Replay is { } replay && !File.Exists(replay)) throw new UsageException($"--replay {replay}: no such file");
        if (Record is not null && Replay is not null) throw new UsageException("--record and --replay cannot go together");
        if (Validate && (Replay is not null || MapRow is not null)) throw new UsageException("--validate plays on its own; leave out --replay and --map");
    }

    /// <summary>An image written as a PNG must be named as one, or it is a PNG under another name.</summary>
    private static void CheckPng(string option, string path)
    {
        if (!string.Equals(System.IO.Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase))
            throw new UsageException($"{option} {path}: the image is written as a PNG; name it FILE.png");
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
