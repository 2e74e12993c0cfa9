using Morphrun.Content.Items;
using Morphrun.Content.Shared;
using Morphrun.Content.UI;

namespace Morphrun.Content.Levels;

/// <summary>What an item does to the runner when the two meet.</summary>
public enum ItemKind
{
    /// <summary>A door, ghost fire or cross: its amount once.</summary>
    Gate,
    /// <summary>Straight to the start of the next form.</summary>
    Upgrade,
    Coin,
    /// <summary>Its amount every tick for as long as the runner stays in it.</summary>
    LifePool,
    DeadPool,
    /// <summary>Carries the runner along its centre line to its end.</summary>
    Tape,
    /// <summary>A barrier the runner cannot pass through.</summary>
    Obstacle,
    /// <summary>Floor on which the runner runs faster.</summary>
    Lift,
    /// <summary>Throws the runner over the gap after it.</summary>
    Spring,
    /// <summary>Crates, pick-ups, fur heaps: nothing for energy or coins.</summary>
    Show,
}

/// <summary>Which part of the runner meets an item: the form model's sensor, the capsule, or the ray down from its middle.</summary>
public enum Meets
{
    Sensor,
    Capsule,
    Ray,
}

/// <summary>
/// One trigger volume of an item, in the item's own frame: a box (half sizes) or, when
/// <paramref name="Radius"/> is above 0, a sphere; its amount (per tick for pools).
/// </summary>
public sealed record ItemShape(string Tag, ItemKind Kind, Meets By, int Value, double Interval,
    double X, double Y, double Z, double HalfX, double HalfY, double HalfZ, double Radius)
{
    public bool IsHazard => Kind is ItemKind.DeadPool or ItemKind.Obstacle || Kind == ItemKind.Gate && Value < 0;

    public bool IsGain => Kind is ItemKind.Upgrade or ItemKind.Coin or ItemKind.LifePool || Kind == ItemKind.Gate && Value > 0;
}

/// <summary>
/// The trigger volumes of every item template, read from the templates this tool writes, so that
/// the design check meets the items exactly as big as the game does.
/// </summary>
public static class ItemShapes
{
    private static readonly Dictionary<string, List<ItemShape>> ByTemplate = Read();

    /// <summary>The volumes of template <paramref name="template"/> (a name under items/, as "GreenDoor_20").</summary>
    public static IReadOnlyList<ItemShape> Of(string template) =>
        ByTemplate.TryGetValue(template, out var shapes) ? shapes
            : throw new ArgumentException($"there is no item template \"items/{template}\"", nameof(template));

    private static Dictionary<string, List<ItemShape>> Read()
    {
        var all = new Dictionary<string, List<ItemShape>>();
        foreach (var (path, template) in ItemTemplates.All())
        {
            var shapes = new List<ItemShape>();
            Walk(template, (0, 0, 0), (1, 1, 1), root: true, shapes);
            all[path["items/".Length..]] = shapes;
        }
        var coin = new List<ItemShape>();
        Walk(CoinPickup.Template(), (0, 0, 0), (1, 1, 1), root: true, coin);
        all["coin"] = coin;
        return all;
    }

