/*
 * Checks what doors and pools do to the runner's energy. Gated from ItemKit puts a Player with a
 * sensor on its models at the origin, Gate places a trigger volume over the same spot, and
 * stepping the host lets them meet. Doors pay once and are destroyed, while pools go on paying by
 * the wall clock, which here is the test clock and moves only through clock.Advance. Energy stays
 * between 0 and 100 per form, and Haptics.LightImpactCount serves as the count of payments felt.
 */
using System.Numerics;
using Morphrun.Engine;

namespace Morphrun.Game.Tests.Items;

public sealed class GateTests : ItemKit
{
    /// <summary>
    /// Four forms cap the energy at 400, so 395 + 10 ends at 400, and 20 - 30 ends at 0. The sign
    /// of the amount, not the tag, picks the good or bad effect on the model.
    /// </summary>
    [Theory]
    [InlineData("GreenDoor", 395, 10, 400)]      // capped at the four forms' 400
    [InlineData("GhostFire", 150, 30, 180)]
    [InlineData("RedDoor", 20, -30, 0)]          // floored at 0
    [InlineData("Cross", 250, -40, 210)]
    public void A_door_pays_its_amount_within_the_caps_and_is_used_up(string tag, long energy, int amount, long expected)
    {
        var p = Gated(forms: 4, energy: energy);
        var group = new SceneObject("group");
        var gate = Gate(tag, amount, new Vector3(0, 0.6f, 0), parent: group.Transform);
        host.Step(2);

        Assert.Equal(expected, p.energy);
        Assert.True(gate.IsDestroyed);
        Assert.Equal(1, Haptics.LightImpactCount);
        // The collect effect hangs on the door's parent, since a child of the door would be
        // destroyed with it.
        var itemEffect = Assert.Single(group.Transform.Children, c => c.SceneObject.Name.StartsWith("_Prop_BeCollect", StringComparison.Ordinal));
        Approx.Equal(new Vector3(0, 0.6f, 0), itemEffect.Position, 1e-3f);
        var model = p.models[0];
        var runnerEffect = amount > 0 ? "_Charater_CollectGood" : "_Charater_CollectBad1";
        Assert.Equal(1, CountNamed(model, runnerEffect));
        Assert.Equal(0, CountNamed(model, amount > 0 ? "_Charater_CollectBad1" : "_Charater_CollectGood"));
        // Used up: staying in the spot pays nothing more.
        host.Step(5);
        Assert.Equal(expected, p.energy);
    }

    /// <summary>
    /// Four sensors overlap the door, but the result is 50 + 10 = 60 with one tap, not a payment
    /// per model.
    /// </summary>
    [Fact]
    public void Only_the_active_model_meets_the_gates()
    {
        var p = Gated(forms: 4, energy: 50);
        // The inactive models' sensors stand in the same spot but take part in nothing.
        Gate("GreenDoor", 10, new Vector3(0, 0.6f, 0));
        host.Step(2);
        Assert.Equal(60, p.energy);
        Assert.Equal(1, Haptics.LightImpactCount);
    }

    /// <summary>
    /// The fault is logged once over three frames although the runner stays in contact, and the
    /// door is not used up. The second door in the same spot proves that later contacts still work.
    /// </summary>
    [Fact]
    public void A_gate_without_a_prop_is_named_in_the_log_and_the_run_goes_on()
    {
        var p = Gated(energy: 50);
        var gate = Gate("GreenDoor", 10, new Vector3(0, 0.6f, 0), prop: false);
        host.Step(3);
        Assert.Equal(50, p.energy);
        Assert.False(gate.IsDestroyed);
        Assert.Single(log.Errors, e => e.Message.Contains("GreenDoor: a \"GreenDoor\" needs a Prop on the same object", StringComparison.Ordinal));
        Gate("GhostFire", 10, new Vector3(0, 0.6f, 0));
        host.Step(2);
        Assert.Equal(60, p.energy);
    }

    public enum Pool { Dead, Life }

