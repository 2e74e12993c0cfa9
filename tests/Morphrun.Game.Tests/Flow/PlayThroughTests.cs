using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Input;

namespace Morphrun.Game.Tests.Flow;

/// <summary>Whole levels of the shipped game played headless by a simulated finger, from the first touch to the result.</summary>
public sealed class PlayThroughTests : FlowFixture
{
    private const int MaxFrames = 60 * 90;

    private (GameController c, Player p) Boot(int row)
    {
        GameBoot.Start(host.World, levelRow: row);
        var c = GameController.ins!;
        // The groups arrive one per frame; the finish figures are found when the last is placed.
        Assert.True(host.StepUntil(() => c.player!.endModels.Count == 5, 120), "the finish figures were not found");
        return (c, c.player!);
    }

    [Fact]
    public void Level_1_played_to_the_finish_wins_and_reports_one_completion()
    {
        // Strong enough that no gate on the way can end the run: the walk to a figure is played too.
        Player.StartEnergyOverride = 850;
        var (c, p) = Boot(1);
        PlayToTheEnd(c);

        Assert.True(c.GetState() == GameController.GameState.End, $"{c.GetState()} {p.m_state} {p.Transform.Position} e={p.energy} {string.Join(" | ", log.Lines.TakeLast(5))}");
        Assert.Equal(Actor.State.Win, p.m_state);
        var result = Assert.Single(AnalyticsService.Current.Sent, r => r.Status != ProgressionStatus.Start);
        Assert.Equal(ProgressionStatus.Complete, result.Status);
        host.Step(3);
        var panel = SceneObject.Find("SettlePanel(Clone)")?.GetComponent<Settle>();
        Assert.NotNull(panel);
        // The coins the runner met on the way: counted for the level, stored as they landed, and on the panel.
        host.RunSeconds(1.2f);
        Assert.True(DataManager.levelGainGold > 0, "the runner took no coin on the way");
        Assert.Equal(DataManager.levelGainGold, result.Score ?? -1);
        Assert.Equal(DataManager.levelGainGold, UserModel.Instance.Gold);
        Assert.Equal(DataManager.levelGainGold.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.goldText!.Text);
        Assert.Empty(log.Errors);
    }

    public enum Lane { Left, Middle, Right }

    /// <summary>The ground box round what <paramref name="t"/> and its parts draw.</summary>
    private static (Vector2 Min, Vector2 Max) Drawn(Transform t)
    {
        var boxes = t.SceneObject.GetComponentsInChildren<Morphrun.Engine.Assets.MeshDrawer>().Select(d => d.WorldBounds).ToArray();
        Assert.NotEmpty(boxes);
        return (new Vector2(boxes.Min(b => b.Min.X), boxes.Min(b => b.Min.Z)), new Vector2(boxes.Max(b => b.Max.X), boxes.Max(b => b.Max.Z)));
    }

