/*
 * Checks what one frame of the world runs and when: physics steps, delayed calls, routines and
 * posted work. The tests count steps or record an order while the host moves frame by frame.
 * Physics runs in fixed steps of 0.02 s paid for by accumulated game time, so the number of steps
 * depends on the time passed and not on the number of frames.
 */
using System.Collections;

namespace Morphrun.Engine.Tests.Core;

public sealed class FrameLoopTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    private sealed class StepCounter : Behaviour
    {
        public int steps;
        public float seenDelta;
        /// <summary>
        /// Reads the delta inside the step, where it must be the fixed 0.02 s and not the frame
        /// time.
        /// </summary>
        protected override void OnPhysicsStep() { steps++; seenDelta = Time.DeltaTime; }
    }

    [Theory]
    [InlineData(0.02f, 10, 10)]
    [InlineData(0.01f, 10, 5)]
    [InlineData(0.05f, 10, 25)]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(1.0f, 3, 24)]   // a stall runs at most 8 steps a frame; the rest is dropped
    public void Physics_steps_follow_the_accumulated_game_time(float frameTime, int frames, int expectedSteps)
    {
        // Ten frames of 0.05 s make 0.5 s and 25 steps, two or three a frame. A frame of 1 s would
        // need 50 steps but is held to 8, so three frames give 24.
        host.FrameTime = frameTime;
        var c = new SceneObject("c").AddComponent<StepCounter>();
        host.Step(frames);
        Assert.Equal(expectedSteps, c.steps);
        Assert.Equal(0.02f, c.seenDelta);
    }

    [Fact]
    public void Time_scale_zero_stops_physics_steps_and_game_time()
    {
        var c = new SceneObject("c").AddComponent<StepCounter>();
        host.World.TimeScale = 0;
        host.Step(30);
        Assert.Equal(0, c.steps);
        Assert.Equal(0, Time.Now);
        // Unscaled time goes on: 30 frames of 1/60 s are about 0.5 s.
        Assert.True(Time.UnscaledNow > 0.49f);
    }

    private sealed class Holder : Behaviour { }

    [Fact]
    public void A_delayed_call_never_runs_during_the_call_even_for_zero_seconds()
    {
        var h = new SceneObject("h").AddComponent<Holder>();
        int calls = 0;
        h.CallLater(0f, () => calls++);
        Assert.Equal(0, calls);
        host.Step();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Routines_wait_for_conditions_other_routines_and_the_end_of_the_frame()
    {
        var h = new SceneObject("h").AddComponent<Holder>();
        var order = new List<string>();
        bool flag = false;
        // Yields once before recording, so the waiter has to stay suspended for at least a frame
        // on the nested routine.
        IEnumerator Inner() { yield return null; order.Add("inner"); }
        IEnumerator Waiter()
        {
            yield return new WaitUntil(() => flag);
            order.Add("flag");
            yield return h.StartRoutine(Inner());
            order.Add("after-inner");
            yield return WaitEndOfFrame.Instance;
            order.Add("eof");
        }
        h.StartRoutine(Waiter());
        host.Step(3);
        Assert.Empty(order);
        flag = true;
        host.Step(3);
        Assert.Equal(["flag", "inner", "after-inner", "eof"], order);
    }

    [Fact]
    public void Stopping_one_routine_leaves_the_others()
    {
        var h = new SceneObject("h").AddComponent<Holder>();
        int a = 0, b = 0;
        IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
        var ra = h.StartRoutine(Count(() => a++));
        h.StartRoutine(Count(() => b++));
        host.Step(2);
        h.StopRoutine(ra);
        host.Step(2);
        // A routine runs to its first yield as soon as it is started. That gives 1 + 2 = 3 ticks
        // for the stopped one and 1 + 4 = 5 for the other.
        Assert.Equal(3, a);
        Assert.Equal(5, b);
        Assert.True(ra.IsDone);
    }

    [Fact]
    public void Work_queued_by_main_thread_work_runs_in_the_next_frame()
    {
        var frames = new List<long>();
        void Chain(int left)
        {
            frames.Add(host.World.FrameCount);
            if (left > 0) host.World.Post(() => Chain(left - 1));
        }
        host.World.Post(() => Chain(2));
        host.Step(4);
        // Draining the queue until it was empty would give [1, 1, 1] and let work that reposts
        // itself hold up a frame.
        Assert.Equal([1L, 2L, 3L], frames);
    }
}
