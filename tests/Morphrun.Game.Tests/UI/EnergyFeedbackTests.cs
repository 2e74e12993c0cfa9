using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Rendering;
using Morphrun.Engine.UI;
using Morphrun.Game.Tests.Items;

namespace Morphrun.Game.Tests.UI;

/// <summary>The numbers, flashes and shake where energy moves, on the kit's runner with the shipped pop-up label.</summary>
public sealed class EnergyFeedbackTests : ItemKit
{
    private EnergyFeedback feedback = null!;
    private Image lossFlash = null!, barFlash = null!;
    private ShakeCamera shake = null!;

    private Player Played(int forms = 4, long energy = 50)
    {
        BeforeStart = (_, _) =>
        {
            var camera = Camera.Main!.SceneObject;
            shake = camera.AddComponent<ShakeCamera>();
            shake.Enabled = false;
            var layer = new SceneObject("Feedback");
            layer.Transform.SetParent(bar.Transform.Parent!.Parent, false);
            lossFlash = layer.AddComponent<Image>();
            barFlash = new SceneObject("Flash").AddComponent<Image>();
            feedback = layer.AddComponent<EnergyFeedback>();
            feedback.popupTemplate = ResourceStore.Load<SceneObject>("ui/tip");
            feedback.lossFlash = lossFlash;
            feedback.barFlash = barFlash;
            feedback.shake = shake;
        };
        var p = Gated(forms, energy);
        controller.SetState(GameController.GameState.Gaming);
        host.Step();
        return p;
    }

    private string[] Texts() => [.. feedback.Showing.Select(l => l.Text)];

    [Theory]
    [InlineData("GreenDoor", 50, 20, "+20", true)]
    [InlineData("GhostFire", 50, 5, "+5", true)]
    [InlineData("RedDoor", 50, -30, "\u201330", false)]
    [InlineData("Cross", 50, -10, "\u201310", false)]
    [InlineData("GreenDoor", 390, 20, "+10", true)]      // what the energy really gained, up to the four forms' cap
    [InlineData("RedDoor", 20, -30, "\u201320", false)]  // and down to 0
    public void Every_gate_shows_what_it_moved_beside_the_runner(string tag, long energy, int amount, string text, bool gain)
    {
        Played(energy: energy);
        Gate(tag, amount, new Vector3(0, 0.6f, 0));
        host.Step(2);

        var label = Assert.Single(feedback.Showing);
        Assert.Equal(text, label.Text);
        Assert.Equal(gain, barFlash.color.A > 0f);
        Assert.Equal(!gain, lossFlash.color.A > 0f);
        Assert.Equal(!gain, shake.Enabled);
        Assert.Equal(gain ? feedback.gainColor.G : feedback.lossColor.G, label.color.G, 3);
        // Beside the runner, not on it, and rising.
        var runner = Camera.Main!.WorldToScreenPoint(GameController.ins!.player!.Transform.Position);
        Assert.True(MathF.Abs(label.Transform.Position.X - runner.X) > 20f);
        float y = label.Transform.Position.Y;
        host.RunSeconds(0.4f);
        Assert.True(label.Transform.Position.Y > y + 20f);
        host.RunSeconds(1f);
        Assert.Empty(feedback.Showing);
        Assert.Equal(0f, barFlash.color.A);
        Assert.Equal(0f, lossFlash.color.A);
    }

    [Fact]
    public void A_pool_shows_one_number_that_sums_its_ticks_then_rises_and_a_later_stay_starts_a_new_one()
    {
        var p = Played(energy: 300);
        var pool = Gate("DeadPool", 10, new Vector3(0, 0.6f, 0), interval: 0.1f);
        host.Step(2);
        for (int i = 0; i < 14; i++)
        {
            clock.Advance(100);
            host.Step(3);
        }
        Assert.Equal(160, p.energy);
        Assert.Equal(["\u2013140"], Texts());
        // The shake and the flash came once, with the first tick, and are over.
        Assert.False(shake.Enabled);
        Assert.Equal(0f, lossFlash.color.A);

        // Out of the pool: the sum rises and goes.
        SceneObject.Destroy(pool);
        host.RunSeconds(1.5f);
        Assert.Empty(feedback.Showing);

        Gate("LifePool", 10, new Vector3(0, 0.6f, 0), interval: 0.1f);
        host.Step(2);
        clock.Advance(100);
        host.Step(3);
        clock.Advance(100);
        host.Step(3);
        Assert.Equal(["+20"], Texts());
    }

    [Fact]
    public void Quick_gates_each_get_their_own_number_and_an_overflow_takes_the_oldest()
    {
        Played(forms: 9, energy: 300);
        foreach (var amount in new[] { 10, -20, 30, -40, 50, -60, 70, -80, 90, 11 })
            feedback.OnEnergyChanged(amount, EnergySource.Gate);
        Assert.Equal(feedback.poolSize, feedback.Showing.Count());
        Assert.Contains("+11", Texts());
        Assert.DoesNotContain("+10", Texts());
    }

    [Fact]
    public void Pop_ups_bursts_flashes_and_shakes_allocate_nothing_once_warmed_up()
    {
        var p = Played(forms: 9, energy: 450);
        p.SetState(Actor.State.Running);
        p.speed = 0f;
        // The same frames with and without the events: what the events cost is the difference,
        // whatever the running runner itself allocates in a frame.
        long Round(bool events)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (events) feedback.OnEnergyChanged(20, EnergySource.Gate);
            host.Step(5);
            if (events) feedback.OnEnergyChanged(-30, EnergySource.Gate);
            for (int i = 0; i < 8; i++)
            {
                if (events) feedback.OnEnergyChanged(-3, EnergySource.Pool);
                host.Step(6);
            }
            if (events) p.CelebrateForm(p.models[p.currentModelIndex]);
            host.Step(80);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Round(true);
        Round(true);
        // The copiers of the component types met are compiled on a worker, and until they are
        // ready copies go through reflection: play on until each kind of round costs the same twice running.
        for (int i = 0; i < 20 && !(Round(false) == Round(false) & Round(true) == Round(true)); i++) { }
        int bursts = p.FormBurstCount;
        long quiet = 0, busy = 0;
        for (int i = 0; i < 5; i++)
        {
            quiet += Round(false);
            busy += Round(true);
        }
        Assert.Equal(quiet, busy);
        Assert.Equal(bursts + 5, p.FormBurstCount);
    }
}
