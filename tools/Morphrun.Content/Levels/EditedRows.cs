using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Morphrun.Content.Levels;

/// <summary>
/// Rows of the level table that the level editor made or changed: tables/EditedLevels.json lists
/// their ids, and the tool keeps their lines of LevelCfg.csv as they stand instead of laying them
/// again (their group templates are the editor's own files, which no module writes).
/// </summary>
public static class EditedRows
{
    public const string MarksFile = "EditedLevels.json";

    /// <summary>The kept lines by row id, read from <paramref name="tables"/> (empty when nothing is marked).</summary>
    public static SortedDictionary<int, string> Read(string tables)
    {
        var kept = new SortedDictionary<int, string>();
        var ids = Ids(tables);
        if (ids.Count == 0) return kept;
        var marks = Path.Combine(tables, MarksFile);
        var source = Path.Combine(tables, "LevelCfg.csv");
        var lines = File.Exists(source) ? File.ReadAllLines(source) : [];
        foreach (var id in ids)
        {
            var prefix = id.ToString(CultureInfo.InvariantCulture) + ",";
            var line = lines.Skip(1).FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal))
                ?? throw new InvalidOperationException($"{marks} marks row {id} as edited, but {source} has no row with that id");
            kept[id] = line;
        }
        return kept;
    }

    /// <summary>The ids of the rows marked in <paramref name="tables"/>, as listed (empty when nothing is marked).</summary>
    public static List<int> Ids(string tables)
    {
        var marks = Path.Combine(tables, MarksFile);
        var ids = new List<int>();
        if (!File.Exists(marks)) return ids;
        try
        {
            var o = JsonNode.Parse(File.ReadAllText(marks), documentOptions: Templates.Options) as JsonObject
                ?? throw new InvalidOperationException($"{marks}: not a JSON object");
            if (o["rows"] is not JsonArray rows) throw new InvalidOperationException($"{marks}: no \"rows\" list");
            foreach (var n in rows)
                ids.Add(n is JsonValue v && v.TryGetValue<int>(out var id) ? id : throw new InvalidOperationException($"{marks}: \"rows\" holds {n?.ToJsonString() ?? "null"}, not a row id"));
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"{marks}: {e.Message}", e);
        }
        return ids;
    }
}
