/*
 * Runs schedules and single motions on a headless host, frame by frame, and compares the values
 * and callbacks they leave behind. The helpers A, B and C make linear motions that write to the
 * fields a, b and c, so a field shows how far its motion has played, while journal keeps the order
 * of callbacks. A test builds its schedule, steps the host, by default 0.1 s a frame, and then
 * looks. xUnit makes a new instance for every test, so the fields start at zero and the journal
 * empty.
 */
using System.Numerics;
using Morphrun.Engine.Tweens;

namespace Morphrun.Engine.Tests.Tweens;

/// <summary>Builds a schedule in its frame step and notes whether its callback ran before its own late step.</summary>
public sealed class ScheduleMaker : Behaviour
{
    public readonly List<string> journal = [];
    public bool build;

    protected override void OnUpdate()
    {
        if (!build) return;
        build = false;
        Motions.Schedule().Wait(0f).Call(() => journal.Add("callback"));
        // Written after the chain is built: a callback run inside Call would put "callback" ahead
        // of "built".
        journal.Add("built");
    }

    protected override void OnLateUpdate() => journal.Add("late");
}

public sealed class ScheduleTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.1f);
    private readonly List<string> journal = [];
    private float a, b, c;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The motion takes its start from the field through the getter and writes progress back
    /// through the setter; 0.1 s of a 0.2 s motion from 0 to 1 reads 0.5.
    /// </summary>
    private Motion<float> A(float end, float s) => Motions.Float(() => a, v => a = v, end, s).Eased(Easing.Linear);
    private Motion<float> B(float end, float s) => Motions.Float(() => b, v => b = v, end, s).Eased(Easing.Linear);
    private Motion<float> C(float end, float s) => Motions.Float(() => c, v => c = v, end, s).Eased(Easing.Linear);

    [Fact]
    public void A_zero_wait_then_a_callback_runs_on_the_first_update_not_while_building()
    {
        Motions.Schedule().Wait(0f).Call(() => journal.Add("cb"));
        Assert.Empty(journal);
        host.Step();
        Assert.Equal(["cb"], journal);
    }

    [Fact]
    public void A_schedule_built_in_a_frame_step_calls_back_in_that_frame_after_the_step()
    {
        var maker = new SceneObject("m").AddComponent<ScheduleMaker>();
        host.Step();
        maker.journal.Clear();
        maker.build = true;
        host.Step();
        Assert.Equal(["built", "callback", "late"], maker.journal);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(2f)]    // one long frame crosses every step: the order stays the same
    public void Steps_joins_waits_and_callbacks_keep_their_order(float frameTime)
    {
        host.FrameTime = frameTime;
        var s = Motions.Schedule()
            .Then(A(1f, 0.3f).WhenDone(() => journal.Add("A")))
            .With(B(1f, 0.2f).WhenDone(() => journal.Add("B")))
            .Wait(0.2f)
            .Call(() => journal.Add("c1"))
            .Then(C(1f, 0.2f).WhenDone(() => journal.Add("C")))
            .Call(() => journal.Add("c2"))
            .WhenDone(() => journal.Add("done"));
        // B runs beside A and callbacks take no time, so the length is 0.3 + 0.2 + 0.2 = 0.7. B
        // ends at 0.2, A at 0.3 and c1 falls at 0.5; C, c2 and done share 0.7, where only their
        // place in the chain orders them.
        Assert.Equal(0.7f, s.Duration, 5);
        host.Step(10);
        Assert.Equal(["B", "A", "c1", "C", "c2", "done"], journal);
        Assert.Equal((1f, 1f, 1f), (a, b, c));
    }

    [Theory]
    [InlineData(2, 0f, 0f, 0f)]
    [InlineData(4, 0f, 0.5f, 0f)]   // the prepended step runs first
    [InlineData(6, 0f, 1f, 0f)]
    [InlineData(8, 0.5f, 1f, 0.5f)] // the inserted and the joined step run together
    [InlineData(10, 1f, 1f, 1f)]
    public void Insert_join_and_prepend_place_steps_in_time(int frames, float ea, float eb, float ec)
    {
        Motions.Schedule()
            .At(0.1f, A(1f, 0.2f))
            .With(C(1f, 0.2f))
            .Before(B(1f, 0.4f).Delayed(0.2f)); // 0.6 s before everything: A and C move to 0.7
        // B waits until 0.2 and plays until 0.6, so 4 frames show it half-way. A and C play from
        // 0.7 to 0.9, so 8 frames show them at 0.1 / 0.2 = 0.5.
        host.Step(frames);
        Assert.Equal((ea, eb, ec), (a, b, c));
    }

    [Fact]
    public void Steps_take_their_start_when_reached_and_keep_it_for_later_passes()
    {
        a = 0f;
        var s = Motions.Schedule()
            .Then(A(10f, 0.2f))
            .Wait(0.2f)
            .Then(A(20f, 0.2f))
            .Repeat(2);
        host.Step(3);
        a = 4f;            // changed between the steps: the second step starts from 4
        host.Step(2);      // t = 0.5: second step half-way
        Assert.Equal(12f, a, 3);
        host.Step(2);      // t = 0.7: second pass, first step half-way from its held start 0
        // The first pass left a at 20, so a start read anew would give 15 here instead of 10 * 0.5
        // = 5. The 12 before and after is 4 + (20 - 4) * 0.5.
        Assert.Equal(5f, a, 3);
        host.Step(4);      // t = 1.1: second step half-way again from its held 4
        Assert.Equal(12f, a, 3);
        host.Step(1);
        Assert.False(s.IsAlive);
        Assert.Equal(20f, a, 3);
    }

    [Fact]
    public void Endless_restarting_schedule_calls_back_every_pass()
    {
        var s = Motions.Schedule()
            .Then(A(1f, 0.2f))
            .Call(() => journal.Add("x"))
            .Wait(0.1f)
            .Repeat(-1);
        // A pass lasts 0.3 s, so the callbacks fall at 0.2, 0.5 and 0.8. The run stops at 0.9,
        // where a pass ends and no callback lies, so a small rounding error cannot change the
        // count.
        host.Step(9);
        Assert.Equal(3, journal.Count);
        Assert.True(s.IsAlive);
    }

    [Fact]
    public void A_frame_spanning_many_passes_leaves_the_schedule_playing_the_right_pass()
    {
        var s = Motions.Schedule().Then(A(1f, 0.2f)).Wait(0.1f).Repeat(-1);
        host.FrameTime = 3.05f; // ten whole passes and a sixth of the next
        host.Step();
        // Ten passes take 3.0 s; the 0.05 s left over is a quarter of A's 0.2 s.
        Assert.Equal(0.25f, a, 3);
        Assert.True(s.IsAlive);
    }

    [Fact]
    public void Back_and_forth_schedule_plays_its_steps_backwards()
    {
        var s = Motions.Schedule()
            .Then(A(1f, 0.2f))
            .Call(() => journal.Add("mid"))
            .Then(B(1f, 0.2f))
            .Repeat(2, LoopStyle.BackAndForth);
        // A pass lasts 0.4 s, so t = 0.5 is position 0.3 on the way back, with B half undone. Two
        // more frames reach position 0.1 and cross the callback at 0.2 a second time.
        host.Step(5); // 0.1 into the backward pass
        Assert.Equal((1f, 0.5f), (a, b));
        Assert.Equal(["mid"], journal);
        host.Step(2); // past the callback on the way back
        Assert.Equal(["mid", "mid"], journal);
        Assert.Equal(0.5f, a, 3);
        host.Step(2);
        Assert.False(s.IsAlive);
        Assert.Equal((0f, 0f), (a, b));
    }

    [Fact]
    public void Cancelling_a_schedule_stops_its_steps_and_skips_its_callbacks()
    {
        var s = Motions.Schedule().Then(A(1f, 0.4f)).Call(() => journal.Add("cb"));
        host.Step(2);
        s.Cancel();
        host.Step(5);
        Assert.Empty(journal);
        Assert.Equal(0.5f, a, 3);
    }

    [Fact]
    public void Finishing_a_schedule_runs_what_is_left_in_order()
    {
        var s = Motions.Schedule()
            .Then(A(1f, 0.4f).WhenDone(() => journal.Add("A")))
            .Wait(5f)
            .Call(() => journal.Add("cb"))
            .WhenDone(() => journal.Add("done"));
        host.Step(1);
        // Finish does its work inside the call: the checks follow without another step, and the 5
        // s wait is passed over.
        s.Finish();
        Assert.Equal(["A", "cb", "done"], journal);
        Assert.Equal(1f, a);
    }

    [Fact]
    public void A_step_whose_target_is_destroyed_is_skipped_quietly()
    {
        using var log = new LogCapture();
        var o = new SceneObject("o");
        var s = Motions.Schedule()
            .Then(o.Transform.AnimateLocalPosition(Vector3.One, 0.5f))
            .Call(() => journal.Add("cb"));
        // The target goes after 0.2 s of a 0.5 s step. The schedule itself was given no owner, so
        // it plays on, and its callback has run by 0.7 s.
        host.Step(2);
        SceneObject.Destroy(o);
        host.Step(5);
        Assert.Equal(["cb"], journal);
        Assert.False(s.IsAlive);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_schedule_owned_by_a_destroyed_object_ends_quietly()
    {
        var o = new SceneObject("o");
        // The transform is passed for the whole schedule here, not for one step, so destroying its
        // object drops the callback too, though 1.2 s pass in all.
        var s = Motions.Schedule(o.Transform).Wait(1f).Call(() => journal.Add("cb"));
        host.Step(2);
        SceneObject.Destroy(o);
        host.Step(10);
        Assert.Empty(journal);
        Assert.False(s.IsAlive);
    }

    [Fact]
    public void Schedules_stand_still_at_time_scale_0()
    {
        Motions.Schedule().Wait(0.3f).Call(() => journal.Add("cb"));
        host.World.TimeScale = 0f;
        host.Step(10);
        Assert.Empty(journal);
        host.World.TimeScale = 1f;
        host.Step(3);
        Assert.Equal(["cb"], journal);
    }

    [Fact]
    public void Motions_made_by_a_callback_start_counting_in_the_next_frame()
    {
        Motion<float>? later = null;
        A(1f, 0.2f).WhenDone(() => later = B(1f, 0.2f));
        host.Step(2);
        Assert.NotNull(later);
        Assert.Equal(0f, b);  // first update at time 0 in the frame it was made
        host.Step(1);
        Assert.Equal(0.5f, b, 3);
    }

    [Fact]
    public void A_playing_motion_cannot_join_a_schedule_and_an_endless_one_never_can()
    {
        var m = A(1f, 1f);
        // One step sets m playing before it is offered to a schedule. The endless motion below is
        // refused without having played a frame, and with a different exception.
        host.Step();
        Assert.Throws<InvalidOperationException>(() => Motions.Schedule().Then(m));
        Assert.Throws<ArgumentException>(() => Motions.Schedule().Then(B(1f, 1f).Repeat(-1)));
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.05f)]
    [InlineData(0.55f, 0.5f, 0f)]
    [InlineData(0.45f, 0.5f, 0.05f)]
    public void A_closing_callback_runs_when_the_float_length_rounds_below_the_exact_end(float wait, float move, float fade)
    {
        using var fine = new HeadlessHost(frameTime: 1f / 60f);
        bool done = false;
        var s = Motions.Schedule().Wait(wait).Then(A(1f, move));
        if (fade > 0) s.Then(B(1f, fade));
        s.Call(() => done = true);
        // Running 0.1 s past the summed length leaves about six frames for the closing callback.
        fine.RunSeconds(wait + move + fade + 0.1f);
        Assert.True(done);
        Assert.False(s.IsAlive);
    }
}
