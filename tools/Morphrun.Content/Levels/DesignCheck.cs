using static Morphrun.Content.Levels.RunnerRules;

namespace Morphrun.Content.Levels;

/// <summary>What a set on a row comes to for the best line.</summary>
public sealed record SetOnRow(int Group, string Name, bool Decision, bool Matters, int Energy, int Coins, int Steered);

/// <summary>
/// The design check's findings for one row: the best line's energy, form, coins and seconds, the
/// real decisions on it, its hazards (how many stand on the row, how many the best line must steer
/// round, how many it meets), what a run that never steers comes to, whether the worst steering
/// loses the run, and what each set does for the best line.
/// </summary>
public sealed record RowDesign(int Row, int Environment, IReadOnlyList<string> Names, DesignSearch.Line Best,
    DesignSearch.Line Straight, int WorstLostInGroup, int Lowest, int Hazards, int Steered, int Met,
    IReadOnlyList<SetOnRow> Sets, IReadOnlyList<int> EnergyAtGroup)
{
    public int Energy => Best.Energy;
    public int Form => FormOf(Best.Energy);
    public int Coins => Best.Coins;
    public double Seconds => Best.Seconds;
    public int Decisions => Sets.Count(s => s.Decision);
    public int DeadSets => Sets.Count(s => !s.Matters);
    public bool StraightWins => !Straight.Lost;
    public bool WorstLoses => WorstLostInGroup >= 0;

    /// <summary>The highest form the best line reaches on the way.</summary>
    public int PeakForm => Best.Points.Count == 0 ? 0 : Best.Points.Max(p => FormOf(p.Energy));

    /// <summary>Whether the best line changes form at least once.</summary>
    public bool ChangesForm => Best.Points.Any(p => FormOf(p.Energy) != FormOf(StartEnergy));
}

/// <summary>
/// The exact designer's check over a row: the best line (most energy, then most coins) by the
/// search, the line that never steers, the worst steering, and per set whether it offers a real
/// decision (two ways through that are both worth something and neither beats the other on
/// energy at a low and at a high bar, coins and hazards met) and whether it changes anything for
/// the best line.
/// </summary>
public static class DesignCheck
{
    /// <summary>How far ahead of a hazard the best line's lane counts as the one it would have held.</summary>
    public const double SteerLookBack = 3.0;

    private static readonly Dictionary<(string Set, int Form, int Size), bool> DecisionCache = [];
    private static readonly Lock CacheLock = new();

    public static RowDesign Check(LevelRow row) => Check(row.Id, row.Environment, row.GroupNames);

    public static RowDesign Check(int id, int environment, IReadOnlyList<string> names, Func<string, ItemSet?>? sets = null)
    {
        var track = LevelContent.Track(names, sets);
        var search = new DesignSearch(track);
        var (best, death, lowest) = search.Best();
        var straight = search.Straight();
        var worstGroup = death >= 0 ? track.Slices[death].Group : -1;

        var energyAt = new List<int>();
        for (var g = 0; g < names.Count; g++)
        {
            var k = track.GroupStart[g] - 1;
            energyAt.Add(k < 0 || best.Points.Count == 0 ? StartEnergy : best.Points[k].Energy);
        }
        var metBest = best.Met.Select(m => m.Item.Index).ToHashSet();
        var metStraight = straight.Met.Select(m => m.Item.Index).ToHashSet();

        int hazards = 0, steeredTotal = 0, metTotal = 0;
        var steeredIn = new int[names.Count];
        foreach (var item in track.Items)
        {
            if (!item.Shape.IsHazard) continue;
            hazards++;
            if (metBest.Contains(item.Index)) { metTotal++; continue; }
            if (best.Points.Count > 0 && SteeredRound(track, best, item))
            {
                steeredTotal++;
                steeredIn[item.Group]++;
            }
        }

        var onRow = new List<SetOnRow>();
        for (var g = 0; g < names.Count; g++)
        {
            var set = (sets ?? LevelItems.Find)(names[g]);
            if (set is null) continue;
            var items = track.Items.Where(i => i.Group == g && i.Set == names[g] && !i.Name.StartsWith("coin_", StringComparison.Ordinal)).ToList();
            var onLift = false;
            if (best.Points.Count > 0)
                for (var k = track.GroupStart[g]; k < track.GroupStart[g + 1]; k++)
                    onLift |= items.Any(i => i.Kind == ItemKind.Lift && !double.IsNaN(track.Slices[k].Z)
                        && RunnerRules.Runner.Reach(i, track.Slices[k].Z, 0) > 0
                        && Math.Abs(DesignTrack.XOf(best.Points[k].Cell) - i.X) < RunnerRules.Runner.Reach(i, track.Slices[k].Z, 0));
            // A spring is the way over its gap: it always matters.
            var metHere = items.Any(i => metBest.Contains(i.Index) && i.Kind != ItemKind.Show || i.Kind == ItemKind.Spring);
            var hazardForStraight = items.Any(i => i.Shape.IsHazard && metStraight.Contains(i.Index));
            var decision = HasDecision(names[g], energyAt[g], sets);
            var startE = energyAt[g];
            var endE = g + 1 < names.Count ? energyAt[g + 1] : best.Energy;
            var k0 = track.GroupStart[g] - 1;
            var k1 = track.GroupStart[g + 1] - 1;
            var coins = best.Points.Count == 0 ? 0 : best.Points[k1].Coins - (k0 < 0 ? 0 : best.Points[k0].Coins);
            var matters = metHere || onLift || decision || steeredIn[g] > 0 || hazardForStraight;
            onRow.Add(new(g, names[g], decision, matters, endE - startE, coins, steeredIn[g]));
        }
        return new(id, environment, names, best, straight, worstGroup, lowest, hazards, steeredTotal, metTotal, onRow, energyAt);
    }

