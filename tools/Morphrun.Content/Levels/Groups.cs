using Morphrun.Content.Shared;
using static Morphrun.Content.Levels.Track;
using static Morphrun.Content.Shared.Nodes;
using FinishFigures = Morphrun.Content.Finish.FinishFigures;

namespace Morphrun.Content.Levels;

/// <summary>
/// The group templates a level is laid from (groups/g_*.json): the start pad, straights, slopes,
/// wide and narrow stretches, quarter turns and the finish plaza. Each runs from "SP" at its origin
/// along +z to "EP"; its side fences sit in a "fences" child that a level switches on.
/// </summary>
public sealed class Groups : IContentModule
{
    private const string FloorMaterial = "Materials/floor_default";

    public string Name => "groups";
    public string Summary => "group templates (groups/g_*.json)";

    public void Run(ContentOutput output)
    {
        Start(output);
        foreach (var length in (ReadOnlySpan<int>)[10, 20, 30])
            Write(output, "straight_" + length, (0, 0, length),
                [Floor("floor", 0, 0, length / 2.0, Width, length)],
                SideFences(Width, 0, length), DieArea(0, length / 2.0, 36, length + 10));
        Slopes(output);
        WideStretches(output);
        NarrowStretches(output);
        Turns(output);
        Finish(output);
        Gap(output);
    }

    // A gap of 5 between two floors, with room for a spring bar before it: a runner that jumps at
    // the bar (7 ahead, about 10 units in the air) lands well on the far floor, one that does not
    // falls into the death zone below.
    private static void Gap(ContentOutput output)
    {
        const double near = 6.5, far = 11.5, length = 24.0;
        List<object?> parts =
        [
            Floor("floor_near", 0, 0, near / 2, Width, near),
            Floor("floor_far", 0, 0, (far + length) / 2, Width, length - far),
        ];
        Write(output, "gap", (0, 0, length), parts,
            [.. SideFences(Width, 0, near), FenceLine("fence_left_far", -(Width / 2 - 0.2), far, -(Width / 2 - 0.2), length),
             FenceLine("fence_right_far", Width / 2 - 0.2, far, Width / 2 - 0.2, length)],
            DieArea(0, length / 2.0, 36, length + 10));
    }

    // A wider pad that reaches behind the start point, where the runner waits.
    private static void Start(ContentOutput output)
    {
        List<object?> parts =
        [
            Floor("floor", 0, 0, 2, 8, 24),
            Obj("flags", (0, 0, 4), children:
            [
                Obj("pole_left", (-4.6, 1.45, 0), scale: (0.18, 3.0, 0.18), components: Mesh("cylinder", "Materials/arch_white")),
                Obj("pole_right", (4.6, 1.45, 0), scale: (0.18, 3.0, 0.18), components: Mesh("cylinder", "Materials/arch_white")),
                Obj("flag_left", (-4.6, 2.55, 0.6), scale: (0.06, 0.7, 1.1), components: Mesh("cube", "Materials/arch_blue")),
                Obj("flag_right", (4.6, 2.55, 0.6), scale: (0.06, 0.7, 1.1), components: Mesh("cube", "Materials/arch_blue")),
            ]),
        ];
        var fences = SideFences(8, -10, 14);
        fences.Add(FenceLine("fence_back", -3.8, -9.8, 3.8, -9.8));
        Write(output, "start", (0, 0, 14), parts, fences, DieArea(0, 2, 40, 40));
    }

    // Gentle slopes: 2 up or down over 16 ahead (about 7 degrees).
    private static void Slopes(ContentOutput output)
    {
        foreach (var (name, rise) in new[] { ("slope_up", 2.0), ("slope_down", -2.0) })
        {
            const double run = 16.0;
            var pitch = -ExactMath.Degrees(Math.Atan2(rise, run));
            var length = ExactMath.Hypot(run, rise);
            var rampFences = Obj("ramp", (0, rise / 2, run / 2), (pitch, 0, 0),
                children: SideFences(Width, -length / 2, length / 2));
            Write(output, name, (0, rise, run), [Floor("floor", 0, rise / 2, run / 2, Width, length, pitch: pitch)],
                [rampFences], DieArea(0, run / 2, 36, run + 10, y: Math.Min(0, rise) - 6));
        }
    }

    // Wide: walls on both sides, narrowing at the end onto the standard width.
    private static void WideStretches(ContentOutput output)
    {
        foreach (var length in (ReadOnlySpan<int>)[20, 30])
        {
            const double e = Wide / 2 + 0.2;
            List<object?> parts =
            [
                Floor("floor", 0, 0, length / 2.0, Wide, length),
                Wall("wall_left", -e, 0, -e, length - 5), Wall("wall_right", e, 0, e, length - 5),
                Wall("funnel_left", -e, length - 5, -(Width / 2 + 0.2), length, height: 0.94),
                Wall("funnel_right", e, length - 5, Width / 2 + 0.2, length, height: 0.94),
            ];
            Write(output, "wide_" + length, (0, 0, length), parts, [], DieArea(0, length / 2.0, 40, length + 10));
        }
    }

