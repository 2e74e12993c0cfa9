using Morphrun.Desktop.Autoplay;
using Morphrun.Engine;
using Morphrun.Game;

namespace Morphrun.Desktop.Tests.Autoplay;

/// <summary>The bot weighs a gate by what it would really give the runner now, as the door's label and the bar show it.</summary>
public sealed class ItemValuesTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static SceneObject Gate(string tag, int amount, float tick = 0.1f)
    {
        var o = new SceneObject(tag) { Tag = tag };
        var prop = o.AddComponent<Prop>();
        prop.increaseEnergy = amount;
        prop.timeInterval = tick;
        return o;
    }

    private static float Worth(SceneObject o, long energy, bool bad = false) => ItemValues.LaneWorth([(ItemValues.Of(o, itemLayer: -1), 1f)], energy, bad);

    private static float Lane(long energy, params SceneObject[] gates) =>
        ItemValues.LaneWorth([.. gates.Select(g => (ItemValues.Of(g, itemLayer: -1), 1f))], energy, bad: false);

    [Theory]
    [InlineData(130, true)]    // the upgrade pays 70, the door 50
    [InlineData(170, false)]   // the upgrade pays 30
    [InlineData(20, true)]     // 80 against 50
    [InlineData(850, false)]   // the last form: the upgrade pays nothing
    public void An_upgrade_door_beats_a_50_door_only_while_it_pays_more(long energy, bool upgradeBetter)
    {
        float upgrade = Worth(Gate("UpgradeDoor", 0), energy), door = Worth(Gate("GreenDoor", 50), energy);
        Assert.Equal(upgradeBetter, upgrade > door);
    }

    [Fact]
    public void A_gate_that_would_end_the_run_is_shunned_and_the_bad_bot_turns_values_round()
    {
        Assert.True(Worth(Gate("RedDoor", -30), 20) < Worth(Gate("Cross", -10), 20) * 10, "a door that ends the run costs far more than a cross");
        Assert.True(Worth(Gate("RedDoor", -30), 100) > Worth(Gate("RedDoor", -30), 20));
        Assert.True(Worth(Gate("DeadPool", 3), 200) < 0 && Worth(Gate("LifePool", 3), 200) > 0, "a pool's way is its kind");
        Assert.True(Worth(Gate("RedDoor", -30), 20, bad: true) > 0 && Worth(Gate("GreenDoor", 30), 20, bad: true) < 0);
    }

    [Fact]
    public void A_lane_plays_its_gates_in_order_so_a_cross_before_an_upgrade_at_an_empty_bar_costs_the_form()
    {
        // At 300 the cross drops the runner to 290, a spider again, and the upgrade door only lifts it back.
        Assert.Equal(0f, Lane(300, Gate("Cross", -10), Gate("UpgradeDoor", 0)));
        Assert.True(Lane(300, Gate("UpgradeDoor", 0)) > Lane(300, Gate("GreenDoor", 50)));
        Assert.True(Lane(300, Gate("UpgradeDoor", 0), Gate("Cross", -10)) > Lane(300, Gate("GreenDoor", 50)));
        // Two red doors that end the run together are shunned, though each alone would not.
        Assert.True(Lane(50, Gate("RedDoor", -30), Gate("RedDoor", -30)) < -1000f);
        Assert.True(Lane(50, Gate("RedDoor", -30)) > -1000f);
    }
}
