using Morphrun.Content.Shared;
using static Morphrun.Content.Levels.RunnerRules;

namespace Morphrun.Content.Levels;

/// <summary>One row of the level table: a generated row lists its groups, the showcase row names its level template.</summary>
public sealed record LevelRow(int Id, int IsAuto, int Environment, string Floor, string Level)
{
    public string[] GroupNames => Level.Split(',');
}

/// <summary>
/// The level table's rows: thirty generated levels, five per environment in order, each a run of
/// groups with items on them (the rules are in the tool's header), and row 31, the hand-laid
/// showcase. Each row's items are placed with the design check's own search: piece by piece, the
/// set whose best line keeps nearest the row's energy budget (with a weight for decisions, for
/// what a runner that never steers would meet, and the environment's taste), and a row that
/// breaks a rule is furnished again with the next draws.
/// </summary>
public static class LevelRows
{
    private const uint Seed = 20270103;
    private const uint ItemSeed = 20270104;

    /// <summary>The runner's speed in units a second (the runner template's).</summary>
    public static double RunnerSpeed => Speed;

    private static readonly string[] TurnChoices = ["turn_left", "turn_right"];

    /// <summary>
    /// The energy each level's best line finishes with, by design: the form rises from a snake on
    /// level 1 to a squirrel in the meadow, a cat through the desert, a dog in the snowfield, a bird
    /// in the lagoon, a gorilla from its last level on, and a human on three of the autumn levels;
    /// within an environment it may fall back one form so that the levels breathe.
    /// </summary>
    private static readonly int[] Budget =
    [
        140, 200, 250, 300, 340,
        430, 450, 480, 430, 520,
        500, 540, 520, 560, 600,
        580, 620, 600, 640, 700,
        690, 720, 680, 740, 720,
        720, 820, 740, 830, 840,
    ];

    /// <summary>The energy level <paramref name="i"/> (from 0) is designed to finish with.</summary>
    public static int BudgetOf(int i) => Budget[i];

    /// <summary>How much each environment likes each family of item sets (meadow, desert, snowfield, lagoon, night, autumn).</summary>
    private static readonly Dictionary<string, int[]> Mix = new()
    {
        ["gates"] = [4, 2, 2, 2, 2, 2],
        ["pairs"] = [3, 2, 2, 3, 2, 2],
        ["fires"] = [4, 2, 2, 2, 3, 2],
        ["hazards"] = [2, 2, 2, 2, 3, 3],
        ["upgrades"] = [1, 2, 4, 3, 3, 3],
        ["pools"] = [0, 5, 2, 3, 2, 2],
        ["lifts"] = [1, 1, 3, 1, 2, 1],
        ["crates"] = [1, 1, 1, 1, 1, 2],
        ["guarded"] = [0, 0, 0, 5, 3, 4],
        ["slaloms"] = [0, 0, 0, 0, 5, 3],
        ["springs"] = [1, 2, 1, 3, 1, 1],
        // Never drawn: laid by TapeRows.
        ["tapes"] = [0, 0, 0, 0, 0, 0],
    };

    /// <summary>
    /// The levels (from 0) that carry a tape, on their first plain straight past a third of the
    /// run, and the set laid there: a few, so that riding stays a choice met now and then.
    /// </summary>
    private static readonly Dictionary<int, string> TapeRows = new()
    {
        [7] = "tape_coins",
        [11] = "tape_fires",
        [16] = "tape_coins",
    };

    /// <summary>Seconds of running (to the finish line) that level <paramref name="i"/> (from 0) aims at: 36 for the first, 46 for the last.</summary>
    public static double TargetSeconds(int i) => 36.0 + 10.0 * i / 29;

    private static List<LevelRow>? made;


    private static readonly Lock MadeLock = new();

    /// <summary>The rows (made once per run: several modules ask for them).</summary>
    public static List<LevelRow> Make()
    {
        lock (MadeLock) return made ??= Build();
    }