    // Narrow: a funnel from the standard width onto a walled narrow floor.
    private static void NarrowStretches(ContentOutput output)
    {
        foreach (var length in (ReadOnlySpan<int>)[12, 20])
        {
            const double e = Narrow / 2 + 0.2;
            List<object?> parts =
            [
                Floor("floor_entry", 0, 0, 2, Width, 4),
                Floor("floor", 0, 0, 4 + (length - 4) / 2.0, Narrow, length - 4),
                Wall("funnel_left", -(Width / 2 + 0.2), 0, -e, 4, height: 0.94),
                Wall("funnel_right", Width / 2 + 0.2, 0, e, 4, height: 0.94),
                Wall("wall_left", -e, 4, -e, length), Wall("wall_right", e, 4, e, length),
            ];
            Write(output, "narrow_" + length, (0, 0, length), parts, [], DieArea(0, length / 2.0, 34, length + 10));
        }
    }

    // Quarter turns: in along +z, a square corner pad, out along +x (right) or -x (left).
    // The turn's centre is the inner corner of the pad's entry edge, so every runner's arc stays
    // on the pad; the "Point" trigger's own origin lies outside the outer edge, so every runner
    // on the track is on the turn's side of it in the trigger's local x.
    private static void Turns(ContentOutput output)
    {
        foreach (var (name, s) in new[] { ("turn_right", 1.0), ("turn_left", -1.0) })
        {
            const double h = Width / 2, entry = 6.0, exit = 6.0;
            List<object?> parts =
            [
                Floor("floor_in", 0, 0, entry / 2, Width, entry),
                Floor("floor_corner", 0, 0, entry + h, Width, Width),
                Floor("floor_out", s * (h + exit / 2), 0, entry + h, Width, exit, yaw: 90),
                Obj("TurnCentre", (s * h, 0, entry), children:
                [
                    Obj("Point", (-s * (Width + 0.5), 1, 0), tag: ItemKinds.Point.Tag,
                        components: [Box((Width, 2, 0.3), (s * (h + 0.5), 0, 0), trigger: true)]),
                ]),
            ];
            const double e = h - 0.2;
            List<object?> fences =
            [
                FenceLine("fence_outer", -s * e, 0, -s * e, entry + Width - 0.2),
                FenceLine("fence_far", -s * e, entry + Width - 0.2, s * (h + exit), entry + Width - 0.2),
                FenceLine("fence_inner_in", s * e, 0, s * e, entry + 0.2),
                FenceLine("fence_inner_out", s * e, entry + 0.2, s * (h + exit), entry + 0.2),
            ];
            Write(output, name, (s * (h + exit), 0, entry + h), parts, fences, DieArea(s * 4, 7, 46, 44));
        }
    }

    private const double PedestalTop = 0.065;

    // Finish: a walled plaza, the "Finish" line under an arch, and the sleeping figures on pedestals.
    private static void Finish(ContentOutput output)
    {
        const double length = 26.0, e = Wide / 2 + 0.2;
        List<object?> pedestals = [];
        foreach (var x in FinishFigures.Spots)
            pedestals.Add(Obj("pedestal", (x, 0.04, 16), scale: (1.3, 0.05, 1.3),
                components: Mesh("cylinder", "Materials/pedestal", shadows: false)));
        List<object?> parts =
        [
            Floor("floor", 0, 0, length / 2, Wide, length),
            Wall("wall_left", -e, 0, -e, length), Wall("wall_right", e, 0, e, length),
            Wall("wall_back", -e, length + 0.2, e, length + 0.2, height: 1.6),
            Obj("arch", (0, 0, 6), children:
            [
                Obj("pillar_left", (-5.2, 2.45, 0), scale: (0.6, 5.0, 0.6), components: Mesh("cube", "Materials/arch_red")),
                Obj("pillar_right", (5.2, 2.45, 0), scale: (0.6, 5.0, 0.6), components: Mesh("cube", "Materials/arch_red")),
                Obj("banner", (0, 4.6, 0), scale: (10.0, 1.2, 0.3), components: Mesh("cube", "Materials/finish_banner")),
            ]),
            // The figures hang under the line itself: the runner finds them by the line's name.
            Obj("Finish", (0, 1.5, 6), tag: ItemKinds.Finish.Tag, components: [Box((Wide, 3, 0.5), trigger: true)],
                children: FinishFigures.Under((0, 1.5, 6), PedestalTop, 16)),
            Obj("pedestals", children: pedestals),
        ];
        Write(output, "finish", (0, 0, length), parts, [], DieArea(0, length / 2, 40, length + 10));
    }

