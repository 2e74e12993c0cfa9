/*
 * Drives GameController in a headless world through its whole cycle: choosing a level row,
 * entering play, ending on a win or a death, and handing out names. MakeController wires a
 * controller to a canvas, a buildings node and an inert Player, and the tests write that player's
 * m_state directly, so an outcome is reached without playing. Results are read back from
 * DataManager's static counters, from the log, and from the reports. Reports wait in
 * SdkHelper.QueuedEvents until AddAnalytics has started the service, and after that they appear in
 * its Sent list, so each test picks one of the two places to look.
 */
using Morphrun.Engine;
using Morphrun.Engine.Assets;

namespace Morphrun.Game.Tests.Flow;

public sealed class GameControllerTests : FlowFixture
{
    /// <summary>A player that never runs its own steps: the test sets its state.</summary>
    internal static Player InertPlayer()
    {
        // The object is switched off before the component is added, so Player is never attached to
        // an active object and m_state changes only when a test writes it.
        var o = new SceneObject("Player");
        o.SetActive(false);
        return o.AddComponent<Player>();
    }

    private readonly Player probe;
    private readonly SceneObject canvas;

    public GameControllerTests()
    {
        probe = InertPlayer();
        canvas = new SceneObject("Canvas");
    }

    private GameController MakeController(bool autoLoad = false)
    {
        // The controller is attached to an inactive object so that its fields can be filled first.
        // SetActive(true) then starts it with everything in place, and it registers itself during
        // that call: the creation test sees GameController.ins without stepping a frame.
        var o = new SceneObject("GameController");
        o.SetActive(false);
        var c = o.AddComponent<GameController>();
        c.isAutoLoadLevel = autoLoad;
        c.player = probe;
        c.canvas = canvas.Transform;
        c.buildingsNode = new SceneObject("Buildings").Transform;
        o.SetActive(true);
        return c;
    }

    /// <summary>
    /// Cuts each report down to a value tuple, so whole lists can be compared in one assertion,
    /// order included.
    /// </summary>
    private static (ProgressionStatus, string, int?)[] Sent() =>
        AnalyticsService.Current.Sent.Select(r => (r.Status, r.Progression, r.Score)).ToArray();

    /// <summary>
    /// With 30 rows and no override (-1), the row is the level id modulo 30, plus 1: 29 gives 30,
    /// 30 wraps to 1, and 45 gives 15 + 1 = 16. A negative id falls back to row 1, and an override
    /// of 7 wins whatever the id is.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 1)]
    [InlineData(29, -1, 30)]
    [InlineData(30, -1, 1)]
    [InlineData(45, -1, 16)]
    [InlineData(61, -1, 2)]
    [InlineData(-3, -1, 1)]
    [InlineData(0, 7, 7)]
    [InlineData(45, 7, 7)]
    public void Level_row_follows_the_table_and_starts_again_after_the_last(int levelId, int loadLevel, int row)
    {
        Assert.Equal(row, GameController.ChooseLevelRow(levelId, loadLevel, () => 30));
    }

    [Fact]
    public void Creation_registers_the_controller_and_builds_the_chosen_row()
    {
        // Stored level 2 alone would give row 3, so finding row 5 below shows that the override
        // took precedence.
        UserModel.Instance.LevelId = 2;
        GameController.LoadLevelOverride = 5;

        var c = MakeController(autoLoad: true);

        Assert.Same(c, GameController.ins);
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.Contains("@@@@@@@@@@@@@@@@@@@@@@ 5", log.Lines);
        var root = Assert.Single(c.buildingsNode!.Children).SceneObject;
        Assert.Equal("LoadingLevel5", root.Name);
        Assert.True(root.ActiveSelf);
    }

    [Fact]
    public void Starting_play_twice_resets_and_reports_once()
    {
        UserModel.Instance.LevelId = 3;
        SdkHelper.OnGameStarted("x"); // queued reports do not matter here; only their count
        SdkHelper.QueuedEvents.Clear();
        var c = MakeController();
        // Values other than the defaults, so that the reset on entering play is visible: gold
        // returns to 0 and the multiplier to 1.
        DataManager.levelGainGold = 9;
        DataManager.goldMult = 4;

        c.SetState(GameController.GameState.Gaming);
        Assert.Equal((0, 0, 1), (DataManager.levelGainGold, DataManager.levelWaitToGainGold, DataManager.goldMult));
        // Written between the two calls as a marker: a second reset would put it back to 0.
        DataManager.levelGainGold = 7;
        c.SetState(GameController.GameState.Gaming);

        Assert.Equal(7, DataManager.levelGainGold);
        // No SdkHelper component exists in this test, so the report stays in the queue. It carries
        // the stored level id, 3, and not the table row, which would be 4.
        var queued = Assert.Single(SdkHelper.QueuedEvents);
        var start = Assert.IsType<SdkHelper.ProgressEvent>(queued);
        Assert.Equal((ProgressionStatus.Start, "3", (int?)null), (start.status, start.progress, start.score));
    }

