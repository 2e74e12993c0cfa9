/*
 * Checks the runner and the main scene as the game loads them, where other tests use a runner
 * built in code. One test reads the stored template and holds it against the kit's form order and
 * trigger list, so that the two can't drift apart unnoticed. The other boots the game, touches the
 * screen and follows the runner from the start camera into the run.
 */
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Animation;
using Morphrun.Engine.Assets;
using Morphrun.Game.Tests.Flow;

namespace Morphrun.Game.Tests.Actors;

/// <summary>The shipped runner in the shipped main scene.</summary>
public sealed class RunnerContentTests : FlowFixture
{
    [Fact]
    public void The_runner_template_offers_nine_named_forms_with_every_trigger()
    {
        var template = ResourceStore.Load<SceneObject>("Runner/runner");
        Assert.NotNull(template);
        var models = template.Transform.Children.Where(c => c.GetComponent<GhostBody>() is not null).ToList();
        Assert.Equal(RunnerKit.FormOrder, models.Select(m => m.SceneObject.Name));
        Assert.Equal(9, template.GetComponent<Player>()!.barColors.Length);
        // The colours must differ, since a switch between two forms of one colour shows no
        // floating label.
        Assert.Equal(9, template.GetComponent<Player>()!.barColors.Distinct().Count());
        foreach (var m in models)
        {
            Assert.NotNull(m.GetComponent<AnimationEventListener>());
            var chart = m.GetComponent<AnimationDriver>()!.chart!;
            var triggers = chart.Layers[0].Transitions.Select(t => t.Trigger).ToHashSet();
            // The chart may offer more triggers than the kit's list, but none of the list may be
            // absent.
            Assert.Superset(RunnerKit.Triggers.ToHashSet(), triggers!);
            Assert.NotNull(chart.Layers[1].Find("idle"));
            var attack = chart.Layers[1].Find("attack")!.Clip;
            Assert.Equal(["cutEffectStart", "cutEffectEnd", "cutFinish"], attack.Events.Select(e => e.Name));
        }
    }

    [Theory]
    [InlineData(null, "GHOST", 0)]
    [InlineData(350L, "SQUIRREL", 3)]
    public void In_the_main_scene_a_touch_sets_the_runner_going_along_level_one(long? energy, string label, int form)
    {
        // Both overrides are set before the boot, so the level and the runner start with them.
        GameController.LoadLevelOverride = 1;
        Player.StartEnergyOverride = energy;
        GameBoot.Start(host.World);
        var fingers = new Morphrun.Engine.Input.SimulatedFingers(host.World);
        host.Step(30);
        var p = GameController.ins!.player!;
        Assert.Equal(9, p.models.Count);
        Assert.Equal(900, p.maxEnergy);
        Assert.Same(p.vcam_begin, p.current_vcam);
        // The start screen shows the form the run starts in.
        Assert.Equal(form, p.currentModelIndex);
        // The active models are compared as a list, so a second visible form would fail too.
        // Energy 350 gives index 3, the squirrel.
        Assert.Equal([p.models[form]], p.models.Where(m => m.SceneObject.ActiveSelf));
        var start = p.Transform.Position;

        fingers.Press(new Vector2(270, 300));
        host.Step(60);
        Assert.Equal(Actor.State.Running, p.m_state);
        Assert.Same(p.vcam_run, p.current_vcam);
        Assert.True(p.Transform.Position.Z - start.Z > 3f, $"ran from {start} to {p.Transform.Position}");
        Assert.True(p.IsOnGround());
        Assert.True(p.bar!.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.Equal(form, p.currentModelIndex);
        Assert.Equal(label, p.bar.Transform.Parent.GetComponentInChildren<Morphrun.Engine.UI.TextLabel>()!.Text);
        Assert.Empty(log.Errors);
    }
}
