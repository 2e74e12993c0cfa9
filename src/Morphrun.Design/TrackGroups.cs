namespace Morphrun.Design;

/// <summary>A rectangle on the ground, x0 .. x1 by z0 .. z1.</summary>
public readonly record struct Footprint(double X0, double Z0, double X1, double Z1);

/// <summary>
/// The groups a level is laid from, as the content tool builds them: the floors' widths, and each
/// group's footprint and end ("EP") in its own frame and its turn (+1 right, -1 left).
/// </summary>
public static class TrackGroups
{
    /// <summary>Floor widths, units.</summary>
    public const double Width = 6.0;
    public const double Wide = 9.0;
    public const double Narrow = 3.6;

    public static readonly IReadOnlyDictionary<string, (Footprint Box, (double X, double Y, double Z) End, int Turn)> All =
        new Dictionary<string, (Footprint, (double, double, double), int)>
        {
            ["start"] = (new(-4, -10, 4, 14), (0, 0, 14), 0),
            ["straight_10"] = (new(-3, 0, 3, 10), (0, 0, 10), 0),
            ["straight_20"] = (new(-3, 0, 3, 20), (0, 0, 20), 0),
            ["straight_30"] = (new(-3, 0, 3, 30), (0, 0, 30), 0),
            ["slope_up"] = (new(-3, 0, 3, 16), (0, 2, 16), 0),
            ["slope_down"] = (new(-3, 0, 3, 16), (0, -2, 16), 0),
            ["wide_20"] = (new(-4.9, 0, 4.9, 20), (0, 0, 20), 0),
            ["wide_30"] = (new(-4.9, 0, 4.9, 30), (0, 0, 30), 0),
            ["narrow_12"] = (new(-3.2, 0, 3.2, 12), (0, 0, 12), 0),
            ["narrow_20"] = (new(-3.2, 0, 3.2, 20), (0, 0, 20), 0),
            ["turn_right"] = (new(-3, 0, 9, 12), (9, 0, 9), 1),
            ["turn_left"] = (new(-9, 0, 3, 12), (-9, 0, 9), -1),
            ["finish"] = (new(-4.9, 0, 4.9, 26.4), (0, 0, 26), 0),
            ["gap"] = (new(-3, 0, 3, 24), (0, 0, 24), 0),
        };

    /// <summary>The group a row's name is made from: "straight_20-gates2" is a "straight_20" with items.</summary>
    public static string BaseOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var cut = name.IndexOf('-', StringComparison.Ordinal);
        return cut < 0 ? name : name[..cut];
    }
}
