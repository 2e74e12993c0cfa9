/*
 * Checks the order in which a component gets its callbacks, and which of them it must not get, as
 * it is added, toggled, moved out of its world and destroyed. Recording components write each
 * callback into one static journal, which a test compares with the full expected sequence after
 * stepping the host. Creating and enabling happen at once when the object is active; start, update
 * and late update wait for a frame. The constructor empties the journal, since it outlives each
 * test's own host.
 */
using System.Collections;

namespace Morphrun.Engine.Tests.Core;

/// <summary>Records every callback it receives, in order, into a shared journal.</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Static so that several recorders write into one list and their relative order shows. Tests
    /// that use it at the same time would mix their entries.
    /// </summary>
    public static readonly List<string> Journal = [];
    public string id = "r";

    protected override void OnCreate() => Journal.Add($"{id}:create");
    protected override void OnEnable() => Journal.Add($"{id}:enable");
    protected override void OnDisable() => Journal.Add($"{id}:disable");
    protected override void OnStart() => Journal.Add($"{id}:start");
    protected override void OnUpdate() => Journal.Add($"{id}:update");
    protected override void OnLateUpdate() => Journal.Add($"{id}:late");
    protected override void OnDestroy() => Journal.Add($"{id}:destroy");
}

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public LifecycleTests() => Recorder.Journal.Clear();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Sets the id and the enabled state before the component is attached. Attaching runs the
    /// create and enable steps at once, so setting them afterwards would journal the default id and
    /// enable a component meant to start disabled.
    /// </summary>
    private static Recorder Add(SceneObject o, string id, bool enabled = true)
    {
        var r = new Recorder { id = id, Enabled = enabled };
        o.AddComponent(r);
        return r;
    }

    [Fact]
    public void Component_added_at_run_time_is_created_at_once_and_started_next_frame()
    {
        var o = new SceneObject("a");
        Add(o, "a");
        Assert.Equal(["a:create", "a:enable"], Recorder.Journal);
        host.Step();
        Assert.Equal(["a:create", "a:enable", "a:start", "a:update", "a:late"], Recorder.Journal);
    }

    [Fact]
    public void Object_created_inactive_runs_nothing_until_activated()
    {
        var o = new SceneObject("a");
        // Deactivated before the recorder is added, so even the create step is held back until the
        // object is first activated.
        o.SetActive(false);
        Add(o, "a");
        host.Step(2);
        Assert.Empty(Recorder.Journal);
        o.SetActive(true);
        Assert.Equal(["a:create", "a:enable"], Recorder.Journal);
        // Switching off and on before the first frame repeats disable and enable, but neither
        // create nor start: start is still owed and runs once in the next step.
        o.SetActive(false);
        o.SetActive(true);
        host.Step();
        Assert.Equal(["a:create", "a:enable", "a:disable", "a:enable", "a:start", "a:update", "a:late"], Recorder.Journal);
    }

    [Fact]
    public void Disabled_behaviour_is_created_but_gets_no_frame_callbacks()
    {
        var o = new SceneObject("a");
        var r = Add(o, "a", enabled: false);
        host.Step(2);
        Assert.Equal(["a:create"], Recorder.Journal);
        // Enabling runs only the enable step here, because create already ran when the component
        // was added. Start follows in the next frame.
        r.Enabled = true;
        host.Step();
        Assert.Equal(["a:create", "a:enable", "a:start", "a:update", "a:late"], Recorder.Journal);
    }

    private sealed class SelfDestroyer : Behaviour
    {
        public int updates;
        protected override void OnUpdate()
        {
            updates++;
            // Destroys the whole object from within its own update, while the frame is still
            // working through its behaviours.
            SceneObject.Destroy(SceneObject);
        }
    }

    [Fact]
    public void Destruction_during_the_frame_step_is_deferred_to_the_end_of_the_frame()
    {
        var o = new SceneObject("a");
        var d = o.AddComponent<SelfDestroyer>();
        Add(o, "a");
        host.Step();
        // The object counts as destroyed, and by the end of the step its disable and destroy
        // callbacks have run too, after the late step.
        Assert.True(o.IsDestroyed);
        Assert.Equal(1, d.updates);
        // the recorder still ran its update and late step in the frame of the destroy
        Assert.Equal(["a:create", "a:enable", "a:start", "a:update", "a:late", "a:disable", "a:destroy"], Recorder.Journal);
        // A second frame shows that the destroyed behaviour is no longer stepped: the count stays
        // at 1.
        host.Step();
        Assert.Equal(1, d.updates);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_rest_of_the_frame_runs()
    {
        using var log = new LogCapture();
        var bad = new SceneObject("bad");
        bad.AddComponent<Thrower>();
        var good = new SceneObject("good");
        Add(good, "g");
        host.Step();
        Assert.Contains("g:update", Recorder.Journal);
        // The log entry has to name both the exception's message and the type of the behaviour
        // that threw, so that the culprit can be found.
        Assert.Contains(log.Errors, e => e.Message.Contains("boom") && e.Message.Contains("Thrower"));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Routines_wait_on_game_time_and_stop_when_the_object_is_deactivated()
    {
        var o = new SceneObject("a");
        var r = Add(o, "a");
        var log = new List<long>();
        IEnumerator Body()
        {
            while (true)
            {
                yield return new WaitSeconds(0.1f);
                log.Add(Time.FrameCount);
            }
        }
        r.StartRoutine(Body());
        // The 0.1 s wait takes about 6 frames, so two waits end by about frame 12. The 13th leaves
        // room for rounding, and a third wait is still far off.
        host.Step(13); // 13 frames of 1/60 s
        Assert.Equal(2, log.Count);
        host.World.TimeScale = 0;
        host.Step(30);
        Assert.Equal(2, log.Count);
        host.World.TimeScale = 1;
        // Deactivating drops the routine for good; activating again does not resume it. If it
        // lived on, the next 30 frames, 0.5 s, would add several more entries.
        o.SetActive(false);
        o.SetActive(true);
        host.Step(30);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void A_behaviour_taken_out_of_its_world_gets_no_more_frame_steps_whatever_world_is_current()
    {
        var o = new SceneObject("a");
        Add(o, "a");
        host.Step();
        // Creating a second host changes the current world, so a behaviour that looked up the
        // current world when leaving would sign off from the wrong one and still be stepped by the
        // first.
        using var other = new HeadlessHost();   // now the current world
        Recorder.Journal.Clear();
        // Moving the object under an inert parent takes it out of its scene, which disables it at
        // once. The step of the first world must then add nothing.
        o.Transform.SetParent(SceneObject.CreateInert("Template").Transform, false);
        host.Step();
        Assert.Equal(["a:disable"], Recorder.Journal);
    }

    /// <summary>
    /// Each value names a series of toggles and destroys that the theory below plays out; its
    /// expected journal and final state stand in the inline data.
    /// </summary>
    public enum Sequence
    {
        PausedAfterStartingAndResumed,
        ToggledTwiceBeforeItsStart,
        DestroyedWhileDisabled,
        DestroyedOnAnObjectNeverActive,
        DisabledByItsOwnEnableStep,
    }

    private sealed class SelfDisabler : Behaviour
    {
        /// <summary>
        /// Disables itself while its enable step is still running. It writes the entry first, so
        /// the journal shows enable before the disable that this causes.
        /// </summary>
        protected override void OnEnable() { Recorder.Journal.Add("d:enable"); Enabled = false; }
        protected override void OnDisable() => Recorder.Journal.Add("d:disable");
        protected override void OnStart() => Recorder.Journal.Add("d:start");
    }

    [Theory]
    [InlineData(Sequence.PausedAfterStartingAndResumed, ComponentLifecycle.Started,
        "a:create a:enable a:start a:update a:late a:disable a:enable a:update a:late")]
    [InlineData(Sequence.ToggledTwiceBeforeItsStart, ComponentLifecycle.Started,
        "a:create a:enable a:disable a:enable a:disable a:enable a:start a:update a:late")]
    [InlineData(Sequence.DestroyedWhileDisabled, ComponentLifecycle.Destroyed, "a:create a:destroy")]
    [InlineData(Sequence.DestroyedOnAnObjectNeverActive, ComponentLifecycle.Destroyed, "")]
    [InlineData(Sequence.DisabledByItsOwnEnableStep, ComponentLifecycle.Created, "d:enable d:disable")]
    public void Callbacks_follow_the_lifecycle_and_start_runs_at_most_once(Sequence sequence, ComponentLifecycle end, string journal)
    {
        // Callbacks come in pairs: a component that was never enabled gets no disable, and one
        // that was never created gets no destroy, though its state still ends as Destroyed. Start
        // needs a frame in which the component is enabled, so the one that disables itself stays
        // at Created.
        var o = new SceneObject("a");
        Component c;
        switch (sequence)
        {
            case Sequence.PausedAfterStartingAndResumed:
                c = Add(o, "a");
                host.Step();
                ((Behaviour)c).Enabled = false;
                ((Behaviour)c).Enabled = true;
                // The second frame adds update and late but no start, since start already ran in
                // the first.
                host.Step();
                break;
            case Sequence.ToggledTwiceBeforeItsStart:
                c = Add(o, "a");
                // Both toggles happen before any frame, giving enable three times in all but a
                // single start.
                for (int i = 0; i < 2; i++) { ((Behaviour)c).Enabled = false; ((Behaviour)c).Enabled = true; }
                host.Step();
                break;
            case Sequence.DestroyedWhileDisabled:
                c = Add(o, "a", enabled: false);
                host.Step();
                SceneObject.Destroy(c);
                host.Step();
                break;
            case Sequence.DestroyedOnAnObjectNeverActive:
                // The object is inactive before the component arrives, so its create step never
                // runs and the journal stays empty to the end.
                o.SetActive(false);
                c = Add(o, "a");
                SceneObject.Destroy(o);
                host.Step();
                break;
            // Handles the remaining value, DisabledByItsOwnEnableStep. Two frames are stepped to
            // show that start does not come late either.
            default:
                c = o.AddComponent<SelfDisabler>();
                host.Step(2);
                break;
        }
        Assert.Equal(journal, string.Join(' ', Recorder.Journal));
        Assert.Equal(end, c.Lifecycle);
    }
}