    private static List<LevelRow> Build()
    {
        var furnished = new List<string>[30];
        Parallel.For(0, 30, i => furnished[i] = MakeLevel(i));
        var levels = new List<LevelRow>();
        for (var i = 0; i < 30; i++)
        {
            var env = Environment.All[i / 5];
            var floors = env.Floors;
            var floor = i % 5 != 0 ? floors[i % 5 % floors.Length] : floors[0];
            levels.Add(new(i + 1, 1, env.Id, floor, string.Join(",", furnished[i])));
        }
        levels.Add(new(31, 0, 1, "", "levels/lv_showcase"));
        return levels;
    }

    /// <summary>How many bare rows a level tries, and how many furnishings of each, before the tool gives up on it.</summary>
    public static int Layouts { get; set; } = 12;
    public static int Attempts { get; set; } = 6;

    /// <summary>Level <paramref name="i"/> (from 0): a bare row laid and furnished, both by the level's own seeds, until one passes the rules.</summary>
    public static List<string> MakeLevel(int i)
    {
        var env = Environment.All[i / 5];
        var rnd = new SeededRandom(Seed + (uint)i);
        var items = new SeededRandom(ItemSeed + (uint)i);
        string? failure = null;
        for (var layout = 0; layout < Layouts; layout++)
        {
            var skeleton = MakeRow(rnd, i, RunnerSpeed * TargetSeconds(i), 1 + i / 15, allowSlopes: i >= 2,
                gaps: i >= 3 ? 1 + i / 15 : 0, springWeight: Mix["springs"][env.Id - 1]);
            var row = Furnish(items, skeleton, i, out failure);
            if (row is not null) return row;
        }
        throw new InvalidOperationException($"level {i + 1}: no row passes the rules after {Layouts} layouts of {Attempts} furnishings (last: {failure})");
    }

    /// <summary>The first plain piece past a third of the run that set <paramref name="set"/> fits, or -1.</summary>
    private static int TapePiece(List<string> names, string set, double total)
    {
        var run = 0.0;
        for (var k = 0; k < names.Count; k++)
        {
            run += names[k] == "finish" ? 6.0 : Layout.RunLength(names[k]);
            if (run >= total / 3 && LevelItems.Find(names[k] + "-" + set) is not null) return k;
        }
        return -1;
    }

    /// <summary>Units the runner covers from the start to the finish line (the finish group's line stands 6 in).</summary>
    public static double RunLength(IEnumerable<string> names) =>
        names.Sum(n => n == "finish" ? 6.0 : Layout.RunLength(n));

    // The plain pieces a row is laid from, and how often each is drawn: wide stretches (where the
    // upgrade doors stand) grow commoner as the levels go on.
    private static (string Name, int Weight)[] MiddleFor(int i) =>
    [
        ("straight_10", 1), ("straight_20", 4), ("straight_30", 2),
        ("wide_20", 4), ("wide_30", 2), ("narrow_12", i < 3 ? 0 : 1), ("narrow_20", i < 3 ? 0 : 1 + (i >= 20 ? 1 : 0)),
    ];

