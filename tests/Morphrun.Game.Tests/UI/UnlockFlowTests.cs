/*
 * Drives the unlocking of props on a booted game, from a won level to the looks on the runner's
 * forms. Boot starts the game and returns its controller, WinAndClaim forces a win on that
 * controller and returns the bar that follows, and Title joins the bar's two labels for
 * comparison. One test plays two wins this way; the other buys the configured props and dresses
 * the runner directly. Both read PropCloset.Instance, and the steps of the first build on each
 * other's stored wins, so they can't be reordered.
 */
using Morphrun.Engine;
using Morphrun.Engine.UI;
using Morphrun.Game.Tests.Flow;

namespace Morphrun.Game.Tests.UI;

/// <summary>The shipped main scene's props: a won level's claim opens the unlock bar for the next prop, and a completed prop is worn by every form.</summary>
public sealed class UnlockFlowTests : FlowFixture
{
    /// <summary>
    /// The screen size is set before GameBoot.Start so that the start already sees 540 x 960, and
    /// GameController.ins is read only after two frames.
    /// </summary>
    private GameController Boot()
    {
        host.World.ScreenWidth = 540;
        host.World.ScreenHeight = 960;
        GameBoot.Start(host.World);
        host.Step(2);
        return GameController.ins!;
    }

    /// <summary>Wins the level on the shipped scene with a stand-in runner and taps the result's button.</summary>
    private UIUnlockPropBar WinAndClaim(GameController c)
    {
        // With an inert player in place, the win comes from writing m_state and not from a run.
        // The swap and the Gaming state come first, so that the next two frames find a level in
        // play that has just been won.
        var probe = GameControllerTests.InertPlayer();
        c.player = probe;
        c.SetState(GameController.GameState.Gaming);
        probe.m_state = Actor.State.Win;
        host.Step(2);
        var panel = c.canvas!.SceneObject.GetComponentInChildren<Settle>()!;
        host.RunSeconds(1.4f);
        Tap(panel.nextButton!);
        host.RunSeconds(1.3f);
        var bar = SceneObject.Find("UnlockPropBar(Clone)")?.GetComponent<UIUnlockPropBar>();
        Assert.NotNull(bar);
        return bar;
    }

