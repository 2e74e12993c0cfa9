using Morphrun.Content.Shared;
using static Morphrun.Content.Items.ItemParts;
using static Morphrun.Content.Shared.Nodes;

namespace Morphrun.Content.Items;

/// <summary>
/// The item templates (items/*.json), one per tag and kind, each standing on the floor at its
/// origin and facing the runner (which comes along +z). Gates and pools are on the layer "Item"
/// (the form models' sensors meet only that); springs, tapes, upgrade doors, pick-ups and the
/// finish line on "Default" (the runner's capsule); crates and obstacles on "Obstacle" (the
/// runner's blades meet only those); the lift is floor, on "Ground". Each tag and layer is its kind's
/// row in <see cref="ItemKinds"/>.
/// </summary>
internal static class ItemTemplates
{
    /// <summary>The amounts a door can carry; its sign shows it.</summary>
    public static readonly int[] DoorAmounts = [10, 20, 30, 50];

    public static readonly string[] GreenVariants = ["1_Baptism", "2_Life", "3_Peace"];
    public static readonly string[] RedVariants = ["1_Fallen", "2_Death", "3_War"];

    /// <summary>Width of a single door; two side by side fill a 6-wide floor.</summary>
    public const double DoorWidth = 2.8;

    public static void Write(ContentOutput output)
    {
        foreach (var (path, template) in All()) output.WriteJson(path + ".json", template);
    }

    /// <summary>Every item template by its resource path ("items/GreenDoor_20"), in the order they are written.</summary>
    public static IEnumerable<(string Path, JsonObj Template)> All()
    {
        foreach (var n in DoorAmounts)
        {
            yield return ($"items/GreenDoor_{n}", Door(ItemKinds.GreenDoor, n));
            yield return ($"items/RedDoor_{n}", Door(ItemKinds.RedDoor, -n));
        }
        foreach (var n in PairAmounts) yield return ($"items/ChooseDoor_{n}", DoorPair(n));
        yield return ("items/GhostFire", GhostFire());
        yield return ("items/Cross", Cross());
        yield return ("items/DeadPool", Pool(ItemKinds.DeadPool, "pool_dead", "bubble_dead", 3));
        yield return ("items/LifePool", Pool(ItemKinds.LifePool, "pool_life", "bubble_life", 3));
        yield return ("items/UpgradeDoor", UpgradeDoor());
        yield return ("items/Spring", Spring());
        yield return ("items/Lift", Lift());
        yield return ("items/Tape_Add", Tape("AddFur"));
        yield return ("items/Tape_Remove", Tape("RemoveFur"));
        yield return ("items/Box", Crate());
        yield return ("items/Obstacle", Obstacle());
        yield return ("items/Paste", Paste());
        yield return ("items/Razor", Razor());
        yield return ("items/FurHeap", FurHeap());
        yield return ("items/FinishLine", FinishLine());
    }

    /// <summary>An item's tagged object: on its kind's layer, named for its kind unless named otherwise.</summary>
    private static JsonObj Tagged(ItemKindEntry kind, string? name = null, (double X, double Y, double Z)? position = null,
        (double X, double Y, double Z)? scale = null, List<object?>? components = null, List<object?>? children = null) =>
        Obj(name ?? kind.Tag, position, scale: scale, components: components, children: children, layer: kind.Layer, tag: kind.Tag);

    /// <summary>The amounts a door pair can carry.</summary>
    public static readonly int[] PairAmounts = [20, 30, 50];

