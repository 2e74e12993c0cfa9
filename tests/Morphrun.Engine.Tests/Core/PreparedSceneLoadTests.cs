/*
 * Checks how a scene load that is given a background task is finished by the frame loop. The tests
 * register a build delegate, queue a load with LoadAsync and step the headless host by hand, so
 * the test decides when a frame runs. A ManualResetEventSlim holds the background work open until
 * it is set, which fixes the order of work and frames without sleeping. WaitForPreparation picks
 * between a host that blocks inside a step until the work is done and one that lets frames pass
 * meanwhile.
 */
namespace Morphrun.Engine.Tests.Core;

public sealed class PreparedSceneLoadTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    public enum Outcome { Succeeds, Fails }

    private void RegisterPrepared() => host.World.Scenes.Register("prepared", _ => new SceneObject("built").SetActive(true));

    [Theory]
    [InlineData(Outcome.Succeeds)]
    [InlineData(Outcome.Fails)]
    public void A_waiting_load_shows_one_frame_then_waits_for_its_work_and_builds_even_when_the_work_failed(Outcome outcome)
    {
        using var log = new LogCapture();
        RegisterPrepared();
        // While the gate is closed the work can't finish, so the first step below must return
        // without waiting for it; a step that waited there would hang the test.
        var gate = new ManualResetEventSlim();
        var work = Task.Run(() =>
        {
            gate.Wait();
            if (outcome == Outcome.Fails) throw new InvalidOperationException("the disk went away");
        });

        var op = host.World.Scenes.LoadAsync("prepared", work);
        host.Step();
        Assert.False(op.IsDone); // the frame before is always shown
        Assert.Null(SceneObject.Find("built"));

        // Must come before the next step, which blocks this thread until the work ends.
        gate.Set();
        host.Step(); // waits for the work
        Assert.True(op.IsDone);
        Assert.NotNull(SceneObject.Find("built"));
        // Compares two booleans, so a successful run must also log no such warning.
        Assert.Equal(outcome == Outcome.Fails, log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("the disk went away")));
    }

    [Fact]
    public void A_load_that_does_not_wait_lets_frames_pass_until_its_work_is_done_and_keeps_later_loads_behind_it()
    {
        RegisterPrepared();
        host.World.Scenes.Register("after", _ => new SceneObject("later").SetActive(true));
        host.World.Scenes.WaitForPreparation = false;
        var gate = new ManualResetEventSlim();
        var work = Task.Run(gate.Wait);

        var first = host.World.Scenes.LoadAsync("prepared", work);
        var second = host.World.Scenes.LoadAsync("after");
        for (int i = 0; i < 5; i++) host.Step();
        Assert.False(first.IsDone);
        Assert.False(second.IsDone);

        gate.Set();
        // Opening the gate only lets the task go on. The next step builds only if the task has
        // really completed, so the test waits for that first.
        SpinWait.SpinUntil(() => work.IsCompleted, TimeSpan.FromSeconds(10));
        host.Step();
        Assert.True(first.IsDone);
        // One step finishes one load: the second needs a step of its own although it has no work.
        Assert.False(second.IsDone);
        host.Step();
        Assert.True(second.IsDone);
        Assert.NotNull(SceneObject.Find("later"));
    }

    public enum Host { Waits, LetsFramesPass }

    [Theory]
    [InlineData(Host.Waits)]
    [InlineData(Host.LetsFramesPass)]
    public void A_host_that_lets_frames_pass_can_hold_a_prepared_build_for_its_own_work_and_a_waiting_host_is_never_held(Host kind)
    {
        RegisterPrepared();
        var scenes = host.World.Scenes;
        scenes.WaitForPreparation = kind == Host.Waits;
        bool ready = false;
        int asked = 0;
        scenes.ReadyToBuild = () => { asked++; return ready; };
        // The task is already complete, so Prepared is true at once, before a frame has run.
        var op = scenes.LoadAsync("prepared", Task.CompletedTask);
        Assert.True(scenes.Prepared);

        for (int i = 0; i < 4; i++) host.Step();
        if (kind == Host.Waits)
        {
            // Built in the same frame as without the hold: a run that waits steps the same frames.
            Assert.True(op.IsDone);
            Assert.Equal(0, asked);
            return;
        }
        Assert.False(op.IsDone);
        Assert.True(scenes.Prepared);
        Assert.Null(SceneObject.Find("built"));

        ready = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.False(scenes.Prepared);
        Assert.NotNull(SceneObject.Find("built"));
    }

    [Fact]
    public void A_load_is_not_prepared_while_its_work_runs_nor_when_it_has_no_work()
    {
        var gate = new ManualResetEventSlim();
        var work = Task.Run(gate.Wait);
        host.World.Scenes.WaitForPreparation = false;
        RegisterPrepared();
        host.World.Scenes.LoadAsync("prepared", work);
        Assert.False(host.World.Scenes.Prepared);
        gate.Set();
        SpinWait.SpinUntil(() => work.IsCompleted, TimeSpan.FromSeconds(10));
        // No step runs in between, so Prepared must follow the task's own state.
        Assert.True(host.World.Scenes.Prepared);

        using var other = new HeadlessHost();
        other.World.Scenes.Register("plain", _ => { });
        other.World.Scenes.LoadAsync("plain");
        Assert.False(other.World.Scenes.Prepared);
    }
}
