using Morphrun.Content.Shared;
using static Morphrun.Content.Levels.Track;
using static Morphrun.Content.Shared.Nodes;

namespace Morphrun.Content.Levels;

/// <summary>
/// Each environment's decoration template (decor/*.json): land well under the track, and things
/// scattered over the area its levels cover, most of them close beside the tracks where the
/// camera sees them and never under a floor. Each environment has its own fixed seed.
/// </summary>
public sealed partial class Decor : IContentModule
{
    public string Name => "decor";
    public string Summary => "environment decorations (decor/*.json)";

    public void Run(ContentOutput output)
    {
        var levels = LevelRows.Make();
        var bounds = Environment.All.ToDictionary(e => e.Id, e => BoundsOf(levels, e.Id));
        var near = Environment.All.ToDictionary(e => e.Id, e => Footprints(levels, e.Id));
        var floors = Environment.All.ToDictionary(e => e.Id, e => LowestFloor(levels, e.Id));
        output.WriteJson("decor/meadow.json", WithKillFloor(Meadow(bounds[1], near[1]), bounds[1], floors[1]));
        output.WriteJson("decor/desert.json", WithKillFloor(Desert(bounds[2], near[2]), bounds[2], floors[2]));
        output.WriteJson("decor/snowfield.json", WithKillFloor(Snowfield(bounds[3], near[3]), bounds[3], floors[3]));
        output.WriteJson("decor/lagoon.json", WithKillFloor(Lagoon(bounds[4], near[4]), bounds[4], floors[4]));
        output.WriteJson("decor/night.json", WithKillFloor(Night(bounds[5], near[5]), bounds[5], floors[5]));
        output.WriteJson("decor/autumn.json", WithKillFloor(Autumn(bounds[6], near[6]), bounds[6], floors[6]));
    }

    /// <summary>How far past the levels' area the kill floor reaches on every side.</summary>
    public const double KillFloorMargin = 5000.0;

    /// <summary>How far under the lowest floor of an environment's levels the kill floor's top lies.</summary>
    public const double KillFloorDepth = 14.0;

    // The death strips under each group are only a little wider than the track, and a fast drag
    // can fling a falling runner past them. This slab under the whole of every level in the
    // environment catches any fall: far wider than any drag can carry a runner, and deep enough
    // that no fall is fast enough to cross it in one physics step.
    private static JsonObj WithKillFloor(JsonObj decor, Footprint bounds, double lowestFloor)
    {
        const double thickness = 400.0;
        var sx = bounds.X1 - bounds.X0 + 2 * KillFloorMargin;
        var sz = bounds.Z1 - bounds.Z0 + 2 * KillFloorMargin;
        var top = lowestFloor - KillFloorDepth;
        var floor = Obj("DieArea", ((bounds.X0 + bounds.X1) / 2, top - thickness / 2, (bounds.Z0 + bounds.Z1) / 2), tag: "DieArea",
            components: [Box((sx, thickness, sz), trigger: true)]);
        ((List<object?>)decor["children"]!).Add(floor);
        return decor;
    }

    // The lowest floor height any of an environment's generated levels reaches (slopes go down too).
    private static double LowestFloor(List<LevelRow> levels, int environment)
    {
        var lowest = 0.0;
        foreach (var l in levels.Where(l => l.Environment == environment && l.IsAuto == 1))
            foreach (var p in Layout.Place(l.GroupNames))
                lowest = Min(lowest, Min(p.Y, p.Y + Layout.Groups[Layout.BaseOf(p.Name)].End.Y));
        return lowest;
    }

    // The area all of an environment's generated levels cover, and the world origin.
    private static Footprint BoundsOf(List<LevelRow> levels, int environment)
    {
        List<double> xs = [0.0], zs = [0.0];
        foreach (var box in Footprints(levels, environment))
        {
            xs.Add(box.X0);
            xs.Add(box.X1);
            zs.Add(box.Z0);
            zs.Add(box.Z1);
        }
        return new(xs.Aggregate(Min), zs.Aggregate(Min), xs.Aggregate(Max), zs.Aggregate(Max));
    }

    private static List<Footprint> Footprints(List<LevelRow> levels, int environment) =>
        [.. levels.Where(l => l.Environment == environment && l.IsAuto == 1)
                  .SelectMany(l => Layout.Place(l.GroupNames).Select(p => p.Box))];

    private static List<(double X, double Z)> Scatter(SeededRandom rnd, Footprint bounds, int count, double margin = 70)
    {
        var points = new List<(double, double)>(count);
        for (var i = 0; i < count; i++)
        {
            var x = rnd.Uniform(bounds.X0 - margin, bounds.X1 + margin);
            points.Add((x, rnd.Uniform(bounds.Z0 - margin, bounds.Z1 + margin)));
        }
        return points;
    }

