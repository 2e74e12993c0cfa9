/*
 * Tests how a runner's energy decides its form, its bar, its model size and its death. Apart from
 * a plain label lookup, the tests build the runner through the kit, set its energy and step the
 * host, since a new energy only takes effect as frames pass. A form spans 100 energy: the hundreds
 * pick it and the remainder fills the bar. Further tests follow what a form switch creates or
 * removes: change effects, collect effects and the floating label.
 */
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Rendering;

namespace Morphrun.Game.Tests.Actors;

public sealed class EnergyTests : RunnerKit
{
    /// <summary>
    /// The energy is written after the touch, so the runner starts in its default form and reaches
    /// the wanted one within the three frames.
    /// </summary>
    private Player Running(long energy)
    {
        var p = Runner();
        Touch();
        p.energy = energy;
        host.Step(3);
        return p;
    }

    private static float SizeFactor(Player p) => p.models[p.currentModelIndex].LocalScale.X;

    private static int ChangeEffects(Player p) =>
        p.models.Sum(m => m.Children.Count(c => c.SceneObject.Name.StartsWith("_Charater_Change", StringComparison.Ordinal)));

    /// <summary>
    /// The size moves in steps and not with the fill: 20 keeps 1.0, 150 gives 1.5, and 899 gives
    /// 2.0 where the fill is 0.99. At 900 the hundreds would give form 9, so the form stays at 8
    /// with a full bar and size 1.0; 5000 ends the same way.
    /// </summary>
    [Theory]
    [InlineData(20, 0, 0.20f, 1.0f)]
    [InlineData(150, 1, 0.50f, 1.5f)]
    [InlineData(300, 3, 0.00f, 1.0f)]
    [InlineData(899, 8, 0.99f, 2.0f)]
    [InlineData(900, 8, 1.00f, 1.0f)]
    [InlineData(5000, 8, 1.00f, 1.0f)]
    public void Energy_picks_the_form_the_bar_and_the_size(long energy, int form, float fill, float size)
    {
        var p = Running(energy);
        Assert.Equal(900, p.getMaxEnergy());
        Assert.Equal(form, p.currentModelIndex);
        Approx.Equal(fill, bar.FillAmount, 1e-3f);
        Approx.Equal(size, SizeFactor(p), 1e-3f);
        Assert.True(p.models[form].SceneObject.ActiveSelf);
        Assert.Single(p.models, m => m.SceneObject.ActiveSelf);
        Assert.Equal(Player.LabelFor(RunnerKit.FormOrder[form]), label.Text);
    }

    [Theory]
    [InlineData("Boy_model", "HUMAN")]
    [InlineData("Ghost_model", "GHOST")]
    [InlineData("Squirrel_model", "SQUIRREL")]
    public void The_form_label_names_the_creature(string model, string text) => Assert.Equal(text, Player.LabelFor(model));

    [Fact]
    public void A_jump_in_energy_skips_forms_and_a_drop_goes_straight_back()
    {
        var p = Running(20);
        p.energy = 520;
        host.Step(2);
        Assert.Equal(5, p.currentModelIndex);
        // Going from form 0 to form 5 leaves one effect, not one for each form passed.
        Assert.Equal(1, ChangeEffects(p));
        p.energy = 150;
        host.Step(2);
        p.energy = 99;
        host.Step(3);
        Assert.Equal(0, p.currentModelIndex);
        Approx.Equal(0.99f, bar.FillAmount, 1e-3f);
        Approx.Equal(2.0f, SizeFactor(p), 1e-3f);
        // The change effect rides on the new model, above it (half a unit at the size it had then).
        var effect = p.models[0].Children.Single(c => c.SceneObject.Name.StartsWith("_Charater_Change", StringComparison.Ordinal));
        Approx.Equal(0.5f, effect.LocalPosition.Y, 0.01f);
    }

    /// <summary>
    /// The switch from form 0 to form 1 destroys a collect effect still hanging on the old model.
    /// "Hat" must survive, which shows that the clean-up doesn't strip all children.
    /// </summary>
    [Fact]
    public void Collect_effects_stay_with_the_model_they_were_on()
    {
        var p = Running(20);
        var collect = new SceneObject("_Charater_CollectGood(Clone)");
        collect.Transform.SetParent(p.models[0], false);
        var other = new SceneObject("Hat");
        other.Transform.SetParent(p.models[0], false);
        p.energy = 120;
        host.Step(2);
        Assert.True(collect.IsDestroyed);
        Assert.False(other.IsDestroyed);
    }

    [Fact]
    public void The_floating_label_comes_only_from_the_second_colour_on()
    {
        var p = Running(20);
        host.Step(30);
        Assert.Equal(0, hud.Transform.ChildCount);
        Assert.Equal(p.barColors[0], p.toBarColor);
        var shown = bar.color;
        Approx.Equal(new Vector3(p.barColors[0].R, p.barColors[0].G, p.barColors[0].B), new Vector3(shown.R, shown.G, shown.B), 1e-3f);

        p.energy = 120;
        host.Step(3);
        Assert.Equal(1, p.currentModelIndex);
        Assert.Empty(log.Errors);
        var floating = Assert.Single(hud.Transform.Children);
        Assert.Equal(p.barColors[1], floating.GetComponent<Morphrun.Engine.UI.TextLabel>()!.color);
        host.Step(60);
        Assert.Equal(0, hud.Transform.ChildCount);
    }

    [Fact]
    public void Two_forms_of_one_colour_switch_without_a_floating_label()
    {
        var p = Runner();
        // The colours are made equal before any switch, so going to form 1 at energy 120 brings no
        // new colour and therefore no label.
        p.barColors[1] = p.barColors[0];
        Touch();
        host.Step(5);
        p.energy = 120;
        host.Step(3);
        Assert.Equal(1, p.currentModelIndex);
        Assert.Equal(0, hud.Transform.ChildCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_energy_kills_in_the_next_frame_even_before_the_run(bool started)
    {
        var p = Runner();
        if (started) Touch();
        p.energy = 0;
        // Writing the field alone doesn't kill; the death comes with the frame stepped next.
        Assert.NotEqual(Actor.State.Dead, p.m_state);
        host.Step();
        Assert.Equal(Actor.State.Dead, p.m_state);
        Assert.False(bar.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.Equal("sleep", p.m_animation!.trigger);
    }

    [Theory]
    [InlineData(20, 1.0f)]
    [InlineData(50, 1.5f)]
    [InlineData(390, 2.0f)]
    public void The_start_screen_shows_the_form_at_its_bar_s_size_and_the_first_touch_keeps_it(long energy, float scale)
    {
        // The override must be set before Runner(), which activates the player and steps a frame.
        // The kit clears it again on disposal.
        Player.StartEnergyOverride = energy;
        var p = Runner();
        var m = p.models[p.currentModelIndex];
        Assert.Equal(scale, m.LocalScale.X, 3);
        Touch();
        host.Step(2);
        Assert.Equal(scale, m.LocalScale.X, 3);
    }
}