    /// <summary>A door frame with a see-through panel and its amount on a sign; a trigger fills the frame.</summary>
    private static JsonObj Door(ItemKindEntry kind, int amount, List<object?>? extra = null)
    {
        var green = amount > 0;
        var frame = green ? "frame_green" : "frame_red";
        const double w = DoorWidth, h = 2.6;
        List<object?> children =
        [
            Part("post_left", "cube", frame, (-w / 2 + 0.1, h / 2, 0), (0.2, h, 0.2)),
            Part("post_right", "cube", frame, (w / 2 - 0.1, h / 2, 0), (0.2, h, 0.2)),
            Part("lintel", "cube", frame, (0, h - 0.1, 0), (w, 0.2, 0.2)),
            Part("panel", "cube", green ? "door_green" : "door_red", (0, h / 2, 0), (w - 0.4, h - 0.2, 0.06), shadows: false),
            // A white line along the inside of the frame, facing the runner: doors one behind
            // another keep their own outlines far off instead of running into one coloured block.
            Part("edge_top", "cube", "frame_edge", (0, h - 0.22, -0.105), (w - 0.36, 0.05, 0.01), shadows: false),
            Part("edge_left", "cube", "frame_edge", (-w / 2 + 0.22, h / 2 - 0.02, -0.105), (0.05, h - 0.44, 0.01), shadows: false),
            Part("edge_right", "cube", "frame_edge", (w / 2 - 0.22, h / 2 - 0.02, -0.105), (0.05, h - 0.44, 0.01), shadows: false),
            Sign("amount", (green ? "plus" : "minus") + Math.Abs(amount), (green ? "+" : "-") + Math.Abs(amount), (0, 1.45, -0.08), 1.0),
        ];
        if (extra is not null) children.AddRange(extra);
        return Tagged(kind,
            components: [Box((w - 0.2, h, 0.4), (0, h / 2, 0), trigger: true), Prop(amount)], children: children);
    }

    /// <summary>
    /// Two doors side by side, green on the left and red on the right until the pair swaps them;
    /// each carries its three variant words under "DoorTxt" and its three variant emblems, all off
    /// until the pair picks one.
    /// </summary>
    private static JsonObj DoorPair(int amount)
    {
        JsonObj Side(ItemKindEntry kind, int value, string[] variants, double x)
        {
            var labels = new List<object?>();
            var parts = new List<object?>();
            foreach (var v in variants)
            {
                // The pair's two words stand side by side: they may grow only a little before they meet.
                labels.Add(Sign(v, v, ItemLooks.Word(v), (0, 0, -0.04), 0.6, active: false, growth: 1.15));
                parts.Add(Obj(v, (0, 2.95, 0), active: false, children: Emblem(v)));
            }
            var door = Door(kind, value, [Obj("DoorTxt", (0, 3.6, 0), children: labels), .. parts]);
            door["position"] = Vec(x, 0, 0);
            return door;
        }
        const double x0 = DoorWidth / 2 + 0.1;
        return Obj("ChooseDoor", components: [new JsonObj { ["type"] = "ChooseDoor", ["isRandom"] = true }], children:
        [
            Side(ItemKinds.GreenDoor, amount, GreenVariants, -x0),
            Side(ItemKinds.RedDoor, -amount, RedVariants, x0),
        ]);
    }

    /// <summary>The small figure over a door that goes with its variant word.</summary>
    private static List<object?> Emblem(string variant) => variant switch
    {
        "1_Baptism" => [Part("halo", "cylinder", "halo", (0, 0.1, 0), (0.7, 0.04, 0.7), shadows: false)],
        "2_Life" => [Part("seed", "sphere", "emblem_life", (0, 0.15, 0), (0.4, 0.4, 0.4)),
                     Part("leaf", "sphere", "emblem_life", (0.22, 0.32, 0), (0.3, 0.12, 0.16), (0, 0, 30))],
        "3_Peace" => [Part("dove", "sphere", "emblem_peace", (0, 0.18, 0), (0.5, 0.28, 0.3)),
                      Part("wing", "cube", "emblem_peace", (0, 0.3, 0), (0.15, 0.05, 0.7), (20, 0, 0))],
        "1_Fallen" => [Part("spike", "cone", "emblem_fallen", (0, 0.2, 0), (0.4, 0.5, 0.4), (180, 0, 0))],
        "2_Death" => [Part("skull", "sphere", "emblem_death", (0, 0.2, 0), (0.45, 0.4, 0.4))],
        "3_War" => [Part("blade_a", "cube", "emblem_war", (0, 0.25, 0), (0.08, 0.7, 0.08), (0, 0, 35)),
                    Part("blade_b", "cube", "emblem_war", (0, 0.25, 0), (0.08, 0.7, 0.08), (0, 0, -35))],
        _ => throw new ArgumentException($"no emblem for \"{variant}\"", nameof(variant)),
    };

