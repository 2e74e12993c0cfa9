/*
 * Reads the level table, runs its automatic rows through DesignCheck and holds the resulting list
 * to the design rules. The list is built once, on first use, and shared by the tests, which only
 * read it. It keeps the order of the table, and that matters where neighbouring rows are compared
 * or an environment's first row is looked up. Forms are worked out from a row's best energy
 * through RunnerRules; only the last test runs a second, steadier search.
 */
using System.Text.RegularExpressions;
using Morphrun.Content.Levels;
using Morphrun.Content.Shared;

namespace Morphrun.Content.Tests;

/// <summary>The design rules, held by the design check for every row the level table ships.</summary>
public sealed partial class LevelDesignTests
{
    /// <summary>
    /// A Lazy built from a factory also keeps its exception, so one unreadable line fails each test
    /// that asks for the rows, not just the first.
    /// </summary>
    private static readonly Lazy<List<RowDesign>> Shipped = new(() =>
    {
        var repo = ContentOutput.FindRepository(AppContext.BaseDirectory)!;
        var rows = new List<(int Id, int Env, string[] Names)>();
        foreach (var line in File.ReadAllLines(Path.Combine(repo, "assets", "tables", "LevelCfg.csv")).Skip(1))
        {
            var m = RowLine().Match(line);
            Assert.True(m.Success, $"LevelCfg.csv: a row that does not read: {line}");
            // Only rows with isauto 1 are checked, but the others must still match the pattern
            // above.
            if (m.Groups[2].Value == "1") rows.Add((int.Parse(m.Groups[1].Value), int.Parse(m.Groups[3].Value), m.Groups[5].Value.Split(',')));
        }
        var designs = new RowDesign[rows.Count];
        // Each pass writes its own slot, so no lock is needed and the table's order is kept
        // whichever row finishes first.
        Parallel.For(0, rows.Count, i => designs[i] = DesignCheck.Check(rows[i].Id, rows[i].Env, rows[i].Names));
        return [.. designs];
    });

    /// <summary>
    /// The groups are id, isauto, environment, floor and level. The level is quoted because it
    /// holds commas: "start,straight_10,finish" arrives whole as group 5 and is split afterwards.
    /// </summary>
    [GeneratedRegex("^(\\d+),(\\d+),(\\d+),\"([^\"]*)\",\"([^\"]*)\"$")]
    private static partial Regex RowLine();

    private static int Form(RowDesign r) => RunnerRules.FormOf(r.Energy);

    [Fact]
    public void Every_row_offers_choices_rewards_steering_and_runs_35_to_60_seconds()
    {
        var rows = Shipped.Value;
        Assert.Equal(30, rows.Count);
        foreach (var r in rows)
        {
            Assert.True(r.Decisions >= 6, $"row {r.Row}: {r.Decisions} real decisions");
            // At most a quarter of the sets may be dead, multiplied out to avoid integer division:
            // of 12 sets 3 may be (12 <= 12), but not 4 (16 > 12).
            Assert.True(r.DeadSets * 4 <= r.Sets.Count, $"row {r.Row}: {r.DeadSets} of {r.Sets.Count} sets change nothing");
            Assert.True(r.WorstLoses, $"row {r.Row}: the worst steering does not lose");
            if (r.Environment >= 2) Assert.True(r.Steered >= 1, $"row {r.Row}: the best line steers round no hazard");
            // The time at the finish depends on the form reached, so it is added here, and the
            // limits hold for the sum.
            var seconds = r.Seconds + LevelRows.FinishSeconds(Form(r));
            Assert.InRange(seconds, 35, 60);
            // A gap always comes with its spring, and none in the first three levels.
            Assert.DoesNotContain("gap", r.Names);
            if (r.Row <= 3) Assert.DoesNotContain("gap-spring", r.Names);
        }
        Assert.True(rows[0].ChangesForm, "level 1 never changes form");
        Assert.True(rows.Count(r => r.StraightWins) <= 5, $"{rows.Count(r => r.StraightWins)} rows are won without steering");
    }

    [Fact]
    public void The_best_line_grows_into_the_strong_forms()
    {
        var rows = Shipped.Value;
        Assert.True(rows.Count(r => Form(r) >= 4) >= 24, "cat or stronger on fewer than 24 rows");
        Assert.True(rows.Count(r => Form(r) >= 7) >= 6, "gorilla or stronger on fewer than 6 rows");
        Assert.True(rows.Count(r => r.Environment == 6 && Form(r) >= 8) >= 2, "a human on fewer than 2 autumn rows");
        // Sorted by environment, means[0] belongs to environment 1, so at e = 1 the loop compares
        // environment 2 with environment 1.
        var means = rows.GroupBy(r => r.Environment).OrderBy(g => g.Key).Select(g => g.Average(Form)).ToList();
        for (var e = 1; e < means.Count; e++) Assert.True(means[e] >= means[e - 1], $"the mean form falls from environment {e} to {e + 1}");
        // Within an environment a fall from form 6 to 5 passes and one to 4 fails. The step into a
        // new environment is left to the means above.
        for (var i = 1; i < rows.Count; i++)
            if (rows[i].Environment == rows[i - 1].Environment)
                Assert.True(Form(rows[i]) >= Form(rows[i - 1]) - 1, $"row {rows[i].Row}: the best form drops by more than one");
    }

    [Fact]
    public void Each_environment_brings_a_set_first_placed_where_it_is_easy_to_take()
    {
        var rows = Shipped.Value;
        for (var env = 2; env <= 6; env++)
        {
            var earlier = rows.Where(r => r.Environment < env).SelectMany(r => r.Names).ToHashSet();
            var first = rows.First(r => r.Environment == env);
            // A set counts as new only if no earlier environment uses it and its own entry names
            // this one; a piece that LevelItems does not know gives null and drops out.
            var fresh = first.Sets.Where(s => !earlier.Contains(s.Name) && LevelItems.Find(s.Name)?.Environment == env).ToList();
            Assert.True(fresh.Count > 0, $"environment {env} brings no set of its own in its first row");
            // Its first use: the best line gains there.
            Assert.True(fresh[0].Energy > 0 || fresh[0].Coins > 0, $"environment {env}: the best line takes nothing from {fresh[0].Name}");
        }
    }

    [Fact]
    public void A_steady_steer_that_keeps_clear_of_every_edge_still_ends_in_the_best_form()
    {
        // A best line that only squeezes past a cross's corner, or meets two doors in the same
        // instant, is one no player (and no bot) takes; the form a row promises must not hang on it.
        var rows = Shipped.Value;
        var forms = new int[rows.Count];
        Parallel.For(0, rows.Count, i => forms[i] = RunnerRules.FormOf(DesignCheck.SteadyEnergy(rows[i].Names)));
        // Forms are compared, not energies: a steady line may collect less as long as it ends in
        // the same form.
        var squeezed = Enumerable.Range(0, rows.Count).Where(i => forms[i] != Form(rows[i]))
            .Select(i => $"row {rows[i].Row}: {RunnerRules.FormName(forms[i])} against {RunnerRules.FormName(Form(rows[i]))}").ToList();
        Assert.True(squeezed.Count == 0, "the best form hangs on a squeeze: " + string.Join("; ", squeezed));
    }
}
