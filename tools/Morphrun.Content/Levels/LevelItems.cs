using Morphrun.Content.Shared;
using static Morphrun.Content.Shared.Nodes;

namespace Morphrun.Content.Levels;

/// <summary>
/// One way of filling a group with items: the group it fits (by its base name), the environment
/// that brings it (it is not used before), its family (for each environment's mix), and its items.
/// What it is worth is not written here: the design check works it out on each row.
/// </summary>
public sealed record ItemSet(string Base, string Name, int Environment, string Family, IReadOnlyList<SetItem> Items)
{
    /// <summary>The group's name in a level row: "straight_20-door20".</summary>
    public string Group => Base + "-" + Name;

    /// <summary>The items as the group template's children.</summary>
    public List<object?> ToJson() => [.. Items.Select(i => (object?)i.ToJson())];

    /// <summary>The same set with each door pair's green door on the other side.</summary>
    public ItemSet Mirrored(string name) => this with
    {
        Name = name,
        Items = [.. Items.Select(i => i with { X = -i.X, GreenRight = i.Sided && !i.GreenRight })],
    };
}

/// <summary>
/// One item of a set: its template (under items/), its name in the group, and where it stands in
/// the group's frame. A door pair's green door stands on the left, and the pair may swap its doors
/// at random when the level starts; a <paramref name="Sided"/> pair keeps the sides the set gives
/// it (green on the right when <paramref name="GreenRight"/>), so that the level, not chance, decides them.
/// </summary>
public sealed record SetItem(string Template, string Name, double X, double Z, bool Sided = false, bool GreenRight = false)
{
    public JsonObj ToJson()
    {
        var o = new JsonObj
        {
            ["template"] = "items/" + Template,
            ["name"] = Name,
            ["position"] = Vec(X, 0.0, Z),
        };
        if (!Sided) return o;
        const double side = Items.ItemTemplates.DoorWidth / 2 + 0.1;
        var green = GreenRight ? side : -side;
        o["components"] = new List<object?> { new JsonObj { ["type"] = "ChooseDoor", ["isRandom"] = false } };
        o["overrides"] = new JsonObj
        {
            ["GreenDoor"] = new JsonObj { ["position"] = Vec(green, 0.0, 0.0) },
            ["RedDoor"] = new JsonObj { ["position"] = Vec(-green, 0.0, 0.0) },
        };
        return o;
    }
}

/// <summary>
/// The item sets of the level groups. Coins keep their rows (the middle of a short straight, the
/// left lane of a 20, the right lane of a 30), so most sets weigh something against them. Lanes:
/// single doors stand 1.7 to a side on a 6-wide floor, where a runner in the middle misses them;
/// 3 to a side on a wide one; the middle carries what a runner that never steers should meet.
/// Crosses that guard a door stand 0.2 before it and close the door's whole width, so no line
/// slips past them onto it. Most sets come in two mirror images (the coins stay where they are).
/// </summary>
public static class LevelItems
{
    private static SetItem Item(string template, string name, double x, double z) => new(template, name, x, z);

    private static SetItem Pair(int amount, double z, bool greenRight = false) =>
        new($"ChooseDoor_{amount}", "door_pair", 0, z, Sided: true, GreenRight: greenRight);

    public static readonly ItemSet[] All = Make();

    private static readonly Dictionary<string, ItemSet> ByGroup = All.ToDictionary(s => s.Group);

    public static IEnumerable<ItemSet> For(string baseName) => All.Where(s => s.Base == baseName);

    public static ItemSet? Find(string group) => ByGroup.GetValueOrDefault(group);