    /// <summary>
    /// A blue spirit flame hovering over the floor: a rounded foot under tongues of fire that
    /// waver each on its own (a tall one, two leaning out, one behind), a paler flame and a white
    /// core inside them, a soft glow always turned to the camera, and sparks rising off it.
    /// </summary>
    private static JsonObj GhostFire() => Tagged(ItemKinds.GhostFire,
        components: [Sphere(0.6, (0, 0.9, 0)), Prop(5)], children:
        [
            Obj("flame", (0, 0.75, 0), components:
            [
                new JsonObj { ["type"] = "Floating", ["offset"] = Vec(0, 0.12, 0), ["frequency"] = 1.5, ["playAwake"] = true },
            ], children:
            [
                Obj("glow", (0, 0.25, 0), scale: (2.0, 2.0, 2.0), components:
                [
                    .. Mesh("quad", Dir + "fire_glow", shadows: false),
                    new JsonObj { ["type"] = "FaceCamera", ["upright"] = false },
                ]),
                Part("foot", "sphere", "fire_outer", (0, 0, 0), (0.52, 0.42, 0.52), shadows: false),
                Tongue("tongue", "fire_outer", (0, 0.46, 0), (0.48, 1.0, 0.48), (0, 0, 0), 0.16, 2.1),
                Tongue("tongue_left", "fire_outer", (-0.18, 0.28, 0.02), (0.26, 0.6, 0.26), (0, 0, 24), 0.25, 3.1),
                Tongue("tongue_right", "fire_outer", (0.18, 0.26, -0.02), (0.24, 0.52, 0.24), (0, 0, -26), 0.25, 2.7),
                Tongue("tongue_back", "fire_outer", (0.03, 0.3, 0.15), (0.24, 0.55, 0.24), (-22, 0, 0), 0.22, 3.5),
                Part("inner_foot", "sphere", "fire_mid", (0, -0.02, -0.1), (0.36, 0.3, 0.36), shadows: false),
                Tongue("inner", "fire_mid", (0, 0.3, -0.1), (0.3, 0.62, 0.3), (0, 0, 0), 0.2, 2.6),
                Part("core_foot", "sphere", "fire_core", (0, -0.04, -0.19), (0.2, 0.18, 0.2), shadows: false),
                Tongue("core", "fire_core", (0, 0.12, -0.19), (0.16, 0.32, 0.16), (0, 0, 0), 0.2, 3.3),
                Obj("sparks", (0, 0.3, 0), components:
                [
                    Emitter("fire_spark", 0.6, 1.1, 0.3, 0.9, 0.05, 0.11, "#8FD0FF", "#FFFFFF", -0.5, SphereShape(0.25), rate: 14.0),
                ]),
            ]),
        ]);

    /// <summary>A tongue of the flame: a cone that wavers (stretching by <paramref name="amount"/> about <paramref name="speed"/> times a second).</summary>
    private static JsonObj Tongue(string name, string material, (double, double, double) at, (double, double, double) scale,
        (double, double, double) rotation, double amount, double speed) =>
        Obj(name, at, rotation, scale, components:
        [
            .. Mesh("cone", Dir + material, shadows: false),
            new JsonObj { ["type"] = "Flicker", ["amount"] = amount, ["speed"] = speed, ["sway"] = 6.0 },
        ]);

    private static JsonObj Cross() => Tagged(ItemKinds.Cross,
        components: [Box((1.0, 1.8, 0.4), (0, 0.9, 0), trigger: true), Prop(-10)], children:
        [
            Part("upright", "cube", "cross", (0, 0.9, 0), (0.22, 1.8, 0.22)),
            Part("arm", "cube", "cross", (0, 1.25, 0), (0.9, 0.22, 0.22)),
            Part("glow", "sphere", "cross_glow", (0, 1.25, -0.12), (0.2, 0.2, 0.05), shadows: false),
            Part("foot", "cube", "pool_rim", (0, 0.04, 0), (0.6, 0.08, 0.6)),
        ]);

