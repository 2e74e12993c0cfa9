using System.Text.Json.Nodes;

namespace Morphrun.Design;

/// <summary>An item volume a group carries, in the group's frame: the item's name there, its shape and where it stands.</summary>
public readonly record struct PlacedShape(string Name, ItemShape Shape, double X, double Z);

/// <summary>What a row is made of for the design check: the runner, and the item volumes each group carries.</summary>
public interface ITrackContent
{
    public RunnerNumbers Runner { get; }

    /// <summary>The item volumes of group <paramref name="name"/> ("straight_20", "wide_20-up" ...), in the order the group lists its items.</summary>
    public IReadOnlyList<PlacedShape> ItemsOf(string name);
}

/// <summary>
/// A row's content read from the templates the content tool writes: the runner from
/// "Runner/runner", each group from "groups/g_NAME" with the items it makes from "items/..."
/// templates (coins and sets alike, in the group's order), each item at its place with the
/// overrides the group gives it. <paramref name="template"/> gives a template by its path (without
/// ".json"), or null when there is none.
/// </summary>
public sealed class TemplateContent(Func<string, JsonObject?> template) : ITrackContent
{
    public const string RunnerPath = "Runner/runner";

    private readonly Dictionary<string, IReadOnlyList<PlacedShape>> groups = [];
    private readonly Dictionary<string, JsonObject> items = [];
    private RunnerNumbers? runner;
    // One content is shared by parallel checks (the validator's workers, the tests), and neither
    // the caches nor freshly parsed templates may be read and filled from two threads at once.
    private readonly Lock gate = new();

    public RunnerNumbers Runner
    {
        get { lock (gate) return runner ??= RunnerNumbers.Read(Find(RunnerPath, "the runner")); }
    }

    public IReadOnlyList<PlacedShape> ItemsOf(string name)
    {
        lock (gate)
        {
            if (groups.TryGetValue(name, out var known)) return known;
            var placed = Place(Find("groups/g_" + name, $"group \"{name}\""));
            groups[name] = placed;
            return placed;
        }
    }

    /// <summary>The item volumes of a group template: every object in it made from an "items/" template, in order.</summary>
    public List<PlacedShape> Place(JsonObject group)
    {
        ArgumentNullException.ThrowIfNull(group);
        var placed = new List<PlacedShape>();
        lock (gate) Walk(group, (0, 0, 0), root: true, placed);
        return placed;
    }

    private void Walk(JsonObject o, (double X, double Y, double Z) at, bool root, List<PlacedShape> into)
    {
        if (!root && o["position"] is { } p)
        {
            var (px, py, pz) = Templates.Vector(p, Templates.NameOf(o) + ": position");
            at = (at.X + px, at.Y + py, at.Z + pz);
        }
        if (Templates.String(o, "template") is { } path && path.StartsWith("items/", StringComparison.Ordinal))
        {
            var name = Templates.NameOf(o);
            foreach (var shape in ItemShapes.Of(Item(path), o["overrides"] as JsonObject))
                into.Add(new(name, shape with { Y = at.Y + shape.Y }, at.X + shape.X, at.Z + shape.Z));
            return;
        }
        foreach (var child in Templates.Children(o)) Walk(child, at, root: false, into);
    }

    private JsonObject Item(string path)
    {
        if (!items.TryGetValue(path, out var t)) items[path] = t = Find(path, $"item template \"{path}\"");
        return t;
    }

    private JsonObject Find(string path, string what) =>
        template(path) ?? throw new ArgumentException($"there is no {what} ({path})", nameof(path));
}
