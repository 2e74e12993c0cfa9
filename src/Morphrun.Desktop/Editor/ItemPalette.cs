using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Morphrun.Design;

namespace Morphrun.Desktop.Editor;

/// <summary>
/// An item the editor offers: its template, a short name for the palette, the folder of the group
/// it goes in, the kinds (tags) of the objects the runner meets in it (a door pair has two, a coin
/// none), its amount (a pair's green door's), and whether it is a door pair.
/// </summary>
public sealed record PaletteKind(string Template, string Label, string Folder = DraftItem.ItemFolder)
{
    public IReadOnlyList<string> Tags { get; init; } = [];
    public int Value { get; init; }
    public bool IsPair { get; init; }
}

/// <summary>
/// The items the editor places, read from the item templates (every template whose tag is a placed
/// kind of <see cref="ItemKinds"/>, and the coin), the door values and pairs it steps through, and
/// the lanes items snap to.
/// </summary>
public sealed class ItemPalette
{
    public const string Folder = "items";

    /// <summary>How the palette says a tag or a template's variant where the words of its name are not what a designer calls it; "" says nothing.</summary>
    private static readonly Dictionary<string, string> Says = new(StringComparer.Ordinal)
    {
        // A door's colour says which it is: its amount is its name.
        [ItemKinds.GreenDoor.Tag] = "", [ItemKinds.RedDoor.Tag] = "",
        [ItemKinds.GhostFire.Tag] = "fire", [ItemKinds.UpgradeDoor.Tag] = "upgrade", [ItemKinds.Box.Tag] = "crate",
        ["Add"] = "", ["Remove"] = "off",
    };

    /// <summary>Every item, in the palette's order: by kind in the table's order, a door pair after its doors, by the size of its amount; the coin last.</summary>
    public IReadOnlyList<PaletteKind> Kinds { get; }

    /// <summary>Single doors from the worst to the best: a door's value steps along this line.</summary>
    public IReadOnlyList<string> DoorValues { get; }

    /// <summary>Door pairs from the smallest amount to the largest.</summary>
    public IReadOnlyList<string> PairValues { get; }

    private ItemPalette(List<PaletteKind> kinds)
    {
        Kinds = kinds;
        DoorValues = [.. kinds.Where(k => !k.IsPair && k.Tags is [var t] && (t == ItemKinds.GreenDoor.Tag || t == ItemKinds.RedDoor.Tag))
            .OrderBy(k => k.Value).Select(k => k.Template)];
        PairValues = [.. kinds.Where(k => k.IsPair).OrderBy(k => k.Value).Select(k => k.Template)];
    }

