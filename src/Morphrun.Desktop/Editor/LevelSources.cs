using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Morphrun.Design;
using Morphrun.Tables;

namespace Morphrun.Desktop.Editor;

/// <summary>A level's sources that cannot be read or written; the message names the file and what is wrong.</summary>
public sealed class LevelSourceException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>What a save did: the files it wrote, the group templates it made, and whether it first needs a yes.</summary>
public sealed record SaveResult(bool NeedsConfirmation, string Message, IReadOnlyList<string> Written);

/// <summary>
/// A level row's sources in an assets folder: its line of tables/LevelCfg.csv, the group templates
/// under Resources/groups, the compiled LevelCfg.bytes, and tables/EditedLevels.json, the list of
/// rows made or changed here, which the content tool keeps as they are. A save writes every file
/// beside its target first and renames them over the targets only when all are written; a group
/// template the content tool made is never written over (an edited piece gets a template of its
/// own), and a generated row is only saved once the caller has said yes.
/// </summary>
public sealed class LevelSources
{
    public const string TableSource = "tables/LevelCfg.csv";
    public const string TableFile = "LevelCfg.bytes";
    public const string MarksFile = "tables/EditedLevels.json";
    public const string GroupFolder = "Resources/groups";
    public const string GeneratedHeader = "// Made by tools/Morphrun.Content; change it there.";
    public const string EditorHeader = "// Made with the level editor (Morphrun --edit); the content tool keeps it.";

    private static readonly UTF8Encoding Utf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>The assets folder the sources are read from and saved into.</summary>
    public string Assets { get; }

    /// <summary>Another assets folder the game is running from, which gets the saved files too (null when it is the same).</summary>
    public string? Live { get; }

    public LevelSources(string assets, string? live = null)
    {
        Assets = Path.GetFullPath(assets);
        Live = live is null || Path.GetFullPath(live) == Assets ? null : Path.GetFullPath(live);
    }

    private string PathOf(string relative) => Path.Combine(Assets, relative.Replace('/', Path.DirectorySeparatorChar));
    private static string GroupPath(string name) => $"{GroupFolder}/g_{name}.json";

    /// <summary>The table source's rows, in order.</summary>
    public List<object?[]> Rows() => ReadTable().Table.Rows;

