/*
 * Runs an AnimationDriver frame by frame on a small two-layer chart and checks its triggers,
 * transitions, events, fades and layers. The constructor builds a model with the parts, a listener
 * and the driver, then steps once, so every test begins in "idle". A test fires triggers or enters
 * states, steps the host and reads part positions, driver state or the event names heard. Unless a
 * test changes the frame time or the speed, expected values follow from the number of frames times
 * 0.1 s.
 */
using System.Numerics;
using System.Text;
using Morphrun.Engine.Animation;

namespace Morphrun.Engine.Tests.Animation;

/// <summary>Notes the clip events its object receives.</summary>
public sealed class EventListener : Behaviour
{
    public readonly List<string> heard = [];
    /// <summary>
    /// Nothing is overridden here, so the sender must find this method by its name and string
    /// parameter; renaming it would leave the list empty.
    /// </summary>
    public void OnAnimationEvent(string name) => heard.Add(name);
}

public sealed class AnimationTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.1f);

    // Parts: Body/Arm and Body/Leg. "idle" holds Arm at x 0 and Leg at x 0; "wave" moves Arm x from
    // 0 to 1 each second; "pose" holds Arm at x 10 and has no Leg; "jump" runs 0.3 s once.
    private const string Chart = """
    {
      "parameters": { "pace": 2 },
      "layers": [
        {
          "name": "Base", "default": "idle",
          "states": {
            "idle": { "clip": { "loop": true, "parts": { "Arm": { "position": [[0, 0,0,0]] }, "Leg": { "position": [[0, 0,0,0]] } } } },
            "wave": { "clip": { "loop": true, "length": 1,
                                "parts": { "Arm": { "position": [[0, 0,0,0], [1, 1,0,0]] } },
                                "events": [{ "time": 0, "name": "begin" }, { "time": 0.5, "name": "half" }] } },
            "pose": { "clip": { "parts": { "Arm": { "position": [[0, 10,0,0]] } } } },
            "fast": { "clip": { "loop": true, "length": 1, "parts": { "Arm": { "position": [[0, 0,0,0], [1, 1,0,0]] } } },
                      "speedParameter": "pace" },
            "jump": { "clip": { "length": 0.3, "parts": { "Leg": { "position": [[0, 0,5,0]] } },
                                "events": [{ "time": 0.3, "name": "landed" }] } },
          },
          "transitions": [
            { "from": "*", "trigger": "wave", "to": "wave" },
            { "from": "*", "trigger": "pose", "to": "pose", "fade": 0.4 },
            { "from": "*", "trigger": "jump", "to": "jump" },
            { "from": "jump", "atEnd": true, "to": "idle" },
            { "from": "idle", "trigger": "fast", "to": "fast" },
          ]
        },
        {
          "name": "Upper", "default": "rest",
          "states": {
            "rest":   { "clip": { "parts": {} } },
            "attack": { "clip": { "parts": { "Arm": { "position": [[0, 0,7,0]] } } } }
          }
        }
      ]
    }
    """;

    private readonly SceneObject model;
    private readonly Transform arm, leg;
    private readonly AnimationDriver driver;
    private readonly EventListener listener;

    public AnimationTests()
    {
        model = new SceneObject("model");
        // Body stands between the model and its parts, so the driver has to look deeper than
        // direct children.
        var body = new SceneObject("Body");
        body.Transform.SetParent(model.Transform, false);
        arm = new SceneObject("Arm").Transform;
        arm.SetParent(body.Transform, false);
        leg = new SceneObject("Leg").Transform;
        leg.SetParent(body.Transform, false);
        // The listener is on the same object as the driver, which is where clip events are
        // delivered.
        listener = model.AddComponent<EventListener>();
        driver = model.AddComponent<AnimationDriver>();
        // All clips in the chart are written inline, so the resolver has nothing to find and may
        // return null.
        driver.chart = AnimationFiles.ParseChart("test.controller.json", Encoding.UTF8.GetBytes(Chart), _ => null);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_trigger_is_used_once_by_the_first_transition_that_matches()
    {
        driver.Fire("wave");
        host.Step();
        Assert.Equal("wave", driver.CurrentState());
        Assert.False(driver.IsTriggerSet("wave"));
        Assert.Equal(0.1f, driver.StateSeconds(), 4); // a state plays from the update that enters it
        host.Step(2);
        // One frame entered the state and two more followed: 3 x 0.1 s.
        Assert.Equal(0.3f, driver.StateSeconds(), 4);
        // From "wave" only the any-state transitions match; "fast" waits, set, for a state that takes it.
        driver.Fire("fast");
        host.Step(2);
        Assert.Equal("wave", driver.CurrentState());
        Assert.True(driver.IsTriggerSet("fast"));
        driver.Fire("jump");
        host.Step(5); // jump runs 0.3 s, returns to idle at its end, where "fast" is taken at once
        Assert.Equal("fast", driver.CurrentState());
        Assert.False(driver.IsTriggerSet("fast"));
    }

    [Fact]
    public void A_cleared_trigger_takes_no_transition()
    {
        driver.Fire("wave");
        // Cleared before any frame runs, so no update sees the trigger set.
        driver.ClearTrigger("wave");
        host.Step(3);
        Assert.Equal("idle", driver.CurrentState());
    }

    [Fact]
    public void Speed_0_freezes_the_pose_and_keeps_triggers_for_later()
    {
        driver.Fire("wave");
        host.Step(3);
        var frozen = arm.LocalPosition;
        Assert.Equal(0.3f, frozen.X, 4);
        driver.speed = 0f;
        driver.Fire("pose");
        // Entering "wave" has already sent "begin"; clearing the list leaves just what is sent
        // during the freeze.
        listener.heard.Clear();
        // At speed 1 these ten frames would play from 0.3 s to 1.3 s and pass "half" at 0.5 and
        // "begin" at 1, so an empty list shows that time stood still.
        host.Step(10);
        Assert.Equal(frozen, arm.LocalPosition);
        Assert.Equal("wave", driver.CurrentState());
        Assert.True(driver.IsTriggerSet("pose"));
        Assert.Empty(listener.heard);
        driver.speed = 1f;
        host.Step();
        // The trigger fired during the freeze is taken in the first frame that has speed again.
        Assert.Equal("pose", driver.CurrentState());
    }

    [Fact]
    public void A_part_is_found_by_name_at_any_depth_and_of_two_with_one_name_the_first_met_depth_first_is_animated()
    {
        var other = new SceneObject("other");
        var shell = new SceneObject("Shell");
        shell.Transform.SetParent(other.Transform, false);
        var inner = new SceneObject("Inner");
        inner.Transform.SetParent(shell.Transform, false);
        var deepArm = new SceneObject("Arm").Transform;
        deepArm.SetParent(inner.Transform, false);
        // This Arm is a direct child, but comes after Shell. A search level by level would pick
        // it, while depth first goes down through Shell and Inner and meets the other Arm before
        // it.
        var laterArm = new SceneObject("Arm").Transform;
        laterArm.SetParent(other.Transform, false);
        var second = other.AddComponent<AnimationDriver>();
        second.chart = driver.chart;
        host.Step();

        second.Fire("wave");
        host.Step(3);
        Assert.Equal(0.3f, deepArm.LocalPosition.X, 4);
        Assert.Equal(Vector3.Zero, laterArm.LocalPosition);
    }

    [Theory]
    [InlineData(0.1f, 25)]
    [InlineData(2.5f, 1)]   // one long frame passes every event of every loop
    public void Clip_events_are_sent_once_per_pass_every_loop(float frameTime, int frames)
    {
        driver.Fire("wave");
        host.Step();         // enters "wave" at 0.1 s: "begin" at 0 is sent
        // Both rows cover the same 2.5 s, as 25 frames of 0.1 s or as one long frame, so they must
        // give the same events in the same order.
        host.FrameTime = frameTime;
        host.Step(frames);   // to 2.6 s
        // The events fall at 0, 0.5, 1, 1.5, 2 and 2.5 s. Ending at 2.6 s keeps the last one clear
        // of rounding in the summed frame times.
        Assert.Equal(["begin", "half", "begin", "half", "begin", "half"], listener.heard);
    }

    [Fact]
    public void A_clip_that_does_not_loop_sends_its_events_once_and_moves_on_at_its_end()
    {
        driver.Fire("jump");
        host.Step();
        // The clip's one key holds the leg at y 5, and the transition gives no fade, so the full
        // value shows in the first frame.
        Assert.Equal(5f, leg.LocalPosition.Y);
        // Four frames in all make 0.4 s of play time, enough to reach the event that sits exactly
        // on the clip's end at 0.3 s.
        host.Step(3);
        Assert.Equal(["landed"], listener.heard);
        host.Step();
        Assert.Equal("idle", driver.CurrentState());
        host.Step(10);
        Assert.Equal(["landed"], listener.heard);
        // "idle" has a key for Leg at 0, which brings the leg back down.
        Assert.Equal(0f, leg.LocalPosition.Y);
    }

    [Theory]
    [InlineData(1, 2.5f, true)]
    [InlineData(2, 5f, true)]
    [InlineData(3, 7.5f, true)]
    [InlineData(4, 10f, false)]
    [InlineData(6, 10f, false)]
    public void A_cross_fade_blends_from_the_old_state_to_the_new(int frames, float armX, bool fading)
    {
        driver.Fire("pose");
        host.Step(frames);
        // The fade lasts 0.4 s, so each 0.1 s frame adds a quarter of the way from x 0 to x 10:
        // 2.5 after one frame, 7.5 after three. With the fourth frame the fade is over and the
        // value stays at 10.
        Assert.Equal(armX, arm.LocalPosition.X, 4);
        Assert.Equal(fading, driver.IsFading());
        // "pose" has no Leg: the leg fades to its rest place, where it already is.
        Assert.Equal(0f, leg.LocalPosition.X);
    }

    [Fact]
    public void An_override_layer_acts_only_on_the_parts_its_clip_names()
    {
        driver.Fire("wave");
        host.Step(3);
        // Layer 1 has no transitions, so its state can be changed only by entering one by name.
        driver.Enter("attack", 1);
        host.Step();
        Assert.Equal("attack", driver.CurrentState(1));
        // The upper layer replaces the arm's position as a whole: the x of "wave" is gone, not
        // added to the 7.
        Assert.Equal(new Vector3(0, 7, 0), arm.LocalPosition);
        // The clip of "rest" names no parts, so entering it hands the arm back to the base layer.
        driver.Enter("rest", 1);
        host.Step();
        // The base layer kept playing while it was covered: 3 + 1 + 1 frames of 0.1 s put the arm
        // at 0.5.
        Assert.Equal(0.5f, arm.LocalPosition.X, 4); // back to the base layer's wave
        Assert.Equal(0f, arm.LocalPosition.Y);
    }

    [Fact]
    public void A_float_parameter_scales_a_state_speed()
    {
        driver.Fire("fast");
        host.Step();
        Assert.Equal(0.2f, arm.LocalPosition.X, 4); // one frame at pace 2
        driver.SetParameter("pace", 4f);
        host.Step();
        // The new pace applies from the next frame on and does not restart the state: 0.2 + 0.1 x
        // 4 = 0.6.
        Assert.Equal(0.6f, arm.LocalPosition.X, 4);
    }

    [Fact]
    public void Enabling_again_starts_from_the_default_states_and_drops_triggers()
    {
        driver.Fire("wave");
        host.Step(3);
        driver.Fire("unused");
        model.SetActive(false);
        model.SetActive(true);
        // No frame has run since the object was switched off and on, so the reset must come from
        // the switching itself and not from an update.
        Assert.Equal("idle", driver.CurrentState());
        Assert.False(driver.IsTriggerSet("unused"));
    }

    [Fact]
    public void Entering_an_unknown_state_warns_and_changes_nothing()
    {
        // Opened before the call, so that the warning is captured.
        using var log = new LogCapture();
        driver.Enter("nowhere");
        host.Step();
        Assert.Equal("idle", driver.CurrentState());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("nowhere"));
    }
}