    private static string Title(UIUnlockPropBar bar) =>
        Common.seekChildByName(bar.Transform, "Title")!.SceneObject.GetComponent<TextLabel>()!.Text + " / "
        + Common.seekChildByName(bar.Transform, "Wins")!.SceneObject.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void Each_win_fills_the_first_prop_s_bar_and_the_last_one_makes_it_the_player_s_on_every_form()
    {
        var c = Boot();
        var first = c.unlockPropCfg[0];
        // The "OF 2 WINS" texts and the two rounds below depend on this value; a different
        // unlockLevel needs a different number of rounds.
        Assert.Equal(2, first.unlockLevel);
        Assert.True(c.unlockPropCfg.Length >= 12);

        var bar = WinAndClaim(c);
        Assert.NotNull(bar.iconBg!.sprite);
        Assert.Same(bar.iconBg.sprite, bar.icon!.sprite);
        Assert.Equal($"{first.name} / 1 OF 2 WINS", Title(bar));
        // Filling from 0 at the bar's speed: part way after half a second, at rest on a half by 2.5 s.
        host.RunSeconds(0.5f);
        // At the 0.2 a second measured in UnlockPropBarTests, this half second adds 0.1. The 1.3 s
        // wait in WinAndClaim can have added 0.26 at most, so the fill is no higher than about
        // 0.36.
        Assert.InRange(bar.icon.FillAmount, 0.05f, 0.45f);
        PassUnlockBar();
        Assert.False(PropCloset.Instance.Owns(first.id));
        Assert.Equal(1, PropCloset.Instance.WinsOf(first.id));

        // Fetched again after the bar is passed, because the second win has to be played on the
        // current controller, not the one held from the first round.
        c = GameController.ins!;
        host.Step(2);
        bar = WinAndClaim(c);
        Assert.Equal($"{first.name} / 2 OF 2 WINS", Title(bar));
        // Told once the fill has reached the top, and kept up a moment after the two seconds.
        Assert.True(host.StepUntil(() => bar.icon!.FillAmount >= 1f, 60 * 3));
        host.Step();
        Assert.Equal($"{first.name} IS YOURS! / NOW IN YOUR WARDROBE", Title(bar));
        host.RunSeconds(UnlockAfterWin.AnnounceSeconds - 0.2f);
        Assert.False(bar.IsDestroyed);
        PassUnlockBar();
        Assert.True(PropCloset.Instance.Owns(first.id));
        Assert.True(PropCloset.Instance.Wears(first.id));
        Assert.Equal("owned worn", StoredSettings.GetString(PropCloset.KeyOf(first.id)));

        // The next level's runner wears it on each of its nine forms' heads.
        c = GameController.ins!;
        host.Step(2);
        var forms = c.player!.SceneObject.GetComponentsInChildren<GhostBody>(includeInactive: true);
        Assert.Equal(9, forms.Length);
        foreach (var form in forms)
        {
            // A form without a hat point and a hat point without a "Worn" child both give null
            // here, so either one fails with the form's name.
            var hat = Common.seekChildByName(form.Transform, RunnerLooks.HatPoint)?.Find("Worn");
            Assert.True(hat is not null, $"{form.SceneObject.Name} wears no hat");
        }
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_worn_trail_colour_set_and_glow_reach_every_form_and_come_off_again()
    {
        var c = Boot();
        var closet = PropCloset.Instance;
        UserModel.Instance.Gold = 100000;
        foreach (var p in c.unlockPropCfg) closet.Buy(p.id);
        var trail = c.unlockPropCfg.First(p => p.kind == GameController.PropKind.Trail);
        var coat = c.unlockPropCfg.First(p => p.kind == GameController.PropKind.Colours);
        var glow = c.unlockPropCfg.First(p => p.kind == GameController.PropKind.Glow);
        var forms = c.player!.SceneObject.GetComponentsInChildren<GhostBody>(includeInactive: true);
        // ToArray measures now, while nothing is worn. A lazy Select would run again inside the
        // later assertion, measure the dressed forms and compare them with themselves.
        var heights = forms.Select(f => Player.MeasureHeight(f.Transform)).ToArray();
        closet.Wear(trail.id);
        closet.Wear(coat.id);
        closet.Wear(glow.id);
        closet.Wear(c.unlockPropCfg.First(p => p.id == "party_hat").id);
        // The tallest hat leaves the camera's framing as the form's own.
        Assert.Equal(heights, forms.Select(f => Player.MeasureHeight(f.Transform)));
        foreach (var form in forms)
        {
            var t = form.Transform;
            var strip = Common.seekChildByName(t, RunnerLooks.TailPoint)!.SceneObject.GetComponent<Morphrun.Engine.Rendering.TrailStrip>();
            Assert.True(strip is { emitting: true }, $"{form.SceneObject.Name} leaves no trail");
            Assert.NotNull(Common.seekChildByName(t, RunnerLooks.BodyPoint)!.Find("Worn"));
            Assert.Contains(form.SceneObject.GetComponentsInChildren<Morphrun.Engine.Assets.MeshDrawer>(true), d => d.SharedMaterial?.Name.EndsWith($"({coat.id})", StringComparison.Ordinal) == true);
        }
        closet.TakeOff(trail.id);
        closet.TakeOff(coat.id);
        closet.TakeOff(glow.id);
        foreach (var form in forms)
        {
            var t = form.Transform;
            Assert.False(Common.seekChildByName(t, RunnerLooks.TailPoint)!.SceneObject.GetComponent<Morphrun.Engine.Rendering.TrailStrip>()!.emitting);
            Assert.Null(Common.seekChildByName(t, RunnerLooks.BodyPoint)!.Find("Worn"));
            Assert.DoesNotContain(form.SceneObject.GetComponentsInChildren<Morphrun.Engine.Assets.MeshDrawer>(true), d => d.SharedMaterial?.Name.Contains(coat.id, StringComparison.Ordinal) == true);
        }
        Assert.Empty(log.Errors);
    }
}
