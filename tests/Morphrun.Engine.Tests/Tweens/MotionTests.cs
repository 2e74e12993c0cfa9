/*
 * Runs motions frame by frame on a headless host and compares the driven value with one worked out
 * by hand. Most float cases start from the field below through Drive, add options such as a delay,
 * loops or snapping, step the host a number of frames and then read the field. The rest move
 * transforms, or in the second class a material, through their extension methods. Motions advance
 * only when the host steps, so anything expected earlier must have been written by the call
 * itself.
 */
using System.Numerics;
using Morphrun.Engine.Tweens;

namespace Morphrun.Engine.Tests.Tweens;

public sealed class MotionTests : IDisposable
{
    // A tenth of a second per frame keeps the expected values readable.
    private readonly HeadlessHost host = new(frameTime: 0.1f);
    /// <summary>
    /// The motion reads and writes this field through the lambdas in Drive. A test sets it first,
    /// because the motion takes its start from here.
    /// </summary>
    private float value;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Linear easing makes the expected value start + (end − start) × passed time / seconds, so a
    /// drive from 0 to 10 in one second gains 1 a frame.
    /// </summary>
    private Motion<float> Drive(float end, float seconds) =>
        Motions.Float(() => value, v => value = v, end, seconds).Eased(Easing.Linear);

    /// <summary>
    /// The delay takes 5 frames and the motion 10. After frame 5 the start is 5, so frame 10 gives
    /// 5 + 7 × 0.5 = 8.5 and frame 15 the end, 12. A start taken at creation would be 2 and give 7
    /// at frame 10.
    /// </summary>
    [Theory]
    [InlineData(2, 2f)]      // waiting: untouched
    [InlineData(4, 5f)]      // still waiting, but the value was changed meanwhile
    [InlineData(5, 5f)]      // delay over: start taken now (5)
    [InlineData(10, 8.5f)]   // half-way from 5 to 12
    [InlineData(15, 12f)]
    public void Delay_waits_and_takes_the_start_when_it_ends(int frames, float expected)
    {
        value = 2f;
        Drive(12f, 1f).Delayed(0.5f);
        host.Step(Math.Min(frames, 2));
        // The value changes after the second frame, inside the delay. The row with 2 frames never
        // gets here and sees the 2 untouched.
        if (frames > 2) { value = 5f; host.Step(frames - 2); }
        Assert.Equal(expected, value, 3);
    }

