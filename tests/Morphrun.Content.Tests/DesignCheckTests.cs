using System.Text.Json;
using Morphrun.Content.Levels;
using Morphrun.Content.Shared;

namespace Morphrun.Content.Tests;

public sealed class DesignCheckTests
{
    // A wide stretch (no coins) with the given items, as a row of its own.
    private static ItemSet Wide(string name, params SetItem[] items) => new("wide_20", name, 1, "test", items);

    private static SetItem At(string template, double x, double z) => new(template, template + "_" + x + "_" + z, x, z);

    private static RowDesign Row(ItemSet set) =>
        DesignCheck.Check(1, 1, ["start", set.Group, "finish"], n => n == set.Group ? set : LevelItems.Find(n));

    public static TheoryData<string, ItemSet, int> BestLines => new()
    {
        // 20 + 20 is 40, and the upgrade door tops that up to 100, not 140.
        { "an upgrade door pays 100 less the bar", Wide("up", At("GreenDoor_20", -3, 4), At("UpgradeDoor", -3, 12)), 100 },
        // The pair's green door, then the fire on its side: the other fire is 7.2 away at the same place.
        { "a wide pair gives its amount and one fire", Wide("pair", At("ChooseDoor_20", 0, 8), At("GhostFire", -3.6, 14), At("GhostFire", 3.6, 14)), 45 },
        // 6 across in 1 ahead is out of reach; in 8 ahead it is not.
        { "a door 6 across and 1 ahead is out of reach", Wide("near", At("GreenDoor_50", -3, 4), At("GreenDoor_50", 3, 5)), 70 },
        { "a door 6 across and 8 ahead can be taken", Wide("far", At("GreenDoor_50", -3, 4), At("GreenDoor_50", 3, 12)), 120 },
        // Crossing the pool takes about 0.93 s: nine ticks of 3.
        { "a life pool pays every tick of the stay", Wide("pool", At("LifePool", 0, 4)), 47 },
    };

    [Theory]
    [MemberData(nameof(BestLines))]
    public void The_best_line_takes_what_can_really_be_taken(string why, ItemSet set, int energy)
    {
        Assert.True(energy == Row(set).Energy, $"{why}: best {Row(set).Energy}, expected {energy}");
    }

    [Theory]
    // Crosses 0.2 before the door: only a line that slips in behind them, at their very edge, takes it.
    [InlineData(14.8, 200, 150)]
    // Crosses 3 before it: a steady steer passes them on the inside and swings onto the door.
    [InlineData(12.0, 200, 200)]
    public void A_steady_steer_takes_an_upgrade_door_only_when_its_crosses_leave_room(double crossZ, int best, int steady)
    {
        // +30 and +50 bring 20 to the next form at an empty bar, so a cross before the upgrade door costs a form.
        var set = new ItemSet("wide_30", "guarded_up", 1, "test",
            [At("GreenDoor_30", -3, 3), At("GreenDoor_50", -3, 6), At("Cross", -3.55, crossZ), At("Cross", -2.3, crossZ),
             At("UpgradeDoor", -3.3, 15), At("Cross", 0, 15), At("GreenDoor_50", 3.2, 15)]);
        ItemSet? Sets(string n) => n == set.Group ? set : LevelItems.Find(n);
        string[] names = ["start", set.Group, "finish"];
        Assert.Equal(best, DesignCheck.Check(1, 1, names, Sets).Energy);
        Assert.Equal(steady, DesignCheck.SteadyEnergy(names, Sets));
    }

    [Fact]
    public void A_line_that_never_steers_meets_every_volume_it_overlaps()
    {
        // Two crosses side by side: the middle meets both and loses its 20; steering round keeps them.
        var crosses = Row(Wide("crosses", At("Cross", -0.45, 10), At("Cross", 0.45, 10)));
        Assert.True(crosses.Straight.Lost);
        Assert.Equal(20, crosses.Energy);
        Assert.Equal(2, crosses.Steered);
        Assert.True(crosses.WorstLoses);
        // A pair met in the middle: both its doors, so nothing gained.
        var pair = Row(Wide("pair", At("ChooseDoor_20", 0, 8)));
        Assert.Equal(20, pair.Straight.Energy);
        Assert.Equal(2, pair.Straight.Met.Count(m => m.Item.Kind == ItemKind.Gate));
        Assert.Equal(40, pair.Energy);
    }

    [Fact]
    public void A_decision_needs_two_ways_that_both_gain_and_neither_beats_the_other()
    {
        bool Decision(ItemSet set) => DesignCheck.HasDecision(set.Group, 150, n => n == set.Group ? set : null);
        // The bar decides: the upgrade door pays more low in the form, the +50 door high in it.
        Assert.True(Decision(Wide("up50", At("UpgradeDoor", -3, 10), At("GreenDoor_50", 3, 10))));
        // A big door behind two crosses against a clean small one.
        Assert.True(Decision(Wide("guarded", At("Cross", -3.55, 9.8), At("Cross", -2.3, 9.8), At("GreenDoor_50", -3.3, 10), At("GreenDoor_20", 3, 10))));
        // A pair is one good side and one bad one; a +50 beside a +20 has nothing to weigh.
        Assert.False(Decision(Wide("pair", At("ChooseDoor_30", 0, 8))));
        Assert.False(Decision(Wide("bigger", At("GreenDoor_50", -3, 10), At("GreenDoor_20", 3, 10))));
    }

    [Fact]
    public void The_check_plays_by_the_shipped_physics_settings_and_start_place()
    {
        var repo = ContentOutput.FindRepository(AppContext.BaseDirectory)!;
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(repo, "assets", "ProjectSettings.json")), options);
        Approx.Equal((float)RunnerRules.Step, settings.RootElement.GetProperty("fixedStep").GetSingle());
        Approx.Equal((float)-RunnerRules.Gravity, settings.RootElement.GetProperty("gravity")[1].GetSingle());
        using var scene = JsonDocument.Parse(File.ReadAllText(Path.Combine(repo, "assets", "Scenes", "main.scene.json")), options);
        var runner = scene.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.TryGetProperty("name", out var n) && n.GetString() == "Runner");
        Approx.Equal((float)RunnerRules.StartZ, runner.GetProperty("position")[2].GetSingle());
    }

    [Fact]
    public void The_report_module_reproduces_the_committed_report()
    {
        CommittedOutput.AssertReproduced(new DesignReport());
    }
}
