using Morphrun.Content.Shared;

namespace Morphrun.Content.Levels;

/// <summary>A group laid in the world: where its "SP" is, its heading (0 +z, 1 +x, 2 -z, 3 -x) and its footprint.</summary>
public readonly record struct PlacedGroup(string Name, double X, double Y, double Z, int Heading, Footprint Box);

/// <summary>
/// How groups join into a track, as the game lays them: each group's footprint and end in its own
/// frame, placing a row of groups end to start, and telling whether a row runs into itself.
/// </summary>
public static class Layout
{
    /// <summary>Each group's footprint in its own frame, its end ("EP") and its turn (+1 right, -1 left).</summary>
    public static IReadOnlyDictionary<string, (Footprint Box, (double X, double Y, double Z) End, int Turn)> Groups => TrackGroups.All;

    /// <summary>The group a row's name is made from: "straight_20-gates2" is a "straight_20" with items.</summary>
    public static string BaseOf(string name) => TrackGroups.BaseOf(name);

    /// <summary>
    /// How far the runner goes through a group from its "SP": straight along it, or, for a quarter
    /// turn, in along the entry, round a quarter circle 3 from the centre, and out along the exit.
    /// </summary>
    public static double RunLength(string name)
    {
        var g = Groups[BaseOf(name)];
        if (g.Turn != 0) return 6.0 + Math.PI / 2 * 3.0 + 6.0;
        return ExactMath.Hypot(g.End.Z, g.End.Y);
    }

    // +z, +x, -z, -x; a right turn is +1.
    private static readonly (int X, int Z)[] Directions = [(0, 1), (1, 0), (0, -1), (-1, 0)];

    /// <summary>Lays the groups as the game does; gives each one's start, heading and world footprint.</summary>
    public static List<PlacedGroup> Place(IEnumerable<string> names)
    {
        double px = 0.0, py = 0.0, pz = 0.0;
        var heading = 0;
        var placed = new List<PlacedGroup>();
        foreach (var n in names)
        {
            if (!Groups.TryGetValue(BaseOf(n), out var g)) throw new ArgumentException($"there is no group \"{n}\"", nameof(names));
            var (fx, fz) = Directions[heading];
            var (rx, rz) = Directions[(heading + 1) % 4];
            (double X, double Z) World(double lx, double lz) => (px + lx * rx + lz * fx, pz + lx * rz + lz * fz);
            var a = World(g.Box.X0, g.Box.Z0);
            var b = World(g.Box.X1, g.Box.Z1);
            placed.Add(new(n, px, py, pz, heading,
                new(Nodes.Min(a.X, b.X), Nodes.Min(a.Z, b.Z), Nodes.Max(a.X, b.X), Nodes.Max(a.Z, b.Z))));
            var (wx, wz) = World(g.End.X, g.End.Z);
            (px, py, pz) = (wx, py + g.End.Y, wz);
            heading = ExactMath.Mod(heading + g.Turn, 4);
        }
        return placed;
    }

    /// <summary>Whether any two groups that do not follow one another overlap by more than a centimetre.</summary>
    public static bool Overlaps(IReadOnlyList<PlacedGroup> placed)
    {
        for (var i = 0; i < placed.Count; i++)
        {
            for (var j = i + 2; j < placed.Count; j++)
            {
                var (a, b) = (placed[i].Box, placed[j].Box);
                if (a.X0 < b.X1 - 0.01 && b.X0 < a.X1 - 0.01 && a.Z0 < b.Z1 - 0.01 && b.Z0 < a.Z1 - 0.01) return true;
            }
        }
        return false;
    }
}