    /// <summary>A sunk pool, 2.8 wide and 6 long, bubbling; it pays <paramref name="perTick"/> every 0.1 s inside it.</summary>
    private static JsonObj Pool(ItemKindEntry kind, string surface, string bubble, int perTick)
    {
        const double w = 2.8, l = 6.0;
        return Tagged(kind,
            components: [Box((w, 1.6, l), (0, 0.8, l / 2), trigger: true), Prop(perTick, 0.1)], children:
            [
                Part("surface", "cube", surface, (0, 0.015, l / 2), (w, 0.02, l), shadows: false),
                Part("rim_left", "cube", "pool_rim", (-w / 2, 0.05, l / 2), (0.14, 0.1, l + 0.14)),
                Part("rim_right", "cube", "pool_rim", (w / 2, 0.05, l / 2), (0.14, 0.1, l + 0.14)),
                Part("rim_near", "cube", "pool_rim", (0, 0.05, 0), (w, 0.1, 0.14)),
                Part("rim_far", "cube", "pool_rim", (0, 0.05, l), (w, 0.1, 0.14)),
                Obj("bubbles", (0, 0.05, l / 2), rotation: (-90, 0, 0), components:
                [
                    Emitter(bubble, 0.6, 1.0, 0.6, 1.2, 0.1, 0.22, bubble == "bubble_dead" ? "#E0507E" : "#C8FFEC", "#FFFFFF",
                        0.0, BoxShape((w - 0.4, l - 0.4, 0.05)), rate: 24.0),
                ]),
            ]);
    }

    private static JsonObj UpgradeDoor() => Tagged(ItemKinds.UpgradeDoor,
        components: [Box((DoorWidth - 0.2, 2.8, 0.4), (0, 1.4, 0), trigger: true)], children:
        [
            Part("post_left", "cube", "upgrade", (-DoorWidth / 2 + 0.12, 1.4, 0), (0.24, 2.8, 0.24)),
            Part("post_right", "cube", "upgrade", (DoorWidth / 2 - 0.12, 1.4, 0), (0.24, 2.8, 0.24)),
            Part("lintel", "cube", "upgrade", (0, 2.8, 0), (DoorWidth, 0.3, 0.3)),
            Part("glass", "cube", "upgrade_glass", (0, 1.4, 0), (DoorWidth - 0.48, 2.6, 0.05), shadows: false),
            Sign("sign", "up", "UP", (0, 1.5, -0.08), 1.0),
        ]);

    /// <summary>A spring bar across the whole floor, so that no lane misses it before a gap.</summary>
    private static JsonObj Spring()
    {
        List<object?> parts = [Part("base", "cube", "spring_base", (0, 0.05, 0), (5.6, 0.1, 1.2))];
        foreach (var x in (ReadOnlySpan<double>)[-2.1, -0.7, 0.7, 2.1])
        {
            parts.Add(Part("coil", "cylinder", "spring_coil", (x, 0.18, 0), (0.6, 0.16, 0.6)));
        }
        parts.Add(Part("pad", "cube", "spring_pad", (0, 0.3, 0), (5.6, 0.1, 1.2)));
        return Tagged(ItemKinds.Spring, components: [Box((5.6, 1.0, 1.0), (0, 0.5, 0), trigger: true)], children: parts);
    }

    /// <summary>A marked strip of floor, 2.4 wide and 8 long, on which the runner is faster.</summary>
    private static JsonObj Lift()
    {
        List<object?> arrows = [];
        for (var z = 1.0; z < 8; z += 2.0)
        {
            arrows.Add(Part("arrow_l", "cube", "lift_arrow", (-0.3, 0.07, z), (0.12, 0.01, 0.8), (0, -40, 0), shadows: false));
            arrows.Add(Part("arrow_r", "cube", "lift_arrow", (0.3, 0.07, z), (0.12, 0.01, 0.8), (0, 40, 0), shadows: false));
        }
        return Tagged(ItemKinds.Lift, children:
        [
            Tagged(ItemKinds.Lift, "plate", (0, 0.03, 4), scale: (2.4, 0.06, 8),
                components: [.. Mesh("cube", Dir + "lift", shadows: false), Box()]),
            Obj("arrows", children: arrows),
        ]);
    }