    /// <summary>
    /// Reads the enum itself, so a new easing is tested without an edit here.
    /// </summary>
    public static TheoryData<Easing> AllEasings()
    {
        var data = new TheoryData<Easing>();
        foreach (var e in Enum.GetValues<Easing>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEasings))]
    public void Every_easing_starts_at_0_and_ends_at_1(Easing easing)
    {
        Assert.Equal(0f, Eases.Evaluate(easing, 0f));
        Assert.Equal(1f, Eases.Evaluate(easing, 1f));
        // Progress outside 0 to 1 is held at the ends. The comparisons are exact, so a formula
        // that only comes close to 0 or 1 fails.
        Assert.Equal(0f, Eases.Evaluate(easing, -0.5f));
        Assert.Equal(1f, Eases.Evaluate(easing, 1.5f));
        // A motion with that easing lands exactly on its end.
        value = 0f;
        var m = Drive(3f, 0.5f).Eased(easing);
        host.Step(5);
        Assert.False(m.IsAlive);
        Assert.Equal(3f, value);
    }

    /// <summary>
    /// The In and Out values follow from powers of one half: 0.5² = 0.25, 1 − 0.5³ = 0.875, 0.5⁵ =
    /// 0.03125. An InOut curve joins its two mirrored halves at 0.5.
    /// </summary>
    [Theory]
    [InlineData(Easing.QuadIn, 0.25f)]
    [InlineData(Easing.QuadOut, 0.75f)]
    [InlineData(Easing.CubicOut, 0.875f)]
    [InlineData(Easing.QuintIn, 0.03125f)]
    [InlineData(Easing.SineInOut, 0.5f)]
    [InlineData(Easing.ExpoInOut, 0.5f)]
    [InlineData(Easing.CircInOut, 0.5f)]
    [InlineData(Easing.BounceInOut, 0.5f)]
    [InlineData(Easing.ElasticInOut, 0.5f)]
    [InlineData(Easing.BackInOut, 0.5f)]
    public void Easing_midpoints(Easing easing, float expected) =>
        Assert.Equal(expected, Eases.Evaluate(easing, 0.5f), 4);

    [Theory]
    [InlineData(Easing.BackOut)]
    [InlineData(Easing.ElasticOut)]
    public void Overshooting_easings_pass_the_end(Easing easing)
    {
        float max = 0f;
        // Samples 0.01 to 0.99. The ends are left out because they are pinned to 0 and 1 and
        // cannot show an overshoot.
        for (int i = 1; i < 100; i++) max = MathF.Max(max, Eases.Evaluate(easing, i / 100f));
        Assert.True(max > 1f);
    }

    /// <summary>
    /// Built without Drive, which would set Linear and hide the default.
    /// </summary>
    [Fact]
    public void Default_easing_is_the_documented_one() =>
        Assert.Equal(Motions.DefaultEasing, Motions.Float(() => 0f, _ => { }, 1f, 1f).Easing);

    /// <summary>
    /// Progress must be kept apart from the rounded value that is written. Adding 0.1 to a value
    /// rounded back to 0 in each frame would never leave 0.
    /// </summary>
    [Theory]
    [InlineData(3, 0f)]   // 0.3 rounds down
    [InlineData(6, 1f)]   // 0.6 rounds up
    [InlineData(10, 1f)]
    public void Snapping_writes_whole_units(int frames, float expected)
    {
        value = 0f;
        Drive(1f, 1f).Snapped();
        host.Step(frames);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void Snapping_rounds_each_vector_component()
    {
        var o = new SceneObject("o");
        o.Transform.AnimateLocalPosition(new Vector3(10f, -10f, 1f), 1f).Eased(Easing.Linear).Snapped();
        host.Step(3); // 0.3 of the way: (3, -3, 0.3)
        Assert.Equal(new Vector3(3f, -3f, 0f), o.Transform.LocalPosition);
    }

    /// <summary>
    /// A pass lasts 10 frames, so 12 frames are 0.2 into the second: 2 after a restart, 10 − 2 = 8
    /// on the way back. Three passes end at frame 30, and the callback runs once for the whole
    /// motion, not once a pass.
    /// </summary>
    [Theory]
    [InlineData(LoopStyle.Restart, 5, 5f, true)]
    [InlineData(LoopStyle.Restart, 12, 2f, true)]       // second pass, restarted from 0
    [InlineData(LoopStyle.Restart, 25, 5f, true)]
    [InlineData(LoopStyle.Restart, 30, 10f, false)]
    [InlineData(LoopStyle.BackAndForth, 5, 5f, true)]
    [InlineData(LoopStyle.BackAndForth, 12, 8f, true)]  // second pass runs back
    [InlineData(LoopStyle.BackAndForth, 22, 2f, true)]  // third pass forward again
    [InlineData(LoopStyle.BackAndForth, 30, 10f, false)]
    public void Loops_restart_or_turn_back(LoopStyle style, int frames, float expected, bool alive)
    {
        value = 0f;
        int done = 0;
        var m = Drive(10f, 1f).Repeat(3, style).WhenDone(() => done++);
        host.Step(frames);
        Assert.Equal(expected, value, 3);
        Assert.Equal(alive, m.IsAlive);
        Assert.Equal(alive ? 0 : 1, done);
    }

    /// <summary>
    /// Two passes take 20 frames, and the second ends where the first began; the 5 extra frames
    /// must not move the value again.
    /// </summary>
    [Fact]
    public void Even_back_and_forth_loops_end_at_the_start()
    {
        value = 0f;
        var m = Drive(10f, 1f).Repeat(2, LoopStyle.BackAndForth);
        host.Step(25);
        Assert.False(m.IsAlive);
        Assert.Equal(0f, value, 4);
    }

    [Fact]
    public void Endless_loops_never_end()
    {
        value = 0f;
        var m = Drive(10f, 0.5f).Repeat(-1);
        // 203 frames are 20.3 s, or 40 passes of 0.5 s and 0.3 s more: 0.3 / 0.5 of 10 is 6.
        host.Step(203);
        Assert.True(m.IsAlive);
        Assert.Equal(6f, value, 3);
    }

    public enum Stop { Cancel, CancelFinishing, Finish, CancelAllByTarget, FinishAllByTarget, CancelAllById }

    /// <summary>
    /// Every row stops the motion at 4 of 10. Plain cancelling keeps the 4 and skips the callback;
    /// finishing writes 10 and calls it once, whether reached through the motion, its owner or its
    /// tag.
    /// </summary>
    [Theory]
    [InlineData(Stop.Cancel, 4f, 0)]
    [InlineData(Stop.CancelFinishing, 10f, 1)]
    [InlineData(Stop.Finish, 10f, 1)]
    [InlineData(Stop.CancelAllByTarget, 4f, 0)]
    [InlineData(Stop.FinishAllByTarget, 10f, 1)]
    [InlineData(Stop.CancelAllById, 4f, 0)]
    public void Cancel_leaves_the_value_and_finish_jumps_to_the_end(Stop how, float expected, int doneCalls)
    {
        value = 0f;
        var owner = new object();
        int done = 0;
        var m = Drive(10f, 1f).OwnedBy(owner).Tagged("fade").WhenDone(() => done++);
        host.Step(4);
        switch (how)
        {
            case Stop.Cancel: m.Cancel(); break;
            case Stop.CancelFinishing: m.Cancel(finish: true); break;
            case Stop.Finish: m.Finish(); break;
            case Stop.CancelAllByTarget: Assert.Equal(1, Motions.CancelAll(owner)); break;
            case Stop.FinishAllByTarget: Assert.Equal(1, Motions.FinishAll(owner)); break;
            case Stop.CancelAllById: Assert.Equal(1, Motions.CancelAll("fade")); break;
        }
        Assert.False(m.IsAlive);
        Assert.Equal(expected, value, 3);
        // Further frames show that the stopped motion is no longer driven: the value and the
        // number of callbacks must stay as they were.
        host.Step(10);
        m.Finish(); // an ended motion stays ended
        Assert.Equal(expected, value, 3);
        Assert.Equal(doneCalls, done);
        Assert.False(Motions.IsMoving(owner));
    }

    [Fact]
    public void Finishing_an_endless_loop_ends_its_current_pass()
    {
        value = 0f;
        int done = 0;
        var m = Drive(10f, 1f).Repeat(-1, LoopStyle.BackAndForth).WhenDone(() => done++);
        host.Step(13); // in the second (backward) pass
        // The pass under way runs from 10 back to 0, so its end is 0, not the motion's own end
        // value of 10.
        m.Finish();
        Assert.Equal(0f, value, 3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Pause_holds_and_resume_goes_on()
    {
        value = 0f;
        var m = Drive(10f, 1f);
        host.Step(3);
        m.Pause();
        host.Step(5);
        Assert.Equal(3f, value, 3);
        // A paused motion is still alive but not playing. The 5 frames held do not count, so 3
        // frames before and 2 after give 5.
        Assert.True(m.IsAlive);
        Assert.False(m.IsPlaying);
        m.Resume();
        host.Step(2);
        Assert.Equal(5f, value, 3);
    }

    [Fact]
    public void Starting_at_a_given_value_writes_it_at_once_and_ends_at_the_current_value()
    {
        var o = new SceneObject("o");
        o.Transform.LocalPosition = new Vector3(5f, 1f, 0f);
        // StartingAt turns the motion round: the 99 is dropped and the current x, 5, becomes the
        // end. Half-way from 2 to 5 is 3.5.
        var m = o.Transform.AnimateLocalX(99f, 1f).Eased(Easing.Linear).StartingAt(2f);
        Assert.Equal(2f, o.Transform.LocalPosition.X);
        host.Step(5);
        Assert.Equal(3.5f, o.Transform.LocalPosition.X, 3);
        host.Step(5);
        Assert.Equal(new Vector3(5f, 1f, 0f), o.Transform.LocalPosition);
        Assert.False(m.IsAlive);
    }

    [Fact]
    public void Offset_ends_are_counted_from_the_start()
    {
        var o = new SceneObject("o");
        o.Transform.LocalScale = new Vector3(2f);
        // The end is the start plus the given vector: 2 + (1, 0, −1) = (3, 2, 1). The easing is
        // left at its default, as only the end is read.
        o.Transform.AnimateScale(new Vector3(1f, 0f, -1f), 0.5f).AsOffset();
        host.Step(5);
        Assert.Equal(new Vector3(3f, 2f, 1f), o.Transform.LocalScale);
    }

    [Fact]
    public void Game_time_motions_stand_still_at_time_scale_0_and_real_time_ones_do_not()
    {
        float real = 0f;
        value = 0f;
        Drive(10f, 1f);
        Motions.Float(() => real, v => real = v, 10f, 1f).Eased(Easing.Linear).UseRealTime();
        // Only the motion on real time goes on at scale 0. Back at scale 1 the other continues
        // from 0, and 2 frames give 2 with nothing caught up.
        host.World.TimeScale = 0f;
        host.Step(5);
        Assert.Equal(0f, value);
        Assert.Equal(5f, real, 3);
        host.World.TimeScale = 1f;
        host.Step(2);
        Assert.Equal(2f, value, 3);
    }

    [Fact]
    public void A_destroyed_target_ends_its_motion_quietly()
    {
        using var log = new LogCapture();
        var o = new SceneObject("o");
        int done = 0;
        var m = o.Transform.AnimateLocalPosition(Vector3.One, 1f).WhenDone(() => done++);
        host.Step(2);
        SceneObject.Destroy(o);
        host.Step(20);
        Assert.False(m.IsAlive);
        // Dead but not finished tells this ending from a normal one; the callback stays silent and
        // no error is logged.
        Assert.False(m.IsFinished);
        Assert.Equal(0, done);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Euler_rotation_turns_the_shortest_way()
    {
        var o = new SceneObject("o");
        o.Transform.LocalEulerAngles = new Vector3(0f, 350f, 0f);
        o.Transform.AnimateLocalEuler(new Vector3(0f, 10f, 0f), 1f).Eased(Easing.Linear);
        host.Step(5);
        // From 350° to 10° the short way is 20° through 0, so half-way is 0°; plain interpolation
        // of the numbers would give 180°. Comparing rotations by angle avoids the choice between 0
        // and 360.
        Assert.Equal(0f, MathUtil.Angle(o.Transform.LocalRotation, MathUtil.Euler(0f, 0f, 0f)), 1);
        host.Step(5);
        Assert.Equal(10f, o.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void World_position_axis_keeps_the_other_axes_current()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(0f, 10f, 0f);
        var o = new SceneObject("o");
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        // Both motions write the same position in each frame. If the world x motion wrote back y
        // and z remembered from its start, it would undo the local z motion and the result would
        // not reach z = 2.
        o.Transform.AnimatePositionX(4f, 1f).Eased(Easing.Linear);
        o.Transform.AnimateLocalZ(2f, 1f).Eased(Easing.Linear);
        host.Step(10);
        Assert.Equal(new Vector3(4f, 10f, 2f), o.Transform.Position);
    }
}

/// <summary>
/// Covers the material shortcuts, where the material itself is the owner by which Motions finds
/// them, without a call to OwnedBy. FinishAll jumps to blue before the alpha motion starts, so the
/// last comparison shows that alpha alone changes from there.
/// </summary>
public sealed class MaterialMotionTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.1f);

    public void Dispose() => host.Dispose();

    [Fact]
    public void Material_colour_and_alpha_shortcuts_drive_the_main_colour()
    {
        var m = new Morphrun.Engine.Assets.Material { Color = new Color(1, 0, 0, 1) };
        m.AnimateColor(new Color(0, 0, 1, 1), 1f).Eased(Easing.Linear);
        host.Step(5);
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), m.Color);
        Assert.True(Motions.IsMoving(m));
        Assert.Equal(1, Motions.FinishAll(m));
        m.AnimateAlpha(0f, 0.5f).Eased(Easing.Linear);
        host.Step(5);
        Assert.Equal(new Color(0, 0, 1, 0), m.Color);
    }
}
