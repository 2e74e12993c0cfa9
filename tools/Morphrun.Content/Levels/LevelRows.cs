using Morphrun.Content.Shared;

namespace Morphrun.Content.Levels;

/// <summary>One row of the level table: a generated row lists its groups, the showcase row names its level template.</summary>
public sealed record LevelRow(int Id, int IsAuto, int Environment, string Floor, string Level)
{
    public string[] GroupNames => Level.Split(',');
}

/// <summary>
/// The level table's rows: thirty generated levels, five per environment in order, each a run of
/// groups with items on them (the rules are in the tool's header), and row 31, the hand-laid
/// showcase.
/// </summary>
public static class LevelRows
{
    private const uint Seed = 20261222;
    private const uint ItemSeed = 20261224;

    /// <summary>The runner's speed in units a second (the runner template's).</summary>
    public const double RunnerSpeed = 7.0;

    private static readonly string[] Middle =
        ["straight_10", "straight_20", "straight_30", "wide_20", "wide_30", "narrow_12", "narrow_20"];

    private static readonly string[] TurnChoices = ["turn_left", "turn_right"];

    /// <summary>How much each environment likes each family of item sets (meadow, desert, snowfield, lagoon, night, autumn).</summary>
    private static readonly Dictionary<string, int[]> Mix = new()
    {
        ["gates"] = [3, 2, 2, 2, 2, 2],
        ["pairs"] = [3, 2, 2, 2, 2, 2],
        ["fires"] = [3, 1, 1, 2, 3, 1],
        ["pickups"] = [2, 1, 1, 1, 1, 2],
        ["pools"] = [1, 3, 1, 3, 1, 1],
        ["crates"] = [1, 3, 1, 1, 1, 3],
        ["tapes"] = [1, 1, 3, 1, 1, 3],
        ["lifts"] = [1, 1, 3, 1, 2, 1],
        ["hazards"] = [1, 2, 1, 1, 3, 2],
        ["springs"] = [1, 2, 1, 3, 1, 1],
    };

    /// <summary>Seconds of running that level <paramref name="i"/> (from 0) aims at: 48 for the first, 84 for the last.</summary>
    public static double TargetSeconds(int i) => 48.0 + 36.0 * i / 29;

    /// <summary>The hardest item sets level <paramref name="i"/> uses.</summary>
    public static int TierOf(int i) => i < 6 ? 1 : i < 15 ? 2 : 3;

    /// <summary>The share of a level's plain pieces that carry items: about half at first, nine in ten at the end.</summary>
    public static double DensityOf(int i) => 0.5 + 0.4 * i / 29;

    public static List<LevelRow> Make()
    {
        var rnd = new SeededRandom(Seed);
        var items = new SeededRandom(ItemSeed);
        var levels = new List<LevelRow>();
        for (var i = 0; i < 30; i++)
        {
            var env = Environment.All[i / 5];
            var turns = 1 + i / 6;
            var names = MakeRow(rnd, RunnerSpeed * TargetSeconds(i), turns, allowSlopes: i >= 2, gaps: i >= 3 ? 1 + i / 8 : 0,
                springWeight: Mix["springs"][env.Id - 1]);
            Furnish(items, names, i, env.Id - 1);
            var floors = env.Floors;
            var floor = i % 5 != 0 ? floors[i % 5 % floors.Length] : floors[0];
            levels.Add(new(i + 1, 1, env.Id, floor, string.Join(",", names)));
        }
        levels.Add(new(31, 0, 1, "", "levels/lv_showcase"));
        return levels;
    }

    /// <summary>Units the runner covers from the start to the finish line (the finish group's line stands 6 in).</summary>
    public static double RunLength(IEnumerable<string> names) =>
        names.Sum(n => n == "finish" ? 6.0 : Layout.RunLength(n));

    private static List<string> MakeRow(SeededRandom rnd, double length, int turnsWanted, bool allowSlopes, int gaps, int springWeight)
    {
        while (true)
        {
            List<string> names = ["start"];
            var heading = 0;
            var y = 0.0;
            var turns = 0;
            var gapsLeft = gaps;
            var run = Layout.RunLength("start") + 6.0;
            while (run < length)
            {
                var left = (int)Math.Ceiling((length - run) / 18.0);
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
                    // Never head back along -z: from +x only left, from -x only right.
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
                    run += Layout.RunLength(choice);
                    continue;
                }
                // A gap now and then, never straight after the start or a turn, always with its spring.
                if (gapsLeft > 0 && canTurn && rnd.Next() < 0.06 * springWeight)
                {
                    names.Add("gap-spring");
                    gapsLeft--;
                    run += Layout.RunLength("gap");
                    continue;
                }
                var n = rnd.Choice(options);
                names.Add(n);
                y += Layout.Groups[n].End.Y;
                run += Layout.RunLength(n);
            }
            if (turns < 1 || turns < turnsWanted) continue;
            names.Add("finish");
            if (!Layout.Overlaps(Layout.Place(names))) return names;
        }
    }

    /// <summary>
    /// Gives the plain pieces of a row their items: a share that grows with the level, sets no
    /// harder than the level's tier, drawn by the environment's mix; then, if even the worst
    /// steering could not lose the level, more pieces get sets that take energy.
    /// </summary>
    private static void Furnish(SeededRandom rnd, List<string> names, int level, int env)
    {
        var tier = TierOf(level);
        for (var k = 1; k < names.Count - 1; k++)
        {
            var sets = LevelItems.For(names[k]).Where(s => s.Tier <= tier && s.Family != "springs").ToList();
            if (sets.Count == 0 || rnd.Next() >= DensityOf(level)) continue;
            names[k] = Weighted(rnd, sets, env).Group;
        }
        for (var k = 1; k < names.Count - 1 && StartEnergy + Worst(names) > 0; k++)
        {
            if (LevelItems.Find(names[k]) is { Worst: < 0 }) continue;
            var harsh = LevelItems.For(Layout.BaseOf(names[k])).Where(s => s.Tier <= tier && s.Worst < 0).ToList();
            if (harsh.Count > 0) names[k] = Weighted(rnd, harsh, env).Group;
        }
        if (StartEnergy + Worst(names) > 0)
            throw new InvalidOperationException($"level {level + 1} cannot be lost by poor steering: {string.Join(",", names)}");
    }

    /// <summary>The energy a run starts with.</summary>
    public const int StartEnergy = 20;

    /// <summary>What the worst steering loses over the row, summed.</summary>
    public static int Worst(IEnumerable<string> names) => names.Sum(n => LevelItems.Find(n)?.Worst ?? 0);

    /// <summary>What the best steering gains over the row, summed.</summary>
    public static int Best(IEnumerable<string> names) => names.Sum(n => LevelItems.Find(n)?.Best ?? 0);

    private static ItemSet Weighted(SeededRandom rnd, List<ItemSet> sets, int env)
    {
        var total = sets.Sum(s => Mix[s.Family][env]);
        var pick = rnd.Below(total);
        foreach (var s in sets)
        {
            pick -= Mix[s.Family][env];
            if (pick < 0) return s;
        }
        return sets[^1];
    }
}