    private static ItemSet[] Make()
    {
        var sets = new List<ItemSet>
        {
            // meadow: doors against coins, fires against coins, pairs, the first upgrade door.
            new("straight_10", "fires", 1, "fires",
                [Item("GhostFire", "fire_0", 2.1, 3), Item("GhostFire", "fire_1", 2.1, 5), Item("GhostFire", "fire_2", 2.1, 7)]),
            new("straight_10", "cross", 1, "hazards",
                [Item("Cross", "cross", 0, 5), Item("GhostFire", "fire_0", -2.1, 3), Item("GhostFire", "fire_1", -2.1, 5), Item("GhostFire", "fire_2", -2.1, 7)]),
            new("straight_20", "door20", 1, "gates",
                [Item("GreenDoor_20", "door_green", 1.7, 9), Item("RedDoor_10", "door_red", 0, 16.5)]),
            new("straight_20", "door30", 1, "gates",
                [Item("GreenDoor_30", "door_green", 1.7, 9), Item("Cross", "cross", 0, 16.5)]),
            new("straight_30", "gauntlet", 1, "gates",
                [Item("GreenDoor_30", "door_0", -1.7, 7), Item("Cross", "cross", 0, 14), Item("GreenDoor_30", "door_1", -1.7, 21)]),
            new("narrow_12", "weave", 1, "fires",
                [Item("GhostFire", "fire_0", -0.9, 3.5), Item("GhostFire", "fire_1", 0.9, 6.5), Item("GhostFire", "fire_2", -0.9, 9.5)]),
            new("narrow_12", "lift", 1, "lifts", [Item("Lift", "lift", 0, 3)]),
            new("wide_20", "up", 1, "upgrades",
                [Item("UpgradeDoor", "upgrade", -3, 10), Item("Cross", "cross", 0, 10), Item("GreenDoor_20", "door_green", 3, 10)]),
            new("straight_20", "up", 1, "upgrades",
                [Item("UpgradeDoor", "upgrade", 1.7, 10), Item("Cross", "cross", 0, 10)]),
            new("straight_20", "fires", 1, "fires",
                [Item("GhostFire", "fire_0", 1.7, 5), Item("GhostFire", "fire_1", 1.7, 7.5), Item("GhostFire", "fire_2", 1.7, 10),
                 Item("GhostFire", "fire_3", 1.7, 12.5), Item("GhostFire", "fire_4", 1.7, 15), Item("Cross", "cross", 0, 18)]),
            new("straight_30", "fires", 1, "fires",
                [Item("Cross", "cross", 0, 4), Item("GhostFire", "fire_0", -1.7, 8), Item("GhostFire", "fire_1", -1.7, 11), Item("GhostFire", "fire_2", -1.7, 14),
                 Item("GhostFire", "fire_3", -1.7, 17), Item("GhostFire", "fire_4", -1.7, 20), Item("GreenDoor_10", "door_green", -1.7, 25)]),
            new("straight_10", "up", 2, "upgrades",
                [Item("UpgradeDoor", "upgrade", 1.9, 6)]),
            // The double cross stands on the narrow floor, clear of the funnel, with room beside it
            // for the runner's widest sensor; the door behind it reaches past either gap.
            new("narrow_12", "up", 2, "upgrades",
                [Item("Cross", "cross_0", -0.35, 6), Item("Cross", "cross_1", 0.35, 6), Item("UpgradeDoor", "upgrade", 0, 10)]),
            new("straight_10", "door10", 1, "gates",
                [Item("GreenDoor_10", "door_green", 1.9, 5)]),
            new("wide_30", "guarded30", 1, "gates",
                [Item("Cross", "cross_0", -3.55, 14.8), Item("Cross", "cross_1", -2.3, 14.8), Item("GreenDoor_30", "door_big", -3.3, 15),
                 Item("Cross", "cross_mid", 0, 15), Item("GreenDoor_10", "door_small", 3.2, 15)]),
            new("straight_30", "up", 1, "upgrades",
                [Item("UpgradeDoor", "upgrade", -1.7, 12), Item("Cross", "cross", 0, 12)]),
            new("wide_30", "crates", 1, "crates",
                [Item("Box", "crate_0", -3, 6), Item("Box", "crate_1", 0, 10), Item("Box", "crate_2", 3, 14), Item("Cross", "cross", 0, 20),
                 Item("GreenDoor_20", "door_green", -3, 24)]),
            // desert: pools, a stay against the lane beyond.
            new("straight_20", "pool", 2, "pools",
                [Item("LifePool", "life_pool", 1.7, 2.5), Item("Cross", "cross", 0, 14)]),
            new("straight_20", "drain", 2, "pools",
                [Item("DeadPool", "dead_pool", -1.5, 7), Item("GreenDoor_20", "door_green", 1.7, 10)]),
            new("straight_30", "drain", 2, "pools",
                [Item("DeadPool", "dead_pool", 0, 9), Item("GreenDoor_30", "door_green", -1.7, 21)]),
            // snowfield: the upgrade door beside a +50 (the bar decides), lifts with fires.
            new("wide_20", "up_or_50", 3, "upgrades",
                [Item("UpgradeDoor", "upgrade", -3, 10), Item("Cross", "cross", 0, 10), Item("GreenDoor_50", "door_green", 3, 10)]),
            // The doors stand far enough apart that no runner meets both at once (which would pay by
            // the order the triggers fire in, not by a line anyone could steer).
            new("straight_20", "up_or_50", 3, "upgrades",
                [Item("UpgradeDoor", "upgrade", 1.9, 10), Item("Cross", "cross", 0, 10), Item("GreenDoor_50", "door_green", -1.9, 10)]),
            new("narrow_20", "lift", 3, "lifts",
                [Item("Lift", "lift", 0, 3), Item("GhostFire", "fire_0", 0, 6), Item("GhostFire", "fire_1", 0, 8.5), Item("GhostFire", "fire_2", 0, 11)]),
            // lagoon: a big door behind crosses against a clean small one.
            new("wide_30", "guarded", 4, "guarded",
                [Item("Cross", "cross_0", -3.55, 14.8), Item("Cross", "cross_1", -2.3, 14.8), Item("GreenDoor_50", "door_big", -3.3, 15),
                 Item("Cross", "cross_mid", 0, 15), Item("GreenDoor_20", "door_small", 3.2, 15)]),
            new("straight_30", "guarded", 4, "guarded",
                [Item("Cross", "cross_0", -1.95, 14.8), Item("Cross", "cross_1", -0.7, 14.8), Item("GreenDoor_50", "door_big", -1.7, 15)]),
            // night: slaloms and obstacles.
            new("narrow_20", "slalom", 5, "slaloms",
                [Item("Cross", "cross_0", -0.55, 5), Item("GhostFire", "fire_0", 0.95, 5), Item("Cross", "cross_1", 0.55, 10),
                 Item("GhostFire", "fire_1", -0.95, 10), Item("Cross", "cross_2", -0.55, 15), Item("GhostFire", "fire_2", 0.95, 15)]),
            new("wide_30", "chicane", 5, "slaloms",
                [Item("Obstacle", "block_left", -3, 8), Item("Cross", "cross", 0, 8), Item("Obstacle", "block_right", 3, 8),
                 Item("UpgradeDoor", "upgrade", 3, 16), Item("Cross", "cross_mid", 0, 16), Item("GreenDoor_50", "door_green", -3, 16)]),
            // autumn: the upgrade door behind crosses against a clean +50. The crosses stand 3 ahead
            // of it, so a steady steer passes them on the inside and still swings onto the door.
            new("wide_30", "up_guarded", 6, "guarded",
                [Item("Cross", "cross_0", -3.55, 12), Item("Cross", "cross_1", -2.3, 12), Item("UpgradeDoor", "upgrade", -3.3, 15),
                 Item("Cross", "cross_mid", 0, 15), Item("GreenDoor_50", "door_green", 3.2, 15)]),
            // tapes: a ride along the coin lane, sure but slow and steering nothing, against a door
            // beyond a cross in the middle that a steered line rounds (laid on a few rows only).
            new("straight_20", "tape_coins", 1, "tapes",
                [Item("Tape_Remove", "tape", -1.27, 3), Item("Cross", "cross", 0.2, 9), Item("GreenDoor_20", "door_green", 1.7, 12)]),
            new("straight_30", "tape_fires", 1, "tapes",
                [Item("Tape_Add", "tape", 1.27, 4), Item("GhostFire", "fire_0", 1.27, 8), Item("GhostFire", "fire_1", 1.27, 11),
                 Item("Cross", "cross", -0.2, 10), Item("GreenDoor_30", "door_green", -1.7, 14)]),
            // gap: the spring bar is the whole set; it jumps the gap.
            new("gap", "spring", 1, "springs", [Item("Spring", "spring", 0, 3.6)]),
        };
        // Pairs: the green door on either side, a fire beside it and one beside the red door, a cross between.
        foreach (var (n, env) in new[] { (20, 1), (30, 1), (50, 2) })
            foreach (var right in (ReadOnlySpan<bool>)[false, true])
                sets.Add(new("wide_20", $"pair{n}{(right ? "r" : "")}", env, "pairs",
                    [Pair(n, 8, right), Item("GhostFire", "fire_0", -3.6, 14), Item("Cross", "cross", 0, 14), Item("GhostFire", "fire_1", 3.6, 14)]));
        // Mirror images, where the set is not symmetric and its base has no coins to keep to a side.
        var mirrored = new List<ItemSet>();
        foreach (var set in sets)
            if (set.Base is "wide_20" or "wide_30" or "narrow_12" or "narrow_20" && !set.Name.StartsWith("pair", StringComparison.Ordinal)
                && set.Items.Any(i => Math.Abs(i.X) > 1e-9))
                mirrored.Add(set.Mirrored(set.Name + "_m"));
        return [.. sets, .. mirrored];
    }
}
