using Morphrun.Content.Shared;

namespace Morphrun.Content.Levels;

/// <summary>One row of the level table: a generated row lists its groups, the showcase row names its level template.</summary>
public sealed record LevelRow(int Id, int IsAuto, int Environment, string Floor, string Level)
{
    public string[] GroupNames => Level.Split(',');
}

/// <summary>
/// The level table's rows. Thirty generated levels, five per environment in order; level i (from 0)
/// has 8 + round(12 i / 29) groups (8 up to 20) and 1 + i / 6 turns (1 up to 5), slopes from the
/// third level on with the track between heights 0 and 2, no two turns in a row, never heading
/// back along -z, and no group overlapping an earlier one. Row 31 is the hand-laid showcase.
/// </summary>
public static class LevelRows
{
    private const uint Seed = 20261222;

    private static readonly string[] Middle =
        ["straight_10", "straight_20", "straight_30", "wide_20", "wide_30", "narrow_12", "narrow_20"];

    private static readonly string[] TurnChoices = ["turn_left", "turn_right"];

    public static List<LevelRow> Make()
    {
        var rnd = new SeededRandom(Seed);
        var levels = new List<LevelRow>();
        for (var i = 0; i < 30; i++)
        {
            var env = Environment.All[i / 5];
            var count = 8 + (int)Math.Round(12.0 * i / 29, MidpointRounding.ToEven);
            var turns = 1 + i / 6;
            var names = MakeRow(rnd, count, turns, allowSlopes: i >= 2);
            var floors = env.Floors;
            var floor = i % 5 != 0 ? floors[i % 5 % floors.Length] : floors[0];
            levels.Add(new(i + 1, 1, env.Id, floor, string.Join(",", names)));
        }
        levels.Add(new(31, 0, 1, "", "levels/lv_showcase"));
        return levels;
    }

    private static List<string> MakeRow(SeededRandom rnd, int count, int turnsWanted, bool allowSlopes)
    {
        while (true)
        {
            List<string> names = ["start"];
            var heading = 0;
            var y = 0.0;
            var turns = 0;
            for (var i = 0; i < count - 2; i++)
            {
                var left = count - 2 - i;
                var options = new List<string>(Middle);
                if (allowSlopes)
                {
                    if (y <= 0.5) options.Add("slope_up");
                    if (y >= 1.5) options.Add("slope_down");
                }
                // Turn when there are turns left to make and the last piece was no turn.
                var canTurn = names[^1] is not ("turn_left" or "turn_right" or "start");
                if (canTurn && turns < turnsWanted && (rnd.Next() < 0.45 || left <= (turnsWanted - turns) * 2))
                {
                    // Never head back along -z: from +x only left, from -x only right. The draw
                    // happens whatever the heading, so the rows stay as they are.
                    var drawn = rnd.Choice(TurnChoices);
                    var choice = heading switch
                    {
                        0 => drawn,
                        1 => "turn_left",
                        3 => "turn_right",
                        _ => throw new InvalidOperationException("a row turned back along -z"),
                    };
                    names.Add(choice);
                    heading = ExactMath.Mod(heading + Layout.Groups[choice].Turn, 4);
                    turns++;
                    continue;
                }
                var n = rnd.Choice(options);
                names.Add(n);
                y += Layout.Groups[n].End.Y;
            }
            if (turns < 1) continue;
            names.Add("finish");
            if (!Layout.Overlaps(Layout.Place(names))) return names;
        }
    }
}