    // (pool, energy at entry, steps of clock and the energy after each)
    [Theory]
    [InlineData(Pool.Dead, 100, new[] { 250, 60, 40 }, new long[] { 75, 75, 65 })]   // 25 for 250 ms; 60 ms later nothing; at 100 ms one tick
    [InlineData(Pool.Dead, 20, new[] { 1000 }, new long[] { 0 })]                     // never below 0
    [InlineData(Pool.Life, 100, new[] { 250, 60, 40 }, new long[] { 125, 125, 135 })]
    [InlineData(Pool.Life, 395, new[] { 250 }, new long[] { 400 })]                   // never above the cap
    [InlineData(Pool.Dead, 100, new[] { -5000, 100 }, new long[] { 100, 90 })]        // a clock set back pays nothing and the pool counts on
    [InlineData(Pool.Life, 100, new[] { -5000, 99, 1 }, new long[] { 100, 100, 110 })]
    public void A_pool_pays_pro_rata_by_the_wall_clock(Pool pool, long energy, int[] steps, long[] after)
    {
        var p = Gated(forms: 4, energy: energy);
        Gate(pool == Pool.Dead ? "DeadPool" : "LifePool", 10, new Vector3(0, 0.6f, 0), interval: 0.1f);
        // Entering starts the tick and pays nothing, however many frames pass while the clock
        // stands still.
        host.Step(2);
        Assert.Equal(energy, p.energy);
        int taps = 0;
        for (int i = 0; i < steps.Length; i++)
        {
            long before = p.energy;
            clock.Advance(steps[i]);
            host.Step(3);
            Assert.Equal(after[i], p.energy);
            // A tap is expected just when the energy really changed, so waiting steps must stay
            // silent.
            if (p.energy != before) taps++;
            Assert.Equal(taps, Haptics.LightImpactCount);
        }
    }

    /// <summary>
    /// At 0 energy there is nothing to take, and deadTime must not move on although 500 ms, five
    /// intervals, have gone by.
    /// </summary>
    [Fact]
    public void A_dead_pool_does_nothing_at_zero_energy_and_keeps_its_last_tick()
    {
        var p = Gated(forms: 4, energy: 100);
        Gate("DeadPool", 10, new Vector3(0, 0.6f, 0));
        host.Step(2);
        var body = p.models[0].GetComponent<GhostBody>()!;
        long entered = body.deadTime;
        p.energy = 0;
        clock.Advance(500);
        host.Step(3);
        Assert.Equal(0, p.energy);
        Assert.Equal(entered, body.deadTime);
        Assert.Equal(0, Haptics.LightImpactCount);
    }

    /// <summary>
    /// While the energy is at its cap, lifeTime stays at the moment of entry. Once there is room,
    /// the 300 ms waited are paid in one go: 350 + 30 = 380, with a single tap.
    /// </summary>
    [Fact]
    public void A_full_life_pool_waits_and_then_pays_for_the_whole_time_since_entering()
    {
        var p = Gated(forms: 4, energy: 400);
        Gate("LifePool", 10, new Vector3(0, 0.6f, 0));
        host.Step(2);
        var body = p.models[0].GetComponent<GhostBody>()!;
        long entered = body.lifeTime;
        clock.Advance(300);
        host.Step(3);
        Assert.Equal(entered, body.lifeTime);
        p.energy = 350;
        host.Step(3);
        Assert.Equal(380, p.energy);
        Assert.Equal(1, Haptics.LightImpactCount);
    }

    /// <summary>
    /// Both pools write to the same interval and amount on the body, and the later entry wins even
    /// after that pool is destroyed. After 500 ms the dead pool therefore takes 20, the life pool's
    /// amount, and not its own 10.
    /// </summary>
    [Fact]
    public void The_pool_entered_last_sets_the_tick_for_both_kinds()
    {
        var p = Gated(forms: 4, energy: 200);
        Gate("DeadPool", 10, new Vector3(0, 0.6f, 0), interval: 0.1f);
        host.Step(2);
        var life = Gate("LifePool", 20, new Vector3(0, 0.6f, 0), interval: 0.5f);
        host.Step(2);
        SceneObject.Destroy(life);
        host.Step();
        var start = p.energy;
        clock.Advance(250);
        host.Step(3);
        // With its own 0.1 s the dead pool would have taken 25 by now.
        Assert.Equal(start, p.energy);
        clock.Advance(250);
        host.Step(3);
        Assert.Equal(start - 20, p.energy);
    }

    /// <summary>
    /// The factor applies to the scale at start-up, not to the current one: from 2, step 3 gives 4,
    /// step 1 returns to 2 and step 2 gives 3. Steps 0 and 4 leave the result of step 1 in place.
    /// </summary>
    [Theory]
    [InlineData(0, 1.0f)]
    [InlineData(4, 1.0f)]
    [InlineData(1, 1.0f)]
    [InlineData(2, 1.5f)]
    [InlineData(3, 2.0f)]
    public void Size_steps_outside_one_to_three_change_nothing(int step, float factor)
    {
        var o = new SceneObject("Cat_model");
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        var body = o.AddComponent<GhostBody>();
        host.Step();
        body.changeSize(3);
        body.changeSize(1);
        body.changeSize(step);
        Approx.Equal(new Vector3(2, 2, 2) * factor, o.Transform.LocalScale, 1e-3f);
    }
}