    /// <summary>
    /// Whether the best line, had it held the lane it was in <see cref="SteerLookBack"/> units before the
    /// hazard, would have met it (it steered round it instead).
    /// </summary>
    private static bool SteeredRound(DesignTrack track, DesignSearch.Line best, TrackItem item)
    {
        var start = -1;
        for (var k = track.GroupStart[item.Group]; k < track.GroupStart[item.Group + 1]; k++)
            if (!double.IsNaN(track.Slices[k].Z) && RunnerRules.Runner.Reach(item, track.Slices[k].Z, 2) > 0) { start = k; break; }
        if (start < 0) return false;
        var back = start;
        var distance = 0.0;
        while (back > 0 && distance < SteerLookBack)
        {
            distance += track.Slices[back].Dt * Speed;
            back--;
        }
        var x = DesignTrack.XOf(best.Points[back].Cell);
        var size = SizeOf(best.Points[back].Energy);
        for (var k = start; k < track.GroupStart[item.Group + 1]; k++)
        {
            if (double.IsNaN(track.Slices[k].Z)) continue;
            var reach = RunnerRules.Runner.Reach(item, track.Slices[k].Z, size);
            if (reach > 0 && Math.Abs(x - item.X) < reach) return true;
        }
        return false;
    }

    /// <summary>How far a steady steer keeps from every edge, units: the bot's own safe margins are about twice this.</summary>
    public const double SteadyMargin = 0.1;

    /// <summary>The best energy of a line that keeps <see cref="SteadyMargin"/> clear of every hazard and inside every gain.</summary>
    public static int SteadyEnergy(IReadOnlyList<string> names, Func<string, ItemSet?>? sets = null)
    {
        var exact = sets is null ? LevelContent.Levels : LevelContent.Content(sets);
        return new DesignSearch(new DesignTrack(names, new SteadyContent(exact, SteadyMargin))).Best().Best.Energy;
    }

    /// <summary>The ways through a set, for a line coming in within the form of <paramref name="energy"/> at its sensor size.</summary>
    public static List<DesignSearch.Option> Options(string set, int energy, out int low, out int high, Func<string, ItemSet?>? sets = null)
    {
        // A low and a high bar of the same form; a ghost is read as a snake so no door here ends the run.
        var form = Math.Clamp(FormOf(energy), 1, Forms - 1);
        low = form * FormEnergy + 10;
        high = form * FormEnergy + 90;
        var search = new DesignSearch(LevelContent.Track([set], sets));
        return search.Options(low, high, SizeOf(energy));
    }

    /// <summary>Whether a set offers a real decision to a line coming in with <paramref name="energy"/>.</summary>
    public static bool HasDecision(string set, int energy, Func<string, ItemSet?>? sets = null)
    {
        if ((sets ?? LevelItems.Find)(set) is null) return false;
        // Only the level's own sets are kept: a test's sets may share a name with them.
        var key = (set, Math.Clamp(FormOf(energy), 1, Forms - 1), SizeOf(energy));
        if (sets is null)
            lock (CacheLock)
                if (DecisionCache.TryGetValue(key, out var known)) return known;
        var result = DesignSearch.OffersDecision(LevelContent.Track([set], sets), energy);
        if (sets is null)
            lock (CacheLock) DecisionCache[key] = result;
        return result;
    }
}
