/*
 * Plays whole levels on the shipped scene and prefabs, from boot through win or loss to the next
 * controller. Boot sets the screen size, starts the game and returns the live GameController. The
 * win and loss tests then swap in an inert player and set its state by hand, so the controller
 * reacts to an outcome without real play. A restart replaces the controller, so a test compares
 * GameController.ins with the one it started with and reads the levels built from the log.
 */
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Physics;
using Morphrun.Engine.UI;
using Morphrun.Game.Tests.Flow;

namespace Morphrun.Game.Tests.UI;

/// <summary>The shipped main scene's HUD and the shipped panels and coin, played through the controller.</summary>
public sealed class ShippedScreensTests : FlowFixture
{
    /// <summary>The level rows the controllers built, in order, from their log lines.</summary>
    private string[] Built() =>
        [.. log.Lines.Where(l => l.StartsWith("@@@", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(' ', StringComparison.Ordinal) + 1)..])];

    private GameController Boot(int width, int height)
    {
        // The size is set before the start so that the interface is laid out for it from its first
        // frame.
        host.World.ScreenWidth = width;
        host.World.ScreenHeight = height;
        GameBoot.Start(host.World);
        host.Step(2);
        return GameController.ins!;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void The_hud_shows_the_level_the_guide_the_gold_and_the_bar(int width, int height)
    {
        // Ids count from zero, so 13 is level 14: 11 to 13 are done, 14 is current and 15 lies
        // ahead.
        UserModel.Instance.LevelId = 13;
        UserModel.Instance.Gold = 1500;
        var c = Boot(width, height);

        Assert.Equal("Level 14", c.gameUI!.LevelText!.Text);
        Assert.False(c.gameUI.startButton!.SceneObject.ActiveSelf);
        Assert.True(c.guideComp!.fingerImage!.SceneObject.ActiveInHierarchy);
        Assert.NotNull(c.guideComp.seq);
        var gold = Common.seekChildByName(c.canvas!, "UserPanel/Gold")!.SceneObject.GetComponent<TextLabel>()!;
        Assert.Equal("1,500", gold.Text);
        // Level 14 is the fourth of the snowfield's five.
        var bar = c.canvas!.SceneObject.GetComponentInChildren<EnvironmentBar>()!;
        Assert.Equal("SNOWFIELD: LEVEL 4 OF 5", bar.caption!.Text);
        Assert.Equal(["11", "12", "13", "14", "15"], bar.Numbers.Select(t => t.Text));
        Assert.Equal([bar.doneColor, bar.doneColor, bar.doneColor, bar.currentColor, bar.aheadColor], bar.Pips.Select(p => p.color));
        Assert.Equal("icon_snow", bar.icon!.sprite!.Name);
        Assert.Equal("icon_lagoon", bar.nextIcon!.sprite!.Name);
        Assert.False(c.gameUI.countDown!.SceneObject.ActiveSelf);

        // Everything the HUD draws lies on the screen.
        var screen = new Rect(0, 0, width, height);
        // One pixel of slack on each side absorbs rounding in the scaled layout.
        foreach (var r in c.canvas.SceneObject.GetComponentsInChildren<UIGraphic>().Select(g => g.LayoutRect.ScreenRect))
            Assert.True(r.x >= -1 && r.y >= -1 && r.XMax <= width + 1 && r.YMax <= height + 1, $"{r} is off the {screen} screen");
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_won_level_with_coins_shows_the_reward_and_the_button_plays_the_next_level()
    {
        UserModel.Instance.LevelId = 2;
        UserModel.Instance.Gold = 100;
        var c = Boot(540, 960);
        // The inert player takes no steps of its own, so it stays in the state the test gives it.
        // It is assigned before play begins, so the controller is already watching it when the
        // state changes.
        var probe = GameControllerTests.InertPlayer();
        probe.currentModelIndex = 4;
        c.player = probe;
        c.SetState(GameController.GameState.Gaming);

        // The runner sweeps through two shipped coins, to the side of the start pad's own coin row.
        var template = ResourceStore.Load<SceneObject>("items/coin")!;
        SceneObject.Clone(template, new Vector3(-3, 1, 3), Quaternion.Identity);
        SceneObject.Clone(template, new Vector3(-3, 1, 5), Quaternion.Identity);
        var runner = new SceneObject("Runner") { Layer = Layers.IndexOf("Player") };
        runner.AddComponent<CapsuleVolume>();
        runner.AddComponent<PhysicsBody>().isKinematic = true;
        // The runner moves in steps of 0.2 from z = 0 to 7.8, one per frame, so it overlaps the
        // coins at 3 and 5 instead of jumping over them.
        for (int i = 0; i < 40; i++)
        {
            runner.Transform.Position = new Vector3(-3, 1, 0.2f * i);
            host.Step();
        }
        host.RunSeconds(1.2f);
        // Two coins bring 5 gold each, and the amount joins the stored balance during play: 100 +
        // 10 = 110.
        Assert.Equal(10, DataManager.levelGainGold);
        Assert.Equal(110, UserModel.Instance.Gold);

        probe.m_state = Actor.State.Win;
        host.Step(2);
        // The win has already advanced the stored level when the panel is found, from 2 to 3.
        var panel = c.canvas!.SceneObject.GetComponentInChildren<Settle>()!;
        Assert.Equal("SettlePanel(Clone)", panel.Name);
        Assert.Equal(3, UserModel.Instance.LevelId);
        // 10 coins × (3 − 1) + 3 × (10 + 3).
        Assert.Equal(59, panel.TotalGold);
        Assert.Equal("59", panel.totalGoldText!.Text);
        Assert.Equal("ui_mult3", panel.multImage!.sprite!.Name);

        host.RunSeconds(1.4f);
        Tap(panel.nextButton!);
        // The second tap must have no effect: the balance below is 110 + 59 = 169, with the reward
        // counted once.
        Tap(panel.nextButton!);
        host.RunSeconds(1.3f);
        PassUnlockBar();

        Assert.NotSame(c, GameController.ins);
        // Level 3 was built at boot and level 4 after the win, and nothing was built twice.
        Assert.Equal(["3", "4"], Built());
        Assert.Equal(169, UserModel.Instance.Gold);
        // The balance is also read from the stored settings, which shows that it was written out
        // and not just held in memory.
        Assert.Equal(169, StoredSettings.GetInt("gold", 0));
        Assert.Equal(GameController.GameState.None, GameController.ins!.GetState());
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_lost_level_shows_the_failed_panel_and_the_button_retries_it()
    {
        UserModel.Instance.LevelId = 5;
        var c = Boot(1080, 1920);
        var probe = GameControllerTests.InertPlayer();
        c.player = probe;
        c.SetState(GameController.GameState.Gaming);
        probe.m_state = Actor.State.Dead;
        // The failed panel does not open at once after the death, so the test waits 1.1 s before
        // looking for it.
        host.RunSeconds(1.1f);

        // If no panel came up, the exception carries the whole log, which shows how far the level
        // got.
        var panel = c.canvas!.SceneObject.GetComponentInChildren<Fail>() ?? throw new InvalidOperationException(string.Join("\n", log.Lines));
        Assert.Equal("Level 6", panel.levelText!.Text);
        host.RunSeconds(1.2f);
        Assert.True(panel.nextButton!.SceneObject.ActiveSelf);
        Tap(panel.nextButton);
        host.Step(2);

        Assert.NotSame(c, GameController.ins);
        // The same level is built twice because a loss leaves the stored id at 5.
        Assert.Equal(["6", "6"], Built());
        Assert.Equal(5, UserModel.Instance.LevelId);
        Assert.Empty(log.Errors);
    }
}