    /// <summary>
    /// The palette of the item templates in <paramref name="resourceRoot"/>/items, each read by
    /// <paramref name="template"/> (a resource path without ".json"; null when there is none).
    /// </summary>
    public static ItemPalette Read(string resourceRoot, Func<string, JsonObject?> template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var folder = Path.Combine(resourceRoot, Folder);
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"{folder}: no item templates for the editor's palette");
        var found = new List<(string, JsonObject)>();
        foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file)[..^".json".Length];
            // Materials, atlases and the like share the suffix; a template's name has no dot.
            if (name.Contains('.', StringComparison.Ordinal)) continue;
            if (template($"{Folder}/{name}") is { } t) found.Add(($"{Folder}/{name}", t));
        }
        return From(found);
    }

    /// <summary>The palette of the item templates given by resource path ("items/GreenDoor_10") and content.</summary>
    public static ItemPalette From(IEnumerable<(string Path, JsonObject Template)> templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        var placed = new List<(PaletteKind Kind, int Order)>();
        PaletteKind? coin = null;
        foreach (var (path, t) in templates)
        {
            if (Templates.HasComponent(t, "Coin"))
            {
                coin ??= new(path, "coin", DraftItem.CoinFolder);
                continue;
            }
            // The objects the runner meets: the root, or for a root that is only a holder (a door pair) its children.
            var met = Templates.String(t, "tag") is not null ? new List<JsonObject> { t } : Templates.Children(t).Where(c => Templates.String(c, "tag") is not null).ToList();
            var kinds = met.Select(o => ItemKinds.Of(Templates.String(o, "tag"))).ToList();
            if (kinds.Count == 0 || kinds.Any(k => k is not { Placed: true })) continue;
            var value = met.Select(o => Templates.FindComponent(o, "Prop")).OfType<JsonObject>()
                .Select(p => (int)Templates.Number(p["increaseEnergy"], $"{path}: Prop.increaseEnergy")).FirstOrDefault();
            var isPair = Templates.HasComponent(t, "ChooseDoor");
            var kind = new PaletteKind(path, LabelOf(path, kinds[0]!, value, isPair))
            {
                Tags = [.. kinds.Select(k => k!.Tag)],
                Value = value,
                IsPair = isPair,
            };
            placed.Add((kind, kinds.Max(k => IndexOf(ItemKinds.All, k!))));
        }
        var list = placed.OrderBy(p => p.Order).ThenBy(p => p.Kind.Tags.Count).ThenBy(p => Math.Abs(p.Kind.Value))
            .ThenBy(p => p.Kind.Template, StringComparer.Ordinal).Select(p => p.Kind).ToList();
        if (coin is not null) list.Add(coin);
        return new ItemPalette(list);
    }

    /// <summary>"+10", "-20", "pair 30", "cross -10", "fire +5", "tape off", "life pool": the kind's words, a variant's, and a gate's amount.</summary>
    private static string LabelOf(string path, ItemKindEntry kind, int value, bool isPair)
    {
        if (isPair) return string.Create(CultureInfo.InvariantCulture, $"pair {Math.Abs(value)}");
        var name = path[(path.LastIndexOf('/') + 1)..];
        var cut = name.LastIndexOf('_');
        var variant = cut >= 0 && !int.TryParse(name.AsSpan(cut + 1), NumberStyles.None, CultureInfo.InvariantCulture, out _) ? Words(name[(cut + 1)..]) : "";
        var amount = kind.Energy == EnergyEffect.Once && value != 0 ? value.ToString("+0;-0", CultureInfo.InvariantCulture) : "";
        var label = string.Join(' ', new[] { Words(kind.Tag), variant, amount }.Where(w => w.Length > 0));
        return label.Length > 0 ? label : Words(name);
    }

    /// <summary>A name as words: "FurHeap" is "fur heap", unless <see cref="Says"/> says otherwise.</summary>
    private static string Words(string name)
    {
        if (Says.TryGetValue(name, out var said)) return said;
        var s = new StringBuilder();
        foreach (var c in name)
        {
            if (char.IsUpper(c) && s.Length > 0) s.Append(' ');
            s.Append(c == '_' ? ' ' : char.ToLowerInvariant(c));
        }
        return s.ToString();
    }

    /// <summary>The template one value step up (+1) or down (−1) from a door's, or null when the item has no value to step.</summary>
    public string? StepValue(string template, int step)
    {
        foreach (var line in (ReadOnlySpan<IReadOnlyList<string>>)[DoorValues, PairValues])
        {
            var i = IndexOf(line, template);
            if (i >= 0) return line[Math.Clamp(i + step, 0, line.Count - 1)];
        }
        return null;
    }

    public bool IsPair(string template) => IndexOf(PairValues, template) >= 0;

    /// <summary>A door pair's label variants (green, red), as the pair's ChooseDoor shows them; the first, null, lets it choose.</summary>
    public static readonly IReadOnlyList<(string? Green, string? Red)> PairLabels =
        [(null, null), ("1_Baptism", "1_Fallen"), ("2_Life", "2_Death"), ("3_Peace", "3_War")];

    /// <summary>Which of <see cref="PairLabels"/> a pair's node keys show.</summary>
    public static int PairLabelOf(JsonObject extra)
    {
        ArgumentNullException.ThrowIfNull(extra);
        var door = ChooseDoorOf(extra);
        var green = door?["greenArr"] is JsonArray { Count: > 0 } g ? g[0]?.GetValue<string>() : null;
        for (var i = 1; i < PairLabels.Count; i++)
            if (PairLabels[i].Green == green) return i;
        return 0;
    }

    /// <summary>The node keys with the pair showing label <paramref name="label"/> of <see cref="PairLabels"/> (every variant slot the same one).</summary>
    public static JsonObject WithPairLabel(JsonObject extra, int label)
    {
        ArgumentNullException.ThrowIfNull(extra);
        var e = (JsonObject)extra.DeepClone();
        if (e["components"] is not JsonArray components) e["components"] = components = [];
        var door = components.OfType<JsonObject>().FirstOrDefault(c => Templates.String(c, "type") == "ChooseDoor");
        if (door is null) components.Add((JsonNode)(door = new JsonObject { ["type"] = "ChooseDoor", ["isRandom"] = false }));
        var (green, red) = PairLabels[label];
        if (green is null)
        {
            door.Remove("greenArr");
            door.Remove("redArr");
        }
        else
        {
            // The pair draws one of three variants at random: all three slots name the one chosen.
            door["greenArr"] = new JsonArray(green, green, green);
            door["redArr"] = new JsonArray(red, red, red);
        }
        return e;
    }

    private static JsonObject? ChooseDoorOf(JsonObject extra) =>
        extra["components"] is JsonArray a ? a.OfType<JsonObject>().FirstOrDefault(c => Templates.String(c, "type") == "ChooseDoor") : null;

    private static int IndexOf<T>(IReadOnlyList<T> list, T value)
    {
        for (var i = 0; i < list.Count; i++)
            if (EqualityComparer<T>.Default.Equals(list[i], value)) return i;
        return -1;
    }

    /// <summary>The lanes across a piece of floor <paramref name="baseName"/>, units from its middle.</summary>
    public static IReadOnlyList<double> LanesOf(string baseName) => TrackGroups.BaseOf(baseName) switch
    {
        "wide_20" or "wide_30" or "finish" => [-3.2, -1.6, 0, 1.6, 3.2],
        "narrow_12" or "narrow_20" => [-0.9, 0, 0.9],
        _ => [-1.7, 0, 1.7],
    };

    /// <summary>The nearest lane to <paramref name="x"/>, and <paramref name="z"/> to the half unit.</summary>
    public static (double X, double Z) Snap(string baseName, double x, double z)
    {
        var lanes = LanesOf(baseName);
        var best = lanes[0];
        foreach (var l in lanes)
            if (Math.Abs(l - x) < Math.Abs(best - x)) best = l;
        return (best, Math.Round(z * 2) / 2);
    }
}
