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
            var quarters = Quarters(o, name);
            foreach (var shape in ItemShapes.Of(Item(path), o["overrides"] as JsonObject))
            {
                var t = Turned(shape, quarters);
                into.Add(new(name, t with { Y = at.Y + t.Y }, at.X + t.X, at.Z + t.Z));
            }
            return;
        }
        foreach (var child in Templates.Children(o)) Walk(child, at, root: false, into);
    }

    // An item may stand turned about the up axis by quarter turns (the level editor turns them so);
    // its volumes turn with it. Any other turn is not a place a volume of the check can stand in.
    private static int Quarters(JsonObject o, string name)
    {
        if (o["rotation"] is not { } r) return 0;
        var (rx, ry, rz) = Templates.Vector(r, name + ": rotation");
        var q = ry / 90;
        if (rx != 0 || rz != 0 || Math.Abs(q - Math.Round(q)) > 1e-9)
            throw new FormatException($"{name}: rotation {r.ToJsonString()}: the check takes items turned about the up axis by quarter turns only");
        return ((int)Math.Round(q) % 4 + 4) % 4;
    }

    // A turn of a quarter takes the item's right (+x) to its back (-z), as the engine turns a positive angle about y.
    private static ItemShape Turned(ItemShape s, int quarters) => quarters switch
    {
        1 => s with { X = s.Z, Z = -s.X, HalfX = s.HalfZ, HalfZ = s.HalfX },
        2 => s with { X = -s.X, Z = -s.Z },
        3 => s with { X = -s.Z, Z = s.X, HalfX = s.HalfZ, HalfZ = s.HalfX },
        _ => s,
    };

    private JsonObject Item(string path)
    {
        if (!items.TryGetValue(path, out var t)) items[path] = t = Find(path, $"item template \"{path}\"");
        return t;
    }

    private JsonObject Find(string path, string what) =>
        template(path) ?? throw new ArgumentException($"there is no {what} ({path})", nameof(path));
}
