using System.Text.Json.Nodes;
using Morphrun.Content.Items;
using Morphrun.Content.Shared;
using Morphrun.Content.UI;
using static Morphrun.Content.Shared.Nodes;

namespace Morphrun.Content.Levels;

/// <summary>
/// What the design check plays a row against, from the templates this tool writes, read as the
/// game reads them (<see cref="TemplateContent"/>): the runner, the item templates, and each group
/// as its template carries its coins and its item set. A test may give sets of its own.
/// </summary>
public static class LevelContent
{
    private static readonly Dictionary<string, JsonObject> ItemTemplatesByPath = ReadItems();

    /// <summary>The shipped groups and sets.</summary>
    public static readonly TemplateContent Levels = new(path => Template(path, LevelItems.Find));

    /// <summary>A row for the design check, of the level sets unless <paramref name="sets"/> gives its own.</summary>
    public static DesignTrack Track(IReadOnlyList<string> names, Func<string, ItemSet?>? sets = null) =>
        new(names, sets is null ? Levels : Content(sets));

    /// <summary>The groups and their items, with the sets <paramref name="sets"/> gives.</summary>
    public static TemplateContent Content(Func<string, ItemSet?> sets) => new(path => Template(path, sets));

    /// <summary>A template as the game reads it from its file.</summary>
    public static JsonObject Parse(JsonObj template, string path) => Templates.Parse(JsonText.Write(template), path);

    private static Dictionary<string, JsonObject> ReadItems()
    {
        var all = new Dictionary<string, JsonObject>();
        foreach (var (path, template) in ItemTemplates.All()) all[path] = Parse(template, path);
        all["items/coin"] = Parse(CoinPickup.Template(), "items/coin");
        return all;
    }

    // The templates a row is read from: items, the runner, and a group with its coins and set
    // (the parts of its template that carry items).
    private static JsonObject? Template(string path, Func<string, ItemSet?> sets)
    {
        if (path == TemplateContent.RunnerPath) return Parse(Runner.RunnerContent.Template(), path);
        if (ItemTemplatesByPath.TryGetValue(path, out var item)) return item;
        if (!path.StartsWith("groups/g_", StringComparison.Ordinal)) return null;
        var name = path["groups/g_".Length..];
        var baseName = Layout.BaseOf(name);
        if (!Layout.Groups.ContainsKey(baseName)) return null;
        List<object?> children = [.. CoinRows.For(baseName)];
        if (name != baseName)
        {
            if (sets(name) is not { } set) throw new ArgumentException($"there is no item set \"{name}\"", nameof(path));
            children.Add(Obj("items", children: set.ToJson()));
        }
        return Parse(Obj("g_" + name, children: children), path);
    }
}