    /// <summary>
    /// A tape 1.6 wide and 10 long lying on the floor, with seven fur pieces on it (a removing tape
    /// hides them at start) and the point where the roll starts, just inside its near end.
    /// </summary>
    private static JsonObj Tape(string type)
    {
        const double l = 10.0;
        List<object?> fur = [];
        for (int i = 0; i < 7; i++)
        {
            var z = 1.6 + i * 1.2;
            fur.Add(FurClump("fur_" + i, ((i % 2 == 0 ? -0.35 : 0.35), 0.04, z), ClumpYaw[i]));
        }
        return Tagged(ItemKinds.Tape, "Tape_" + (type == "AddFur" ? "Add" : "Remove"),
            components:
            [
                Box((1.6, 1.2, l), (0, 0.6, l / 2), trigger: true),
                new JsonObj { ["type"] = "Tape", ["kind"] = type, ["furCount"] = 7, ["furParentTf"] = "@Fur", ["startRollPosTf"] = "@RollStart" },
            ],
            children:
            [
                Part("strip", "cube", "tape", (0, 0.02, l / 2), (1.6, 0.04, l), shadows: false),
                Part("edge_left", "cube", "tape_edge", (-0.8, 0.03, l / 2), (0.08, 0.06, l), shadows: false),
                Part("edge_right", "cube", "tape_edge", (0.8, 0.03, l / 2), (0.08, 0.06, l), shadows: false),
                Part("roll", "cylinder", "tape", (0, 0.35, l + 0.3), (0.7, 0.8, 0.7), (0, 0, 90)),
                Obj("Fur", children: fur),
                Obj("RollStart", (0, 0, 0.8)),
            ]);
    }

    /// <summary>Each clump's own turn, so the seven do not lean alike.</summary>
    private static readonly double[] ClumpYaw = [0, 140, 70, 210, 30, 250, 110];

    /// <summary>
    /// One fur piece of a tape: a swept lock of eleven thin strands lying nearly flat, fanned over
    /// a third of a turn from one root and overlapping at slightly different heights, their tips
    /// lifting a little, in golden tan, ginger and a few pale ones, the way a lock of shed fur lies:
    /// no mound under them, nothing round that could be taken for a heap of dirt. Meshes only, so a
    /// piece never meets the runner.
    /// </summary>
    private static JsonObj FurClump(string name, (double, double, double) at, double yaw)
    {
        string[] colours = ["fur", "fur_ginger", "fur", "fur_light", "fur_ginger", "fur", "fur_ginger", "fur", "fur_light", "fur_ginger", "fur"];
        var strands = new List<object?>();
        for (int i = 0; i < colours.Length; i++)
        {
            double turn = -60 + 12 * i + (i % 3 - 1) * 4, length = 0.3 + 0.05 * ((i * 7) % 4);
            double lift = 0.025 + 0.01 * ((i * 5) % 3);
            strands.Add(Obj("strand_" + i, (0, lift, 0), (0, turn, 0), children:
            [
                Part("hair", "sphere", colours[i], (0, 0.015, length * 0.48), (0.055, 0.035, length), (-7, 0, 0), shadows: false),
            ]));
        }
        return Obj(name, at, (0, yaw, 0), children: strands);
    }

    /// <summary>A 1.2 crate on the floor; the runner's blade cuts it.</summary>
    private static JsonObj Crate() => Tagged(ItemKinds.Box, position: (0, 0.6, 0), scale: (1.2, 1.2, 1.2),
        components:
        [
            .. Mesh("cube", Dir + "crate"),
            Box(trigger: true),
            new JsonObj { ["type"] = "Box" },
        ]);

    /// <summary>A striped barrier 2.4 wide that blocks a lane; the runner is pushed out of it.</summary>
    private static JsonObj Obstacle()
    {
        List<object?> parts = [Part("bar", "cube", "obstacle", (0, 0.55, 0), (2.4, 0.5, 0.4))];
        foreach (var x in (ReadOnlySpan<double>)[-0.8, 0.0, 0.8])
            parts.Add(Part("stripe", "cube", "obstacle_stripe", (x, 0.55, -0.21), (0.3, 0.5, 0.02), (0, 0, 35), shadows: false));
        foreach (var x in (ReadOnlySpan<double>)[-1.0, 1.0])
            parts.Add(Part("leg", "cube", "pool_rim", (x, 0.15, 0), (0.16, 0.3, 0.3)));
        return Tagged(ItemKinds.Obstacle,
            components: [Box((2.4, 1.2, 0.5), (0, 0.6, 0), trigger: true), new JsonObj { ["type"] = "Obstacle" }], children: parts);
    }