    private (string Text, Tables.TableSource.Table Table) ReadTable()
    {
        var file = PathOf(TableSource);
        string text;
        try { text = File.ReadAllText(file, Utf8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            throw new LevelSourceException($"{file}: cannot read the level table's source: {e.Message}", e);
        }
        try
        {
            var table = Tables.TableSource.Parse(text, file);
            if (table.Schema != TableSchema.Level)
                throw new LevelSourceException($"{file}: not the level table (its header is \"{table.Schema.Header}\")");
            return (text, table);
        }
        catch (CsvException e)
        {
            throw new LevelSourceException(e.Message, e);
        }
    }

    /// <summary>Row <paramref name="row"/> (1-based, as the game counts) with its pieces and their items.</summary>
    public LevelDraft Load(int row)
    {
        var rows = Rows();
        if (row < 1 || row > rows.Count)
            throw new LevelSourceException($"{PathOf(TableSource)}: there is no row {row}; the table has rows 1 to {rows.Count}");
        var values = rows[row - 1];
        var where = $"{PathOf(TableSource)}: row {row}";
        if ((int)values[1]! != 1)
            throw new LevelSourceException($"{where} is a whole-level template (isauto {values[1]}); the editor edits rows laid from groups");
        var draft = new LevelDraft { Id = (int)values[0]!, Environment = (int)values[2]!, Floor = (string?)values[3] ?? "" };
        var names = ((string?)values[4] ?? "").Split(',');
        for (var i = 0; i < names.Length; i++)
        {
            if (names[i].Length == 0) throw new LevelSourceException($"{where}: piece {i + 1} of its level list has no name");
            draft.Pieces.Add(LoadPiece(names[i], $"{where}, piece {i + 1}"));
        }
        return draft;
    }

    /// <summary>A piece laid from group <paramref name="name"/>, read from its template.</summary>
    public DraftPiece LoadPiece(string name, string? why = null)
    {
        if (!TrackGroups.All.ContainsKey(TrackGroups.BaseOf(name)))
            throw new LevelSourceException($"{why ?? name}: \"{name}\" is not made from any floor the game lays ({string.Join(", ", TrackGroups.All.Keys)})");
        var file = PathOf(GroupPath(name));
        try
        {
            var text = File.ReadAllText(file, Utf8);
            return new DraftPiece(name, Templates.Parse(text, file));
        }
        catch (FileNotFoundException e)
        {
            throw new LevelSourceException($"{why ?? name}: there is no group template {file}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            throw new LevelSourceException($"{file}: cannot read the group template: {e.Message}", e);
        }
        catch (FormatException e)
        {
            throw new LevelSourceException(e.Message.StartsWith(file, StringComparison.Ordinal) ? e.Message : $"{file}: {e.Message}", e);
        }
    }

    /// <summary>Every group template's name, for the piece palette: the plain floors first, then the rest by name.</summary>
    public List<string> GroupNames()
    {
        var folder = PathOf(GroupFolder);
        var names = Directory.Exists(folder)
            ? Directory.GetFiles(folder, "g_*.json").Select(f => Path.GetFileNameWithoutExtension(f)[2..]).Where(n => TrackGroups.All.ContainsKey(TrackGroups.BaseOf(n))).ToList()
            : [];
        return [.. names.OrderBy(n => n.Contains('-', StringComparison.Ordinal)).ThenBy(n => n, StringComparer.Ordinal)];
    }

    /// <summary>A new row after the last: the start, a straight and the finish, in the first environment.</summary>
    public LevelDraft NewLevel()
    {
        var rows = Rows();
        var draft = new LevelDraft
        {
            Id = rows.Count == 0 ? 1 : rows.Max(r => (int)r[0]!) + 1,
            Environment = 1,
            Floor = rows.Count > 0 ? (string?)rows[0][3] ?? "" : "",
        };
        foreach (var name in (ReadOnlySpan<string>)["start", "straight_20", "finish"]) draft.Pieces.Add(LoadPiece(name));
        return draft;
    }

    /// <summary>The rows marked as the editor's (by id).</summary>
    public SortedSet<int> MarkedRows()
    {
        var file = PathOf(MarksFile);
        if (!File.Exists(file)) return [];
        try
        {
            var o = JsonNode.Parse(File.ReadAllText(file, Utf8), documentOptions: Templates.Options) as JsonObject
                ?? throw new FormatException("not a JSON object");
            if (o["rows"] is not JsonArray a) throw new FormatException("no \"rows\" list");
            return [.. a.Select(n => n is JsonValue v && v.TryGetValue<int>(out var i) ? i : throw new FormatException($"\"rows\" holds {n?.ToJsonString() ?? "null"}, not a row id"))];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException or JsonException or FormatException or InvalidOperationException)
        {
            throw new LevelSourceException($"{file}: the list of edited rows does not read: {e.Message}", e);
        }
    }

    /// <summary>
    /// Saves the draft as row <paramref name="row"/> (1-based; one past the last adds a row). A row
    /// the content tool made is saved only with <paramref name="confirmed"/>: without it the result
    /// asks first and nothing is written. Pieces whose items changed get a group template of this
    /// row's own. The draft's piece names follow what was saved.
    /// </summary>
    public SaveResult Save(LevelDraft draft, int row, bool confirmed)
    {
        ArgumentNullException.ThrowIfNull(draft);
        var (text, table) = ReadTable();
        var rows = table.Rows;
        if (row < 1 || row > rows.Count + 1)
            throw new LevelSourceException($"{PathOf(TableSource)}: row {row} cannot be saved; the table has rows 1 to {rows.Count} (and {rows.Count + 1} adds one)");
        if (draft.Pieces.Count == 0) throw new LevelSourceException($"row {row}: a level needs at least one piece");
        var marks = MarkedRows();
        bool generated = row <= rows.Count && !marks.Contains((int)rows[row - 1][0]!);
        if (row <= rows.Count && (int)rows[row - 1][0]! != draft.Id)
            throw new LevelSourceException($"{PathOf(TableSource)}: row {row} has id {rows[row - 1][0]}, not the draft's {draft.Id}");
        if (row > rows.Count && rows.Any(r => (int)r[0]! == draft.Id))
            throw new LevelSourceException($"{PathOf(TableSource)}: id {draft.Id} is taken; a new row needs its own");
        if (generated && !confirmed)
            return new SaveResult(true, $"Row {row} was made by the content tool. Saving marks it as edited, and the tool keeps it as saved from then on.", []);

        // Everything is made in memory first: a piece that does not write, or a table that does not
        // compile, stops the save before any file is touched.
        var files = new List<(string Relative, byte[] Bytes)>();
        var names = new string[draft.Pieces.Count];
        var taken = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < draft.Pieces.Count; i++)
        {
            var piece = draft.Pieces[i];
            if (!piece.Edited) { names[i] = piece.Name; continue; }
            var own = OwnedBy(piece.Name, draft.Id) && draft.Pieces.Count(p => p.Name == piece.Name) == 1;
            var name = own ? piece.Name : FreeName(piece.Base, draft.Id, taken);
            taken.Add(name);
            names[i] = name;
            files.Add((GroupPath(name), Utf8.GetBytes(EditorHeader + "\n" + Write(piece.ToTemplate(name)))));
        }
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{draft.Id},1,{draft.Environment},{Quoted(draft.Floor)},{Quoted(string.Join(',', names))}");
        var csv = ReplaceLine(text, row, line);
        byte[] compiled;
        try { compiled = TableCompiler.CompileText(csv, PathOf(TableSource)); }
        catch (Exception e) when (e is CsvException or ArgumentException)
        {
            throw new LevelSourceException($"the saved row would not compile: {e.Message}", e);
        }
        files.Add((TableSource, Utf8.GetBytes(csv)));
        files.Add((TableFile, compiled));
        marks.Add(draft.Id);
        files.Add((MarksFile, Utf8.GetBytes(
            "// Rows of LevelCfg.csv made or changed with the level editor, by id: the content tool keeps them as they are.\n"
            + "{\n \"rows\": [" + string.Join(", ", marks) + "]\n}\n")));

        WriteAll(Assets, files);
        if (Live is not null) WriteAll(Live, files.Where(f => f.Relative != TableSource && f.Relative != MarksFile).ToList());
        for (var i = 0; i < names.Length; i++)
        {
            draft.Pieces[i].Name = names[i];
            draft.Pieces[i].SavedItems = draft.Pieces[i].ItemsText();
        }
        var made = files.Count(f => f.Relative.StartsWith(GroupFolder, StringComparison.Ordinal));
        return new SaveResult(false, string.Create(CultureInfo.InvariantCulture,
            $"Saved row {row} ({draft.Pieces.Count} pieces{(made > 0 ? $", {made} group template{(made == 1 ? "" : "s")} of its own" : "")}) and compiled the table"),
            [.. files.Select(f => f.Relative)]);
    }

    // Strings quoted always, as the content tool writes them.
    private static string Quoted(string s) => "\"" + s.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    // Whether a group template is one this editor made for row <paramref name="id"/>.
    private bool OwnedBy(string name, int id)
    {
        if (!name.Contains(RowMark(id), StringComparison.Ordinal)) return false;
        var file = PathOf(GroupPath(name));
        if (!File.Exists(file)) return false;
        using var reader = new StreamReader(file, Utf8);
        return reader.ReadLine() == EditorHeader;
    }

    private static string RowMark(int id) => "-row" + id.ToString(CultureInfo.InvariantCulture) + "_";

    private string FreeName(string baseName, int id, HashSet<string> taken)
    {
        for (var k = 1; ; k++)
        {
            var name = baseName + RowMark(id) + k.ToString(CultureInfo.InvariantCulture);
            if (!taken.Contains(name) && !File.Exists(PathOf(GroupPath(name)))) return name;
        }
    }

    /// <summary>The table source with row <paramref name="row"/>'s line replaced by <paramref name="line"/> (or added after the last).</summary>
    private string ReplaceLine(string text, int row, string line)
    {
        var records = Csv.Parse(text, PathOf(TableSource));
        var lines = text.Split('\n').ToList();
        if (lines.Count > 0 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        if (row < records.Count)
        {
            var first = records[row].Line - 1;
            var next = row + 1 < records.Count ? records[row + 1].Line - 1 : lines.Count;
            // A row whose fields hold line breaks spans lines; the whole row is replaced.
            lines.RemoveRange(first, next - first);
            lines.Insert(first, line);
        }
        else lines.Add(line);
        return string.Join('\n', lines) + "\n";
    }

    /// <summary>Writes each file beside its target, then renames them all over their targets; a failed write leaves the targets as they were.</summary>
    private static void WriteAll(string root, IReadOnlyList<(string Relative, byte[] Bytes)> files)
    {
        var temps = new List<(string Temp, string Target)>();
        try
        {
            foreach (var (relative, bytes) in files)
            {
                var target = Path.Combine(root, relative.Replace('/', Path.DirectorySeparatorChar));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                var temp = target + ".saving";
                temps.Add((temp, target));
                using var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            foreach (var (temp, _) in temps)
            {
                try { File.Delete(temp); }
                catch (Exception d) when (d is IOException or UnauthorizedAccessException) { /* the write's failure is the one reported */ }
            }
            throw new LevelSourceException($"{temps[^1].Target}: cannot write it, so nothing was saved: {e.Message}", e);
        }
        foreach (var (temp, target) in temps) File.Move(temp, target, overwrite: true);
    }

    private static readonly JsonWriterOptions Indented = new() { Indented = true, IndentSize = 1, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A template as readable JSON, laid out as the content tool lays out its own: one space a level.</summary>
    public static string Write(JsonObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, Indented)) template.WriteTo(writer);
        return Encoding.UTF8.GetString(buffer.ToArray()).Replace("\r\n", "\n", StringComparison.Ordinal) + "\n";
    }
}
