/*
 * Checks what the finger system reports for simulated presses, drags and releases. Input given to
 * SimulatedFingers waits for the next host step, which raises the pressed, updated and released
 * events before the behaviours' own update. FingerListener writes all of these into one journal;
 * Frame clears it, steps once and returns what was noted, so a test compares a frame's whole
 * sequence as text. The constructor steps and clears once, so tests start with an enabled listener
 * and an empty journal.
 */
using System.Numerics;
using Morphrun.Engine.Input;

namespace Morphrun.Engine.Tests.Input;

/// <summary>Subscribes to the finger events while enabled and notes what it hears and when.</summary>
public sealed class FingerListener : Behaviour
{
    public readonly List<string> journal = [];
    public bool leaveOnFirstUpdate;

    protected override void OnEnable()
    {
        Fingers.Pressed += Down;
        Fingers.Updated += Update;
        Fingers.Released += Up;
    }

    protected override void OnDisable()
    {
        Fingers.Pressed -= Down;
        Fingers.Updated -= Update;
        Fingers.Released -= Up;
    }

    protected override void OnUpdate() => journal.Add("frame step");

    private void Down(Finger f) => journal.Add($"down {f.Index}");
    private void Up(Finger f) => journal.Add($"up {f.Index}");

    private void Update(Finger f)
    {
        journal.Add($"update {f.Index} {f.Movement.X},{f.Movement.Y}");
        // Removes the handler while the event is being raised, which the event must allow for.
        if (leaveOnFirstUpdate) Fingers.Updated -= Update;
    }
}

public sealed class FingerTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.1f);
    private readonly SimulatedFingers fingers;
    private readonly FingerListener listener;

    public FingerTests()
    {
        fingers = new SimulatedFingers(host.World);
        listener = new SceneObject("listener").AddComponent<FingerListener>();
        host.Step();
        listener.journal.Clear();
    }

    public void Dispose() => host.Dispose();

    private List<string> Frame()
    {
        listener.journal.Clear();
        host.Step();
        // Returns a copy, since the next call clears the journal and fills it again.
        return [.. listener.journal];
    }

    [Fact]
    public void Events_come_before_the_frame_step_in_down_update_up_order_across_frames()
    {
        var a = fingers.Press(new Vector2(100, 100));
        Assert.Equal(["down 1", "update 1 0,0", "frame step"], Frame());

        fingers.Drag(a, new Vector2(10, -5));
        var b = fingers.Press(new Vector2(300, 50));
        Assert.Equal(["down 2", "update 1 10,-5", "update 2 0,0", "frame step"], Frame());

        fingers.Drag(b, new Vector2(-20, 0));
        fingers.Release(a);
        // The released finger still gets its update, with no movement, before its up event; finger
        // 2 keeps its number after finger 1 is gone.
        Assert.Equal(["update 1 0,0", "update 2 -20,0", "up 1", "frame step"], Frame());

        Assert.Equal(["update 2 0,0", "frame step"], Frame());
        fingers.Release(b);
        Assert.Equal(["update 2 0,0", "up 2", "frame step"], Frame());
        Assert.Equal(["frame step"], Frame());
    }

    [Fact]
    public void A_tap_between_two_frames_goes_down_updates_and_lifts_in_one_frame()
    {
        var id = fingers.Press(new Vector2(5, 5));
        fingers.Drag(id, new Vector2(3, 0));
        fingers.Release(id);
        // The drag made before the first frame counts as movement, so the first update says 3,0
        // and not 0,0.
        Assert.Equal(["down 1", "update 1 3,0", "up 1", "frame step"], Frame());
    }

    [Fact]
    public void A_finger_lifted_and_pressed_again_before_a_frame_comes_back_in_the_next_frame()
    {
        fingers.Press(7, new Vector2(0, 0));
        Frame();
        fingers.Release(7);
        fingers.Press(7, new Vector2(50, 0));
        // The release and the new press are split over two frames, so a handler hears the up
        // before the second down. The jump to x = 50 is not reported as movement.
        Assert.Equal(["update 7 0,0", "up 7", "frame step"], Frame());
        Assert.Equal(["down 7", "update 7 0,0", "frame step"], Frame());
    }

    [Fact]
    public void A_finger_keeps_its_start_previous_place_and_time_held()
    {
        Finger? seen = null;
        host.World.GetSystem<FingerSystem>().Pressed += f => seen = f;
        var id = fingers.Press(new Vector2(10, 20));
        host.Step();
        Assert.NotNull(seen);
        Assert.True(seen.IsNew);
        Assert.Equal(0f, seen.HeldSeconds);
        fingers.Drag(id, new Vector2(5, 0));
        host.Step(3);
        Assert.Equal(new Vector2(10, 20), seen.StartPosition);
        Assert.Equal(new Vector2(15, 20), seen.Position);
        // Only the first of the three frames moved the finger, so by the third the previous
        // position has caught up.
        Assert.Equal(seen.Position, seen.PreviousPosition);
        // The press frame counts as 0, and three more frames of 0.1 s make 0.3.
        Assert.Equal(0.3f, seen.HeldSeconds, 4);
        Assert.False(seen.IsNew);
        Assert.True(seen.IsDown);
        fingers.Release(id);
        host.Step();
        Assert.False(seen.IsDown);
        Assert.Empty(Fingers.Active);
    }

    [Fact]
    public void A_handler_may_unsubscribe_itself_inside_the_event()
    {
        listener.leaveOnFirstUpdate = true;
        fingers.Press(new Vector2(0, 0));
        fingers.Press(new Vector2(1, 0));
        // The listener leaves during finger 1's update, so finger 2's update in the same frame no
        // longer reaches it.
        Assert.Equal(["down 1", "down 2", "update 1 0,0", "frame step"], Frame());
        Assert.Equal(["frame step"], Frame());
    }

    [Fact]
    public void A_disabled_listener_hears_nothing()
    {
        listener.Enabled = false;
        fingers.Press(new Vector2(0, 0));
        host.Step();
        Assert.Empty(listener.journal);
    }

    [Fact]
    public void A_failing_handler_does_not_stop_the_others()
    {
        using var log = new LogCapture();
        host.World.GetSystem<FingerSystem>().Pressed += _ => throw new InvalidOperationException("boom");
        fingers.Press(new Vector2(0, 0));
        Assert.Equal(["down 1", "update 1 0,0", "frame step"], Frame());
        // The exception is logged once, and the later events of the frame still arrive.
        Assert.Single(log.Errors);
    }
}
