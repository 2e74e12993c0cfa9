namespace Morphrun.Design;

/// <summary>What meeting an item does to the runner's energy.</summary>
public enum EnergyEffect
{
    None,
    /// <summary>Its amount (its Prop's), once: the item is used up.</summary>
    Once,
    /// <summary>Its amount every tick for as long as the runner stays in it; its kind says which way.</summary>
    WhileIn,
    /// <summary>Straight to the start of the next form.</summary>
    NextForm,
}

/// <summary>
/// One kind of track item, by the tag the game gives the object the runner meets.
/// </summary>
/// <param name="Tag">The tag (one of the project's tags); the runner's contacts and the bot tell the item by it.</param>
/// <param name="Does">What meeting it does.</param>
/// <param name="By">Which part of the runner meets it.</param>
/// <param name="Layer">The layer its tagged object stands on; null for "Default".</param>
/// <param name="Placed">Placed on a group from its own item template (items/); false for the track's own pieces (turn points, the finish), which come with their group.</param>
/// <param name="MapColour">Its colour on a level map, 0xRRGGBBAA; null when the map leaves it out.</param>
/// <param name="BotWorth">What meeting it is worth of itself to the bot (a coin is 1); energy items are weighed by their energy instead.</param>
public sealed record ItemKindEntry(string Tag, ItemKind Does, Meets By, string? Layer, bool Placed, uint? MapColour, float BotWorth = 0f)
{
    public EnergyEffect Energy => Does switch
    {
        ItemKind.Gate => EnergyEffect.Once,
        ItemKind.LifePool or ItemKind.DeadPool => EnergyEffect.WhileIn,
        ItemKind.Upgrade => EnergyEffect.NextForm,
        _ => EnergyEffect.None,
    };

    /// <summary>A gate: run through once and used up (a taken gate is gone from the level).</summary>
    public bool IsGate => Energy is EnergyEffect.Once or EnergyEffect.NextForm;

    /// <summary>Its energy comes from its amount, which it must carry.</summary>
    public bool HasAmount => Energy is EnergyEffect.Once or EnergyEffect.WhileIn;
}

/// <summary>
/// The track items' kinds, in one table: the desktop's bot, level map and run counts, the design
/// check and the content tool read it. A new kind of item gets its row here, its tag in
/// assets/ProjectSettings.json and its template in the content tool (the tests hold the three together).
/// The order is the level map's legend order.
/// </summary>
public static class ItemKinds
{
    private const string ItemLayer = "Item", ObstacleLayer = "Obstacle", GroundLayer = "Ground";

    public static readonly ItemKindEntry GreenDoor = new("GreenDoor", ItemKind.Gate, Meets.Sensor, ItemLayer, true, 0x22C53AFF);
    public static readonly ItemKindEntry RedDoor = new("RedDoor", ItemKind.Gate, Meets.Sensor, ItemLayer, true, 0xE02424FF);
    public static readonly ItemKindEntry GhostFire = new("GhostFire", ItemKind.Gate, Meets.Sensor, ItemLayer, true, 0x2EE6E6FF);
    public static readonly ItemKindEntry Cross = new("Cross", ItemKind.Gate, Meets.Sensor, ItemLayer, true, 0x8B1E8FFF);
    public static readonly ItemKindEntry UpgradeDoor = new("UpgradeDoor", ItemKind.Upgrade, Meets.Capsule, null, true, 0xFFB300FF);
    public static readonly ItemKindEntry LifePool = new("LifePool", ItemKind.LifePool, Meets.Sensor, ItemLayer, true, 0x4A90FFFF);
    public static readonly ItemKindEntry DeadPool = new("DeadPool", ItemKind.DeadPool, Meets.Sensor, ItemLayer, true, 0x3A1E5CFF);
    /// <summary>Must be met before its gap.</summary>
    public static readonly ItemKindEntry Spring = new("Spring", ItemKind.Spring, Meets.Capsule, null, true, 0xFF6F00FF, BotWorth: 300f);
    public static readonly ItemKindEntry Obstacle = new("Obstacle", ItemKind.Obstacle, Meets.Capsule, ObstacleLayer, true, 0x202020FF, BotWorth: -500f);
    /// <summary>A crate: the runner's blade cuts it.</summary>
    public static readonly ItemKindEntry Box = new("Box", ItemKind.Show, Meets.Capsule, ObstacleLayer, true, 0x9C6B30FF);
    /// <summary>Carries the runner along its middle: worth a little, so it is ridden where the lane is good anyway.</summary>
    public static readonly ItemKindEntry Tape = new("Tape", ItemKind.Tape, Meets.Capsule, null, true, 0xFF5CC8FF, BotWorth: 10f);
    /// <summary>A turn point: the track bends a quarter turn past it, so it must be met.</summary>
    public static readonly ItemKindEntry Point = new("Point", ItemKind.Turn, Meets.Capsule, null, false, 0xB8C4FFFF, BotWorth: 250f);
    public static readonly ItemKindEntry Finish = new("Finish", ItemKind.Show, Meets.Capsule, null, false, 0xFFFFFFFF);
    public static readonly ItemKindEntry Lift = new("Lift", ItemKind.Lift, Meets.Ray, GroundLayer, true, null);
    public static readonly ItemKindEntry Paste = new("Paste", ItemKind.Show, Meets.Capsule, null, true, null);
    public static readonly ItemKindEntry Razor = new("Razor", ItemKind.Show, Meets.Capsule, null, true, null);
    public static readonly ItemKindEntry FurHeap = new("FurHeap", ItemKind.Show, Meets.Capsule, null, true, null);

    public static readonly IReadOnlyList<ItemKindEntry> All =
        [GreenDoor, RedDoor, GhostFire, Cross, UpgradeDoor, LifePool, DeadPool, Spring, Obstacle, Box, Tape, Point, Finish, Lift, Paste, Razor, FurHeap];

    private static readonly Dictionary<string, ItemKindEntry> ByTag = All.ToDictionary(k => k.Tag, StringComparer.Ordinal);

    /// <summary>The kind an object's tag names; null for a tag that is no item's.</summary>
    public static ItemKindEntry? Of(string? tag) => tag is not null && ByTag.TryGetValue(tag, out var kind) ? kind : null;

    /// <summary>The kinds a level map draws, in its legend's order.</summary>
    public static IEnumerable<ItemKindEntry> OnMap => All.Where(k => k.MapColour is not null);

    /// <summary>The gates: run through once and used up.</summary>
    public static IEnumerable<ItemKindEntry> Gates => All.Where(k => k.IsGate);
}