    private static float Gap(Vector3 at, (Vector2 Min, Vector2 Max) box)
    {
        float dx = MathF.Max(0f, MathF.Max(box.Min.X - at.X, at.X - box.Max.X));
        float dz = MathF.Max(0f, MathF.Max(box.Min.Y - at.Z, at.Z - box.Max.Y));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    [Theory]
    [InlineData(850, Lane.Left)]
    [InlineData(850, Lane.Middle)]
    [InlineData(750, Lane.Right)]
    [InlineData(450, Lane.Right)]
    public void On_the_shipped_plaza_the_runner_walks_round_the_sleeping_figures_and_stops_beside_its_own(long energy, Lane lane)
    {
        Player.StartEnergyOverride = energy;
        var (c, p) = Boot(1);
        var finish = SceneObject.Find("Finish")!.Transform;
        var fingers = new SimulatedFingers(host.World);
        int f = fingers.Press(new Vector2(270, 300));
        host.Step();
        // Run to just before the line, then cross it in the chosen lane of the plaza.
        Assert.True(host.StepUntil(() => Vector3.Dot(finish.Position - p.Transform.Position, finish.Forward) < 1.5f, MaxFrames), "the runner never reached the finish");
        // The gates on the way take what they take; the finish is met in the form asked for.
        p.energy = energy;
        host.Step(2);
        float across = lane switch { Lane.Left => -3.6f, Lane.Middle => 0f, _ => 3.6f };
        var here = p.Transform.Position;
        var onLine = finish.Position + finish.Forward * Vector3.Dot(here - finish.Position, finish.Forward);
        p.Transform.Position = new Vector3(onLine.X, here.Y, onLine.Z) + finish.Right * across;
        Assert.True(host.StepUntil(() => p.m_state == Actor.State.None, 60), "the runner did not cross the finish");
        fingers.Release(f);

        var m = p.models[p.currentModelIndex];
        var own = p.endModels[m.SceneObject.Name];
        var runner = Drawn(m);
        float half = MathF.Max(runner.Max.X - runner.Min.X, runner.Max.Y - runner.Min.Y) * 0.5f;
        var figures = p.endModels.Values.Select(e => (e, box: Drawn(e))).ToArray();
        for (float t = 0; t <= p.currentModelIndex + 1 + 0.1f; t += host.FrameTime)
        {
            host.Step();
            foreach (var (e, box) in figures)
                Assert.True(Gap(m.Position, box) >= half, $"at {t:0.00} s the {m.SceneObject.Name} at {m.Position} is {Gap(m.Position, box):0.00} from {e.SceneObject.Name}'s body (needs {half:0.00})");
        }
        var ownBox = figures.Single(x => x.e == own).box;
        Assert.InRange(Gap(m.Position, ownBox), half, half + 1f);
        Assert.True(Vector3.Dot(m.Position - own.Position, own.Forward) > 0f, $"the runner stopped at {m.Position}, behind its figure at {own.Position}");
        Assert.True(host.StepUntil(() => c.GetState() == GameController.GameState.End, 180), "the finish did not end in a win");
        Assert.Equal(Actor.State.Win, p.m_state);
        Assert.Equal("victory", own.GetComponent<Morphrun.Engine.Animation.AnimationDriver>()!.CurrentState());
    }

    /// <summary>Presses, then wiggles the finger now and then, as a player's does, until the level ends; the fences keep the runner on.</summary>
    private void PlayToTheEnd(GameController c)
    {
        var fingers = new SimulatedFingers(host.World);
        int f = fingers.Press(new Vector2(270, 300));
        host.Step();
        Assert.Equal(GameController.GameState.Gaming, c.GetState());
        for (int i = 0; i < MaxFrames && c.GetState() != GameController.GameState.End; i++)
        {
            if (i % 90 == 45) fingers.Drag(f, new Vector2(i % 180 == 45 ? 12 : -12, 0));
            host.Step();
        }
        fingers.Release(f);
    }

    [Fact]
    public void The_next_level_after_the_button_counts_only_its_own_coins()
    {
        Player.StartEnergyOverride = 850;
        var (c, _) = Boot(1);
        PlayToTheEnd(c);
        host.Step(3);
        int first = DataManager.levelGainGold;
        var panel = SceneObject.Find("SettlePanel(Clone)")!.GetComponent<Settle>()!;
        host.RunSeconds(1.4f);
        Tap(panel.nextButton!);
        host.RunSeconds(1.3f);
        int afterReward = UserModel.Instance.Gold;
        Assert.Equal(first + panel.TotalGold, afterReward);
        PassUnlockBar();

        var next = GameController.ins!;
        Assert.NotSame(c, next);
        Assert.True(host.StepUntil(() => next.player!.endModels.Count == 5, 120), "the next level's finish figures were not found");
        PlayToTheEnd(next);
        Assert.Equal(Actor.State.Win, next.player!.m_state);
        host.Step(3);
        host.RunSeconds(1.2f);

        var second = SceneObject.Find("SettlePanel(Clone)")!.GetComponent<Settle>()!;
        Assert.True(DataManager.levelGainGold > 0, "the runner took no coin on the next level");
        Assert.Equal(DataManager.levelGainGold.ToString(System.Globalization.CultureInfo.InvariantCulture), second.goldText!.Text);
        Assert.Equal(afterReward + DataManager.levelGainGold, UserModel.Instance.Gold);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_level_played_by_its_row_shows_pays_and_is_followed_by_that_row()
    {
        StoredSettings.SetInt("levelId1", 3); // the player's own progress: level 4
        var (c, p) = Boot(12);
        host.Step();
        Assert.Equal("Level 12", c.gameUI!.LevelText!.Text);
        new SimulatedFingers(host.World).Press(new Vector2(270, 300));
        host.Step();
        // The level's end as the finish makes it: the controller sees a won runner.
        p.m_state = Actor.State.Win;
        host.Step(3);

        var panel = SceneObject.Find("SettlePanel(Clone)")!.GetComponent<Settle>()!;
        Assert.Equal("Level 12", panel.levelText!.Text);
        Assert.Equal(10 + 12, DataManager.levelWaitToGainGold);
        host.RunSeconds(1.4f);
        Tap(panel.nextButton!);
        host.RunSeconds(1.3f);
        PassUnlockBar();

        var next = GameController.ins!;
        Assert.NotSame(c, next);
        Assert.True(host.StepUntil(() => next.player!.endModels.Count == 5, 120), "the next level's finish figures were not found");
        Assert.Equal(13, next.buildingsNode!.GetComponentInChildren<Level>()!.levelCfg!.id);
        Assert.Equal("Level 13", next.gameUI!.LevelText!.Text);
        // Playing from a chosen row is not the player's progress.
        Assert.Equal(3, StoredSettings.GetInt("levelId1"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_runner_steered_off_an_open_track_dies_and_reports_one_failure()
    {
        // The first desert level: its environment has no fences, so a long drag takes the runner off.
        var (c, p) = Boot(6);
        var fingers = new SimulatedFingers(host.World);
        int f = fingers.Press(new Vector2(270, 300));
        host.Step(30);
        for (int i = 0; i < MaxFrames && c.GetState() != GameController.GameState.End; i++)
        {
            fingers.Drag(f, new Vector2(8, 0));
            host.Step();
        }

        Assert.Equal(GameController.GameState.End, c.GetState());
        Assert.Equal(Actor.State.Dead, p.m_state);
        Assert.Same(p.vcam_fail, p.current_vcam);
        var result = Assert.Single(AnalyticsService.Current.Sent, r => r.Status != ProgressionStatus.Start);
        Assert.Equal(ProgressionStatus.Fail, result.Status);
        host.Step(70);
        Assert.NotNull(SceneObject.Find("FailPanel(Clone)"));
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(6, -1)]
    [InlineData(16, 1)]
    [InlineData(21, 1)]
    public void A_runner_flung_far_sideways_off_a_level_still_dies(int row, int side)
    {
        // Open tracks (no fences): a few very fast drags throw the runner well past the strips of
        // death zone under the track; the floor under the whole level must still end the run.
        var (c, p) = Boot(row);
        var fingers = new SimulatedFingers(host.World);
        int f = fingers.Press(new Vector2(270, 300));
        host.Step(20);
        float widest = 0f;
        for (int i = 0; i < MaxFrames && c.GetState() != GameController.GameState.End; i++)
        {
            if (i < 12) fingers.Drag(f, new Vector2(side * 700, 0));
            host.Step();
            widest = MathF.Max(widest, MathF.Abs(p.Transform.Position.X));
        }

        Assert.True(c.GetState() == GameController.GameState.End, $"{c.GetState()} {p.m_state} {p.Transform.Position}");
        Assert.Equal(Actor.State.Dead, p.m_state);
        Assert.True(widest > 60f, $"the runner went only {widest} sideways");
        var result = Assert.Single(AnalyticsService.Current.Sent, r => r.Status != ProgressionStatus.Start);
        Assert.Equal(ProgressionStatus.Fail, result.Status);
    }
}