    private static List<string> MakeRow(SeededRandom rnd, int level, double length, int turnsWanted, bool allowSlopes, int gaps, int springWeight)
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
                var options = new List<(string Name, int Weight)>(MiddleFor(level));
                if (allowSlopes)
                {
                    if (y <= 0.5) options.Add(("slope_up", 1));
                    if (y >= 1.5) options.Add(("slope_down", 2));
                }
                // Turn when there are turns left to make and the last piece was no turn.
                var canTurn = names[^1] is not ("turn_left" or "turn_right" or "start");
                if (canTurn && turns < turnsWanted && (rnd.Next() < 0.3 || left <= (turnsWanted - turns) * 2))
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
                var total = options.Sum(o => o.Weight);
                var pick = rnd.Below(total);
                var n = options[^1].Name;
                foreach (var (name, weight) in options)
                {
                    pick -= weight;
                    if (pick >= 0) continue;
                    n = name;
                    break;
                }
                // The first level's first piece is a wide one, for its opening pair.
                if (level == 0 && names.Count == 1) n = "wide_20";
                names.Add(n);
                y += Layout.Groups[n].End.Y;
                run += Layout.RunLength(n);
            }
            if (turns < 1 || turns < turnsWanted) continue;
            names.Add("finish");
            if (!Layout.Overlaps(Layout.Place(names))) return names;
        }
    }

    /// <summary>Hears how each furnishing of a row went (the tool's own diagnostics).</summary>
    public static Action<string>? Trace { get; set; }

    /// <summary>How many sets each plain piece weighs.</summary>
    private const int Candidates = 7;

    /// <summary>
    /// Gives the plain pieces of a row their items, piece by piece, with the design check's search:
    /// each piece weighs a few sets the environment may use and takes the one whose best line keeps
    /// nearest the row's budget line, the environment's new sets first where they are easy to take,
    /// and the whole row must then pass <see cref="RowRules"/>.
    /// </summary>
    private static List<string>? Furnish(SeededRandom rnd, List<string> skeleton, int level, out string? failure)
    {
        var env = level / 5 + 1;
        var budget = BudgetOf(level);
        var total = RunLength(skeleton);
        failure = null;
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            var names = new List<string>(skeleton);
            var introduce = level % 5 == 0 && env >= 2 ? LevelItems.All.Where(s => s.Environment == env).Select(s => s.Base).ToHashSet() : [];
            var introduced = false;
            var frontier = DesignSearch.Start(RunnerRules.Runner);
            var run = 0.0;
            var decisions = 0;
            var firstPlain = names.FindIndex(n => Layout.BaseOf(n) == n && n is not ("start" or "finish") && LevelItems.For(n).Any());
            var lastPlain = names.FindLastIndex(n => Layout.BaseOf(n) == n && LevelItems.For(n).Any(s => s.Environment <= env && s.Family != "springs"));
            var tapeAt = TapeRows.TryGetValue(level, out var tapeSet) ? TapePiece(names, tapeSet, total) : -1;
            for (var k = 0; k < names.Count; k++)
            {
                run += names[k] == "finish" ? 6.0 : Layout.RunLength(names[k]);
                var progress = Math.Min(1.0, run / total);
                var want = StartEnergy + (budget - StartEnergy) * progress;
                var choices = new List<string>();
                if (names[k] is "start" or "finish" || Layout.BaseOf(names[k]) != names[k] || LevelItems.For(names[k]).All(s => s.Environment > env))
                    choices.Add(names[k]);
                else if (k == tapeAt)
                    choices.Add(names[k] + "-" + tapeSet);
                else if (level == 0 && k == firstPlain && names[k] == "wide_20")
                    // The first level opens with a plain door pair: one good side, one bad.
                    choices.AddRange(["wide_20-pair20", "wide_20-pair20r"]);
                else if (!introduced && introduce.Contains(names[k]))
                {
                    // The environment's own set, first on a piece where nothing else stands near.
                    choices.AddRange(LevelItems.For(names[k]).Where(s => s.Environment == env).Select(s => s.Group));
                    introduced = true;
                }
                else
                {
                    choices.Add(names[k]);
                    var pool = LevelItems.For(names[k]).Where(s => s.Environment <= env && s.Family != "springs" && Mix[s.Family][env - 1] > 0).ToList();
                    for (var c = 0; c < Candidates && pool.Count > 0; c++)
                    {
                        var s = Weighted(rnd, pool, env);
                        pool.Remove(s);
                        choices.Add(s.Group);
                    }
                }
                DesignSearch.Frontier? chosen = null;
                string chosenName = names[k];
                var bestScore = double.NegativeInfinity;
                foreach (var choice in choices)
                {
                    names[k] = choice;
                    var track = LevelContent.Track(names.Take(k + 1).ToList());
                    var search = new DesignSearch(track);
                    var next = search.Advance(frontier, track.Slices.Count);
                    var (energy, _) = next.Best();
                    // Short of the line is bad, the pieces left can give only so much;
                    // and far over it cannot be undone (the best line never loses energy it need not).
                    var score = energy < want ? 1.5 * (energy - want) : energy > want + 30 ? -30 - 3 * (energy - want - 30) : want - energy;
                    if (k >= lastPlain && FormOf(energy) != FormOf(budget)) score -= 200;
                    var set = LevelItems.Find(choice);
                    if (set is not null)
                    {
                        var decision = DesignCheck.HasDecision(choice, Math.Max(StartEnergy, energy - 1));
                        // Decisions first while the row still lacks them, the more so as its pieces run out.
                        var need = MinDecisions + 1 - decisions;
                        var left = names.Skip(k).Count(n => Layout.BaseOf(n) == n && LevelItems.For(n).Any());
                        if (decision) score += need > 0 ? 40 + 60.0 * need / Math.Max(1, left) : 10;
                        // A set with nothing to weigh is dead weight.
                        if (!decision && energy == frontier.Best().Energy) score -= 25;
                        if (k > 0 && names[k - 1] == choice) score -= 40;
                        // Variety: each earlier use of the same set on the row weighs against it.
                        score -= 15 * names.Take(k).Count(n => n == choice);
                        // Later tries look further from the budget line.
                        score += rnd.Uniform(0, 3 + attempt) * Mix[set.Family][env - 1];
                        if (energy <= 0) score -= 1000;
                    }
                    if (score > bestScore)
                    {
                        if (chosen is not null && chosen != frontier) search.Release(chosen);
                        bestScore = score;
                        chosen = next;
                        chosenName = choice;
                    }
                    else if (next != frontier) search.Release(next);
                }
                names[k] = chosenName;
                if (LevelItems.Find(chosenName) is { } picked && DesignCheck.HasDecision(chosenName, Math.Max(StartEnergy, frontier.Best().Energy))) decisions++;
                frontier = chosen!;
            }
            var design = DesignCheck.Check(level + 1, env, names);
            failure = RowRules(design, level);
            Trace?.Invoke($"level {level + 1} try {attempt}: {failure ?? "ok"} (energy {design.Energy}, decisions {design.Decisions}, dead {design.DeadSets}/{design.Sets.Count}, steered {design.Steered}, straight {(design.StraightWins ? "wins" : "loses")}, {design.Seconds:F1} s)");
            if (failure is null) return names;
        }
        return null;
    }

    /// <summary>
    /// The rules every campaign row keeps (the tests hold them too), or what the row breaks:
    /// the best line ends in the form of the row's budget; at least 6 real decisions; at most a
    /// quarter of the sets dead weight; the worst steering loses; a run that never steers loses
    /// (the first two levels may let it through); from the second environment on the best line
    /// steers round hazards; 35 to 60 seconds with the finish walk; level 1 changes form; and a
    /// steady steer that keeps clear of every edge still ends in the best line's form.
    /// </summary>
    public static string? RowRules(RowDesign d, int level)
    {
        var form = FormOf(BudgetOf(level));
        if (d.Form != form) return $"the best line ends a {FormName(d.Form)} ({d.Energy}), the budget a {FormName(form)}";
        if (d.Decisions < MinDecisions) return $"{d.Decisions} decisions";
        if (d.DeadSets * 4 > d.Sets.Count) return $"{d.DeadSets} of {d.Sets.Count} sets change nothing";
        if (!d.WorstLoses) return "the worst steering wins";
        if (level >= StraightWinsUpTo && d.StraightWins) return "a run that never steers wins";
        if (level >= 5 && d.Steered < MinSteered) return $"the best line steers round {d.Steered} hazards";
        var seconds = d.Seconds + FinishSeconds(d.Form);
        if (seconds < 35 || seconds > 60) return $"{seconds:F1} s with the finish";
        if (level == 0 && !d.ChangesForm) return "level 1 never changes form";
        if (FormOf(DesignCheck.SteadyEnergy(d.Names)) != d.Form) return "the best form hangs on a squeeze a steady steer misses";
        return null;
    }

    public const int MinDecisions = 6;
    public const int MinSteered = 2;

    /// <summary>Levels before this one may be won without steering (they teach the first touch).</summary>
    public const int StraightWinsUpTo = 2;

    /// <summary>
    /// Seconds from the finish line to the result for a form: no figure for the first four, else
    /// a walk of a second per form, the turn, the lying down and the waking.
    /// </summary>
    public static double FinishSeconds(int form) => form < 4 ? 0.5 : form + 1 + 2.0;

    private static ItemSet Weighted(SeededRandom rnd, List<ItemSet> sets, int env)
    {
        var total = sets.Sum(s => Mix[s.Family][env - 1]);
        var pick = rnd.Below(total);
        foreach (var s in sets)
        {
            pick -= Mix[s.Family][env - 1];
            if (pick < 0) return s;
        }
        return sets[^1];
    }
}