    /// <summary>Points beside the tracks of an environment's levels, where the camera sees them, not under a floor.</summary>
    private static List<(double X, double Z)> NearTrack(SeededRandom rnd, List<Footprint> boxes, int count,
        double spread = 40, double clear = 3)
    {
        var points = new List<(double, double)>(count);
        while (points.Count < count)
        {
            var b = rnd.Choice(boxes);
            var x = rnd.Uniform(b.X0 - spread, b.X1 + spread);
            var z = rnd.Uniform(b.Z0 - spread, b.Z1 + spread);
            if (boxes.Any(o => o.X0 - clear < x && x < o.X1 + clear && o.Z0 - clear < z && z < o.Z1 + clear)) continue;
            points.Add((x, z));
        }
        return points;
    }

    private static JsonObj Part(string kind, string material, (double, double, double) position,
        (double, double, double) scale, (double, double, double)? rotation = null, List<object?>? extra = null) =>
        Obj(kind, position, rotation, scale,
            components: [.. Mesh(kind, "Materials/decor/" + material, shadows: false), .. extra ?? []]);

    /// <summary>The land under the track, in tiles small enough for fog worked out per vertex.</summary>
    private static JsonObj Ground(string material, Footprint bounds, double y = GroundY, double margin = 160, double tile = 50.0)
    {
        var nx = (int)Math.Ceiling((bounds.X1 - bounds.X0 + 2 * margin) / tile);
        var nz = (int)Math.Ceiling((bounds.Z1 - bounds.Z0 + 2 * margin) / tile);
        var sx = (bounds.X0 + bounds.X1) / 2 - nx * tile / 2;
        var sz = (bounds.Z0 + bounds.Z1) / 2 - nz * tile / 2;
        List<object?> tiles = [];
        for (var i = 0; i < nx; i++)
            for (var j = 0; j < nz; j++)
                tiles.Add(Obj("tile", (sx + (i + 0.5) * tile, 0, sz + (j + 0.5) * tile), scale: (tile / 10, 1, tile / 10),
                    components: Mesh("plane", "Materials/decor/" + material, shadows: false)));
        return Obj("ground", (0, y, 0), children: tiles);
    }

    private static JsonObj Tree(double x, double z, SeededRandom rnd, string[] leaves, string trunk = "tree_trunk", double y = GroundY)
    {
        var h = rnd.Uniform(3.0, 4.5);
        var c = rnd.Uniform(3.2, 4.6);
        return Obj("tree", (x, y, z), children:
        [
            Part("cylinder", trunk, (0, h / 2, 0), (0.7, h / 2, 0.7)),
            Part("sphere", rnd.Choice(leaves), (0, h + c * 0.3, 0), (c, c * 0.9, c)),
        ]);
    }

    private static JsonObj Cloud(double x, double y, double z, SeededRandom rnd)
    {
        var s = rnd.Uniform(4, 8);
        var offset = Vec(rnd.Uniform(2, 5), rnd.Uniform(0.5, 1.2), 0);
        return Obj("cloud", (x, y, z),
            components: [new JsonObj { ["type"] = "Floating", ["offset"] = offset, ["frequency"] = R(rnd.Uniform(18, 30)), ["playAwake"] = true }],
            children:
            [
                Part("sphere", "cloud", (0, 0, 0), (s * 2, s * 0.7, s)),
                Part("sphere", "cloud", (s * 0.7, s * 0.15, 0.3), (s * 1.2, s * 0.6, s * 0.8)),
                Part("sphere", "cloud", (-s * 0.8, -s * 0.05, -0.2), (s * 1.1, s * 0.5, s * 0.7)),
            ]);
    }

    /// <summary>Low round hills over the ground, sunk into it; a hill is 10 to <paramref name="largest"/> across, its height and depth in parts of that.</summary>
    private static List<object?> Hills(SeededRandom rnd, Footprint bounds, int count, string material, double largest, double height, double depth)
    {
        var hills = new List<object?>(count);
        foreach (var (x, z) in Scatter(rnd, bounds, count))
        {
            var s = rnd.Uniform(10, largest);
            hills.Add(Part("sphere", material, (x, GroundY - s * 0.15, z), (s * 2, s * height, s * depth)));
        }
        return hills;
    }

    private static List<object?> Clouds(SeededRandom rnd, Footprint bounds, int count, double low = 24, double high = 40)
    {
        var spots = Scatter(rnd, bounds, count, margin: 60);
        var clouds = new List<object?>(count);
        foreach (var (x, z) in spots) clouds.Add(Cloud(x, rnd.Uniform(low, high), z, rnd));
        return clouds;
    }
}