    private static JsonObj PickUp(ItemKindEntry kind, List<object?> parts) => Tagged(kind,
        components: [Sphere(0.6, (0, 0.9, 0))],
        children: [Obj("spin", (0, 0.9, 0), components: [new JsonObj { ["type"] = "AutoRotate", ["rotataSpeed"] = Vec(0, 120, 0) }], children: parts)]);

    private static JsonObj Paste() => PickUp(ItemKinds.Paste,
    [
        Part("tube", "cylinder", "paste_tube", (0, 0, 0), (0.3, 0.35, 0.3), (0, 0, 70)),
        Part("stripe", "cylinder", "paste_stripe", (-0.05, 0.02, 0), (0.31, 0.08, 0.31), (0, 0, 70)),
        Part("cap", "cylinder", "paste_cap", (0.4, 0.15, 0), (0.16, 0.1, 0.16), (0, 0, 70)),
    ]);

    private static JsonObj Razor() => PickUp(ItemKinds.Razor,
    [
        Part("handle", "cube", "razor_handle", (0, -0.15, 0), (0.12, 0.6, 0.12)),
        Part("head", "cube", "razor_handle", (0, 0.2, 0), (0.5, 0.12, 0.16)),
        Part("blade", "cube", "razor_blade", (0, 0.27, 0), (0.48, 0.03, 0.14)),
    ]);

    /// <summary>A fluffy ball of fur, like a pompom: a core covered by a dozen small overlapping puffs of tan, ginger and cream.</summary>
    private static JsonObj FurHeap()
    {
        List<object?> parts = [Part("core", "sphere", "fur", (0, 0, 0), (0.56, 0.52, 0.56))];
        string[] colours = ["fur_ginger", "fur_light", "fur", "fur_ginger", "fur", "fur_light", "fur_ginger", "fur", "fur_light", "fur", "fur_ginger", "fur_light"];
        for (int i = 0; i < colours.Length; i++)
        {
            // Three rings of four, each turned half a step from the last, over the ball.
            double yaw = (i % 4) * 90 + (i / 4) * 45, tilt = 40 + (i / 4) * 50;
            double size = 0.26 + 0.04 * (i % 3);
            parts.Add(Obj("puff_" + i, rotation: (tilt, yaw, 0), children:
            [
                Part("puff", "sphere", colours[i], (0, 0.24, 0), (size, size * 0.85, size)),
            ]));
        }
        return PickUp(ItemKinds.FurHeap, parts);
    }

    /// <summary>A line across a 9-wide plaza with a post on either side; its confetti waits, off, until the line is crossed.</summary>
    private static JsonObj FinishLine()
    {
        JsonObj Confetti(string name, double x, string material) => Obj(name, (x, 2.6, 0), rotation: (-60, 0, 0), active: false,
            components: [Emitter(material, 1.2, 1.8, 4.0, 6.0, 0.1, 0.18, "#FFFFFF", "#FFFFFF", 0.5, ConeShape(0.2, 30), rate: 60.0, duration: 2.0)]);
        return Obj("FinishLine", components:
        [
            Box((9.0, 3.0, 0.5), (0, 1.5, 0), trigger: true),
            new JsonObj { ["type"] = "FinishLine", ["effects"] = new List<object?> { "@Confetti_left", "@Confetti_right" } },
        ], children:
        [
            Part("post_left", "cylinder", "finish_post", (-4.4, 1.3, 0), (0.2, 1.3, 0.2)),
            Part("post_right", "cylinder", "finish_post", (4.4, 1.3, 0), (0.2, 1.3, 0.2)),
            Part("line", "cube", "finish_post", (0, 0.01, 0), (8.8, 0.02, 0.3), shadows: false),
            Confetti("Confetti_left", -4.4, "confetti_a"),
            Confetti("Confetti_right", 4.4, "confetti_b"),
        ]);
    }
}
