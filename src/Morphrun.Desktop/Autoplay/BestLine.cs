using System.Globalization;
using System.Text.Json.Nodes;
using Morphrun.Design;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Game;
using Table;

namespace Morphrun.Desktop.Autoplay;

/// <summary>
/// The most energy a row's best line can finish with: the content tool's own design check
/// (Morphrun.Design), played over the templates the game loads from its resource folder (the
/// runner, the groups the row names and the items they carry), so that it holds for whatever
/// table and templates the validator is given.
/// </summary>
internal static class BestLine
{
    // The templates as read, shared by the rows one process plays.
    private static readonly Lock Gate = new();
    private static TemplateContent? content;
    private static string? contentRoot;

    /// <summary>The row's best energy, or "-" for a row laid as a whole level, or "?" (with a warning) when its templates cannot be read.</summary>
    public static string Of(int row)
    {
        LevelCfg cfg;
        try { cfg = Level.GetLevelCfg(row); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            return "?";
        }
        if (cfg.isauto != 1) return "-";
        var names = (cfg.level ?? "").Split(',');
        try
        {
            var search = new DesignSearch(new DesignTrack(names, Content()));
            var (best, _, _) = search.Best();
            return best.Energy.ToString(CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            Log.Warning($"level row {row}: no best line could be worked out ({e.Message})");
            return "?";
        }
    }

    /// <summary>Forgets the templates read, for a process that has just written new ones (the level editor's save).</summary>
    public static void Forget()
    {
        lock (Gate) content = null;
    }

    private static TemplateContent Content()
    {
        lock (Gate)
        {
            var root = ResourceStore.Root;
            if (content is null || contentRoot != root) (content, contentRoot) = (new TemplateContent(path => Read(root, path)), root);
            return content;
        }
    }

    private static JsonObject? Read(string root, string path)
    {
        var file = Path.Combine(root, path + ".json");
        return File.Exists(file) ? Templates.Parse(File.ReadAllText(file), file) : null;
    }
}