    private static void Write(ContentOutput output, string name, (double, double, double) end,
        List<object?> parts, List<object?> fences, JsonObj dieArea)
    {
        List<object?> children = [Obj("SP", (0, 0, 0)), .. parts, Obj("EP", end), dieArea,
            Obj("fences", active: false, children: fences), .. UI.CoinRows.For(name)];
        output.WriteJson("groups/g_" + name + ".json", Obj("g_" + name, children: children));
        // The same group with each of its item sets, for the levels to choose from.
        foreach (var set in LevelItems.For(name))
            output.WriteJson("groups/g_" + set.Group + ".json",
                Obj("g_" + set.Group, children: [.. children, Obj("items", children: set.ToJson())]));
    }

    /// <summary>A floor piece whose top surface is centred at (x, y, z); it runs along its own z.</summary>
    private static JsonObj Floor(string name, double x, double y, double z, double w, double length,
        double yaw = 0.0, double pitch = 0.0) =>
        Obj(name, (x, y, z), (pitch, yaw, 0), (w / 10.0, 1, length / 10.0), layer: "Ground",
            components:
            [
                new JsonObj { ["type"] = "MeshSource", ["mesh"] = "builtin:plane" },
                new JsonObj { ["type"] = "MeshDrawer", ["materials"] = new List<object?> { FloorMaterial }, ["castShadows"] = false },
                new JsonObj { ["type"] = "MapTiling", ["tiling"] = Vec(w / Tile, 10.0 / Tile) },
                Box((10, 1, 10), (0, -0.5, 0)),
            ],
            // The base's top stays 2 cm under the tiled top and 2 cm in from its sides, so the
            // two never fight for the same pixels, even seen from high above.
            children: [Obj("base", (0, -0.51, 0), scale: (10 * (w - 0.04) / w, 0.98, 10),
                components: Mesh("cube", "Materials/track_side", shadows: false))]);

    /// <summary>A wall from (x0, z0) to (x1, z1), standing on the floor at height y.</summary>
    private static JsonObj Wall(string name, double x0, double z0, double x1, double z1,
        double height = 1.0, double thickness = 0.4, double y = 0.0)
    {
        double dx = x1 - x0, dz = z1 - z0;
        var length = ExactMath.Hypot(dx, dz);
        var yaw = ExactMath.Degrees(Math.Atan2(dx, dz));
        return Obj(name, ((x0 + x1) / 2, y + height / 2 - 0.05, (z0 + z1) / 2), (0, yaw, 0),
            (thickness, height + 0.05, length), layer: "Ground",
            components: [.. Mesh("cube", "Materials/wall"), Box()]);
    }

    /// <summary>Posts and two rails from (x0, z0) to (x1, z1), with one barrier collider on "Ground".</summary>
    private static JsonObj FenceLine(string name, double x0, double z0, double x1, double z1, double y = 0.0)
    {
        double dx = x1 - x0, dz = z1 - z0;
        var length = ExactMath.Hypot(dx, dz);
        var yaw = ExactMath.Degrees(Math.Atan2(dx, dz));
        var posts = Math.Max(2, (int)Math.Round(length / 2.5, MidpointRounding.ToEven) + 1);
        List<object?> kids = [];
        for (var i = 0; i < posts; i++)
        {
            var t = (double)i / (posts - 1);
            kids.Add(Obj("post", (0, 0.45, -length / 2 + t * length), scale: (0.16, 1.0, 0.16),
                components: Mesh("cube", "Materials/fence_post", shadows: false)));
        }
        foreach (var h in (ReadOnlySpan<double>)[0.42, 0.78])
            kids.Add(Obj("rail", (0, h, 0), scale: (0.08, 0.09, length),
                components: Mesh("cube", "Materials/fence_rail", shadows: false)));
        kids.Add(Obj("barrier", (0, 0.5, 0), scale: (0.2, 1.0, length), layer: "Ground", components: [Box()]));
        return Obj(name, ((x0 + x1) / 2, y, (z0 + z1) / 2), (0, yaw, 0), children: kids);
    }

    private static List<object?> SideFences(double w, double z0, double z1, double y = 0.0)
    {
        var e = w / 2 - 0.2;
        return [FenceLine("fence_left", -e, z0, -e, z1, y), FenceLine("fence_right", e, z0, e, z1, y)];
    }

    private static JsonObj DieArea(double cx, double cz, double sx, double sz, double y = -6.0) =>
        Obj("DieArea", (cx, y, cz), tag: "DieArea", components: [Box((sx, 2, sz), trigger: true)]);
}