    // The root's own place is where the level puts it; its children's places add up below it.
    private static void Walk(JsonObj o, (double X, double Y, double Z) at, (double X, double Y, double Z) scale, bool root, List<ItemShape> into)
    {
        if (!root && o.Any(kv => kv.Key == "position"))
        {
            var p = (List<object?>)o["position"]!;
            at = (at.X + RunnerRules.Number(p[0]) * scale.X, at.Y + RunnerRules.Number(p[1]) * scale.Y, at.Z + RunnerRules.Number(p[2]) * scale.Z);
        }
        if (o.Any(kv => kv.Key == "scale"))
        {
            var s = (List<object?>)o["scale"]!;
            scale = (scale.X * RunnerRules.Number(s[0]), scale.Y * RunnerRules.Number(s[1]), scale.Z * RunnerRules.Number(s[2]));
        }
        var tag = o.Any(kv => kv.Key == "tag") ? (string?)o["tag"] : null;
        var isCoin = Has(o, "Coin");
        if ((tag is not null || isCoin) && Volume(o) is { } v)
        {
            var (kind, by) = isCoin ? (ItemKind.Coin, Meets.Capsule) : KindOf(tag!);
            int value = 0;
            double interval = 0;
            if (Has(o, "Prop"))
            {
                var prop = RunnerRules.Component(o, "Prop");
                value = (int)RunnerRules.Number(prop["increaseEnergy"]);
                interval = prop.Any(kv => kv.Key == "timeInterval") ? RunnerRules.Number(prop["timeInterval"]) : 0.1;
            }
            if (kind is not (ItemKind.Show or ItemKind.Spring or ItemKind.Lift or ItemKind.Tape or ItemKind.Obstacle or ItemKind.Upgrade or ItemKind.Coin) && value == 0)
                throw new InvalidOperationException($"{o["name"]}: a \"{tag}\" with no amount");
            var (cx, cy, cz, hx, hy, hz, r) = v;
            into.Add(new(tag ?? "Coin", kind, by, value, interval,
                at.X + cx * scale.X, at.Y + cy * scale.Y, at.Z + cz * scale.Z, hx * scale.X, hy * scale.Y, hz * scale.Z, r * scale.X));
        }
        if (o.Any(kv => kv.Key == "children"))
            foreach (var c in (List<object?>)o["children"]!)
                if (c is JsonObj child) Walk(child, at, scale, root: false, into);
    }

    private static (ItemKind, Meets) KindOf(string tag) => tag switch
    {
        "GreenDoor" or "RedDoor" or "GhostFire" or "Cross" => (ItemKind.Gate, Meets.Sensor),
        "LifePool" => (ItemKind.LifePool, Meets.Sensor),
        "DeadPool" => (ItemKind.DeadPool, Meets.Sensor),
        "UpgradeDoor" => (ItemKind.Upgrade, Meets.Capsule),
        "Spring" => (ItemKind.Spring, Meets.Capsule),
        "Tape" => (ItemKind.Tape, Meets.Capsule),
        "Obstacle" => (ItemKind.Obstacle, Meets.Capsule),
        "Lift" => (ItemKind.Lift, Meets.Ray),
        _ => (ItemKind.Show, Meets.Capsule),
    };

    private static bool Has(JsonObj o, string type) =>
        o.Any(kv => kv.Key == "components") && ((List<object?>)o["components"]!).Any(c => c is JsonObj j && (string?)j["type"] == type);

    /// <summary>The object's first volume: centre, half sizes, and a radius for a sphere (0 for a box).</summary>
    private static (double, double, double, double, double, double, double)? Volume(JsonObj o)
    {
        if (!o.Any(kv => kv.Key == "components")) return null;
        foreach (var c in (List<object?>)o["components"]!)
        {
            if (c is not JsonObj j) continue;
            var type = (string?)j["type"];
            if (type is not ("BoxVolume" or "SphereVolume")) continue;
            var (cx, cy, cz) = j.Any(kv => kv.Key == "center") ? Vec3(j["center"]) : (0, 0, 0);
            if (type == "SphereVolume")
            {
                var r = j.Any(kv => kv.Key == "radius") ? RunnerRules.Number(j["radius"]) : 0.5;
                return (cx, cy, cz, r, r, r, r);
            }
            var (sx, sy, sz) = j.Any(kv => kv.Key == "size") ? Vec3(j["size"]) : (1, 1, 1);
            return (cx, cy, cz, sx / 2, sy / 2, sz / 2, 0);
        }
        return null;
    }

    private static (double, double, double) Vec3(object? v)
    {
        var l = (List<object?>)v!;
        return (RunnerRules.Number(l[0]), RunnerRules.Number(l[1]), RunnerRules.Number(l[2]));
    }
}
