using Morphrun.Content.Shared;
using static Morphrun.Content.Shared.Nodes;

namespace Morphrun.Content.Levels;

/// <summary>
/// One way of filling a group with items: the group it fits (by its base name), its hardness
/// (1 gentle ... 3 hard), its family (for each environment's mix), and what it can do to the
/// runner's energy at best (steered well) and at worst (steered badly).
/// </summary>
public sealed record ItemSet(string Base, string Name, int Tier, string Family, int Best, int Worst, IReadOnlyList<SetItem> Items)
{
    /// <summary>The group's name in a level row: "straight_20-gates2".</summary>
    public string Group => Base + "-" + Name;

    /// <summary>The items as the group template's children.</summary>
    public List<object?> ToJson() => [.. Items.Select(i => (object?)i.ToJson())];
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
/// The item sets of the level groups. Every set leaves a way through that loses no energy (a
/// free lane, the good door of a pair), and the coin rows of the straights keep their lanes:
/// items go in the other lane or past the row's end. Lanes: 1.5 to a side on a 6-wide floor,
/// 3 on a wide one, 0.9 on a narrow one. Tapes lie at 1.27 to the left, where the ride puts the
/// runner.
/// </summary>
public static class LevelItems
{
    private static SetItem Item(string template, string name, double x, double z) => new(template, name, x, z);

    public static readonly ItemSet[] All = Make();

    public static IEnumerable<ItemSet> For(string baseName) => All.Where(s => s.Base == baseName);

    public static ItemSet? Find(string group) => All.FirstOrDefault(s => s.Group == group);

    private static ItemSet[] Make()
    {
        var sets = new List<ItemSet>
        {
            // straight_10: coins down the middle.
            new("straight_10", "fires", 1, "fires", 15, 0, 
                [Item("GhostFire", "fire_0", 1.8, 3), Item("GhostFire", "fire_1", 1.8, 5), Item("GhostFire", "fire_2", 1.8, 7)]),
            new("straight_10", "crosses", 2, "hazards", 0, -20, 
                [Item("Cross", "cross_left", -1.8, 5), Item("Cross", "cross_right", 1.8, 5)]),
            new("straight_10", "pickups", 1, "pickups", 0, 0, 
                [Item("Paste", "paste", -1.8, 4), Item("Razor", "razor", 1.8, 6)]),
            // straight_20: coins in the left lane from 3 to 17.
            new("straight_20", "pools", 2, "pools", 25, -25, 
                [Item("DeadPool", "dead_pool", 1.5, 2), Item("LifePool", "life_pool", -1.5, 11)]),
            new("straight_20", "tape_remove", 1, "tapes", 0, 0, [Item("Tape_Remove", "tape", -1.27, 4)]),
            new("straight_20", "tape_add", 2, "tapes", 0, 0, [Item("Tape_Add", "tape", -1.27, 4), Item("FurHeap", "fur_heap", 1.5, 17)]),
            new("straight_20", "crates", 1, "crates", 0, 0, 
                [Item("Box", "crate_0", 1.5, 5), Item("Box", "crate_1", 0.2, 10), Item("Box", "crate_2", 1.5, 15)]),
            new("straight_20", "obstacle", 2, "hazards", 0, 0, 
                [Item("Obstacle", "obstacle", 1.5, 8), Item("FurHeap", "fur_heap", 1.5, 14)]),
            // straight_30: coins in the right lane from 3 to 27.
            new("straight_30", "gauntlet", 3, "gates", 40, -30, 
                [Item("GreenDoor_20", "door_0", -1.5, 6), Item("RedDoor_30", "door_1", -1.5, 15), Item("GreenDoor_20", "door_2", -1.5, 24)]),
            new("straight_30", "crates_pair", 2, "crates", 20, -20, 
                [Item("Box", "crate_0", -1.5, 8), Item("Box", "crate_1", -1.5, 16), Item("ChooseDoor_20", "door_pair", 0, 28.6)]),
            new("straight_30", "pool_fires", 2, "pools", 20, -25, 
                [Item("DeadPool", "dead_pool", -1.5, 3), Item("GhostFire", "fire_0", -1.5, 14), Item("GhostFire", "fire_1", -1.5, 17),
                 Item("GhostFire", "fire_2", -1.5, 20), Item("GhostFire", "fire_3", -1.5, 23)]),
            // wide: no coins, walls 4.7 out; a pair in the middle leaves the outer lanes free.
            new("wide_20", "upgrade", 3, "gates", 100, -30, 
                [Item("UpgradeDoor", "upgrade", -2.9, 10), Item("RedDoor_30", "door_red", 2.9, 10), Item("Cross", "cross", 0, 14)]),
            new("wide_30", "crates", 1, "crates", 0, 0, 
                [Item("Box", "crate_0", -3, 6), Item("Box", "crate_1", 0, 10), Item("Box", "crate_2", 3, 14), Item("Box", "crate_3", 0, 18),
                 Item("Razor", "razor", -3, 22)]),
            // narrow: one lane and its two halves; the runner weaves.
            new("narrow_12", "fires", 1, "fires", 15, 0, 
                [Item("GhostFire", "fire_0", 0, 6), Item("GhostFire", "fire_1", 0, 8), Item("GhostFire", "fire_2", 0, 10)]),
            new("narrow_12", "lift", 1, "lifts", 0, 0, [Item("Lift", "lift", 0, 4)]),
            new("narrow_20", "slalom", 3, "hazards", 10, -30, 
                [Item("Cross", "cross_0", -0.9, 7), Item("GhostFire", "fire_0", 0.9, 9), Item("Cross", "cross_1", 0.9, 12),
                 Item("GhostFire", "fire_1", -0.9, 14), Item("Cross", "cross_2", -0.9, 17)]),
            new("narrow_20", "lift", 2, "lifts", 0, 0, [Item("Lift", "lift", 0, 5), Item("Paste", "paste", 0, 15)]),
            // gap: the spring bar is the whole set; it jumps the gap.
            new("gap", "spring", 1, "springs", 0, 0, [Item("Spring", "spring", 0, 3.6)]),
        };
        foreach (var (n, tier) in new[] { (10, 1), (20, 2), (30, 3) })
        {
            sets.Add(new("straight_20", "gates" + tier, tier, "gates", n, -n, 
                [Item($"GreenDoor_{n}", "door_green", 1.5, 6), Item($"RedDoor_{n}", "door_red", -1.5, 19)]));
        }
        foreach (var (n, tier) in new[] { (20, 1), (30, 2), (50, 3) })
        {
            sets.Add(new("straight_20", "pair" + tier, tier, "pairs", n, -n, [Item($"ChooseDoor_{n}", "door_pair", 0, 18.6)]));
            sets.Add(new("wide_20", "pair" + tier, tier, "pairs", n + 10, -n, 
                [Item($"ChooseDoor_{n}", "door_pair", 0, 8), Item("GhostFire", "fire_0", -3.6, 14), Item("GhostFire", "fire_1", 3.6, 14)]));
        }
        return [.. sets];
    }
}
