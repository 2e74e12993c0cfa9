using System.Text.Json.Nodes;

namespace Morphrun.Design;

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
    /// <summary>A turn point: the track bends past it.</summary>
    Turn,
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
/// The trigger volumes of an item template, read from the template as the content tool writes it,
/// so that the design check meets the items exactly as big as the game does: every object with a
/// tag (or a Coin) and a box or sphere volume, placed by the positions and scales above it (the
/// template's own root is where the level puts it). Overrides, as a level gives them to the item it
/// makes from a template, move the objects they name.
/// </summary>
public static class ItemShapes
{
    public static List<ItemShape> Of(JsonObject template, JsonObject? overrides = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var shapes = new List<ItemShape>();
        Walk(template, "", (0, 0, 0), (1, 1, 1), root: true, overrides, shapes);
        return shapes;
    }

    // The root's own place is where the level puts it; its children's places add up below it.
    private static void Walk(JsonObject o, string path, (double X, double Y, double Z) at, (double X, double Y, double Z) scale, bool root,
                             JsonObject? overrides, List<ItemShape> into)
    {
        var patch = !root && overrides?[path] is JsonObject p ? p : null;
        var position = patch?["position"] ?? o["position"];
        if (!root && position is not null)
        {
            var (px, py, pz) = Templates.Vector(position, Templates.NameOf(o) + ": position");
            at = (at.X + px * scale.X, at.Y + py * scale.Y, at.Z + pz * scale.Z);
        }
        if ((patch?["scale"] ?? o["scale"]) is { } s)
        {
            var (sx, sy, sz) = Templates.Vector(s, Templates.NameOf(o) + ": scale");
            scale = (scale.X * sx, scale.Y * sy, scale.Z * sz);
        }
        var tag = Templates.String(o, "tag");
        var isCoin = Templates.HasComponent(o, "Coin");
        if ((tag is not null || isCoin) && Volume(o) is { } v)
        {
            var (kind, by) = isCoin ? (ItemKind.Coin, Meets.Capsule) : KindOf(tag!);
            int value = 0;
            double interval = 0;
            if (Templates.FindComponent(o, "Prop") is { } prop)
            {
                value = (int)Templates.Number(prop["increaseEnergy"], Templates.NameOf(o) + ": Prop.increaseEnergy");
                interval = prop["timeInterval"] is { } t ? Templates.Number(t, Templates.NameOf(o) + ": Prop.timeInterval") : 0.1;
            }
            if (!isCoin && ItemKinds.Of(tag) is { HasAmount: true } && value == 0)
                throw new FormatException($"{Templates.NameOf(o)}: a \"{tag}\" with no amount");
            var (cx, cy, cz, hx, hy, hz, r) = v;
            into.Add(new(tag ?? "Coin", kind, by, value, interval,
                at.X + cx * scale.X, at.Y + cy * scale.Y, at.Z + cz * scale.Z, hx * scale.X, hy * scale.Y, hz * scale.Z, r * scale.X));
        }
        foreach (var child in Templates.Children(o))
        {
            var name = Templates.NameOf(child);
            Walk(child, path.Length == 0 ? name : path + "/" + name, at, scale, root: false, overrides, into);
        }
    }

    private static (ItemKind, Meets) KindOf(string tag) =>
        ItemKinds.Of(tag) is { } kind ? (kind.Does, kind.By) : (ItemKind.Show, Meets.Capsule);

    /// <summary>The object's first volume: centre, half sizes, and a radius for a sphere (0 for a box).</summary>
    private static (double, double, double, double, double, double, double)? Volume(JsonObject o)
    {
        if (o["components"] is not JsonArray components) return null;
        foreach (var j in components.OfType<JsonObject>())
        {
            var type = Templates.String(j, "type");
            if (type is not ("BoxVolume" or "SphereVolume")) continue;
            var what = Templates.NameOf(o) + ": " + type;
            var (cx, cy, cz) = j["center"] is { } c ? Templates.Vector(c, what + ".center") : (0, 0, 0);
            if (type == "SphereVolume")
            {
                var r = j["radius"] is { } rv ? Templates.Number(rv, what + ".radius") : 0.5;
                return (cx, cy, cz, r, r, r, r);
            }
            var (sx, sy, sz) = j["size"] is { } sv ? Templates.Vector(sv, what + ".size") : (1, 1, 1);
            return (cx, cy, cz, sx / 2, sy / 2, sz / 2, 0);
        }
        return null;
    }
}