    /// <summary>
    /// The third case leaves out the panel's file, to show that a missing screen changes neither
    /// the end state nor the report.
    /// </summary>
    [Theory]
    [InlineData(Actor.State.Dead, "FailPanel", 60, ProgressionStatus.Fail, true)]
    [InlineData(Actor.State.Win, "SettlePanel", 0, ProgressionStatus.Complete, true)]
    [InlineData(Actor.State.Dead, "FailPanel", 60, ProgressionStatus.Fail, false)]
    public void The_end_is_reported_once_and_its_screen_follows(Actor.State outcome, string panel, int waitFrames,
                                                                ProgressionStatus status, bool panelExists)
    {
        // Resources are looked up in this test's own folder, so a panel exists only if it is
        // written here. The root is static, which is why the finally block must put the old one
        // back for other tests.
        var resources = Path.Combine(dataFolder, "Resources");
        Directory.CreateDirectory(resources);
        if (panelExists) File.WriteAllText(Path.Combine(resources, panel + ".json"), $$"""{ "name": "{{panel}}" }""");
        var oldRoot = ResourceStore.Root;
        ResourceStore.Root = resources;
        try
        {
            UserModel.Instance.LevelId = 4;
            // Must come before play starts, or the start report would be queued and not sent at
            // once.
            AddAnalytics();
            var c = MakeController();
            c.SetState(GameController.GameState.Gaming);
            // Set after entering play, because that step clears the counter; 25 is then the score
            // expected in the final report.
            DataManager.levelGainGold = 25;
            probe.m_state = outcome;

            host.Step();
            Assert.Equal(GameController.GameState.End, c.GetState());
            Assert.Equal([(ProgressionStatus.Start, "4", null), (status, "4", 25)], Sent());

            // One second of game time at 60 frames per second for a death; the same frame for a win.
            if (waitFrames > 0)
            {
                // For a death, 59 more frames must pass with the canvas still empty. The two steps
                // after that cross the 60-frame mark with one frame to spare.
                host.Step(waitFrames - 1);
                Assert.Equal(0, canvas.Transform.ChildCount);
                host.Step(2);
            }
            if (panelExists) Assert.Equal(panel + "(Clone)", Assert.Single(canvas.Transform.Children).SceneObject.Name);
            else
            {
                Assert.Equal(0, canvas.Transform.ChildCount);
                Assert.Contains(log.Errors, e => e.Message.Contains($"Resource \"{panel}\" not found", StringComparison.Ordinal));
            }
            // The player's state still holds the outcome during these frames, so a controller that
            // reported on every frame would push the count above 2, one start and one result.
            host.Step(30);
            Assert.Equal(2, AnalyticsService.Current.Sent.Count);
            Assert.Equal(GameController.GameState.End, c.GetState());
        }
        finally
        {
            ResourceStore.Root = oldRoot;
        }
    }

    /// <summary>The analytics bootstrap, started and ready, so that reports are sent at once.</summary>
    private void AddAnalytics()
    {
        // The step is needed because the service becomes ready during a frame, not when the
        // component is added.
        new SceneObject("SdkHelper").AddComponent<SdkHelper>();
        host.Step();
    }

    [Fact]
    public void A_dead_player_before_play_starts_causes_nothing()
    {
        var c = MakeController();
        // The same state ends a run once play has begun; here the controller is still in None, so
        // it must be ignored.
        probe.m_state = Actor.State.Dead;
        host.Step(5);
        Assert.Equal(GameController.GameState.None, c.GetState());
        Assert.Empty(SdkHelper.QueuedEvents);
        // Without automatic level loading no level row is chosen.
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("@@@", StringComparison.Ordinal));
    }

    [Fact]
    public void Names_are_handed_out_without_repeats_then_start_again()
    {
        var c = MakeController();
        // Draws 23 names, all different. The 24th draw below must repeat one of them, which shows
        // that the pool holds exactly these 23.
        var names = Enumerable.Range(0, 23).Select(_ => c.GetRandomName()).ToList();
        Assert.Equal(23, names.Distinct().Count());
        Assert.Contains("Abigail", names);
        Assert.Contains("Olga", names);
        Assert.Contains(c.GetRandomName(), names);
    }
}
