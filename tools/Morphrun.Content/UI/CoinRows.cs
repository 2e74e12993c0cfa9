using Morphrun.Content.Shared;
using static Morphrun.Content.Shared.Nodes;

namespace Morphrun.Content.UI;

/// <summary>
/// Rows of track coins that the level groups carry (a group template asks for its own by name).
/// Rules: coins only on the flat straights and the start pad, one lane a row (the middle or 1.5 to a side of a
/// 6-wide floor), 2 units apart, the first 3 in from the group's start and the last at least 3
/// before its end, so that a runner that holds its lane takes the row whole and rows never meet a
/// turn. The coin's own template lifts it 1 unit over the floor.
/// </summary>
public static class CoinRows
{
    private const double Spacing = 2.0, Margin = 3.0, Lane = 1.5;

    /// <summary>The coin children of group <paramref name="group"/> (without the "g_"), none for most.</summary>
    public static List<object?> For(string group)
    {
        var places = Places(group);
        if (places.Count == 0) return [];
        var coins = new List<object?>();
        foreach (var (x, z) in places)
            coins.Add(new JsonObj
            {
                ["template"] = "items/coin",
                ["name"] = "coin_" + coins.Count,
                ["position"] = Vec(x, Height, z),
            });
        return [Obj("coins", children: coins)];
    }

    /// <summary>Where the coins of group <paramref name="group"/> stand on its floor, in the group's frame.</summary>
    public static List<(double X, double Z)> Places(string group) => group switch
    {
        // A few straight ahead of the waiting runner: the first touch is rewarded at once.
        "start" => [(0, 5), (0, 7), (0, 9), (0, 11)],
        "straight_10" => Row(0, 10),
        "straight_20" => Row(-Lane, 20),
        "straight_30" => Row(Lane, 30),
        _ => [],
    };

    /// <summary>How high over the floor a coin's centre stands.</summary>
    public const double Height = 1.0;

    private static List<(double X, double Z)> Row(double x, double length)
    {
        var places = new List<(double, double)>();
        for (double z = Margin; z <= length - Margin; z += Spacing) places.Add((x, z));
        return places;
    }
}
