/*
 * Checks the things a runner meets on the track: door pairs, tapes, crates, the finish line and
 * obstacles. ItemKit supplies the host, the log and helpers such as Gated, Crate and Touch, while
 * Pair and Line build the objects made of several parts. Those are put together inactive and
 * activated once their fields and children are in place, because set-up happens on activation.
 * Missing parts are expected to show as log errors that name the object's path, not as exceptions.
 */
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Physics;

namespace Morphrun.Game.Tests.Items;

public sealed class TrackItemTests : ItemKit
{
    /// <summary>A door pair as the templates make it: each door with "DoorTxt" labels and variant parts, all off.</summary>
    private static ChooseDoor Pair(bool isRandom, string? leaveOut = null)
    {
        var root = new SceneObject("ChooseDoor");
        // The pair is returned inactive. The caller seeds EngineRandom first and then activates
        // it, which is when the variant is picked.
        root.SetActive(false);
        var pair = root.AddComponent<ChooseDoor>();
        pair.isRandom = isRandom;
        // The names come from the component's own arrays, so labels and parts match what it looks
        // up. Parts are created in array order, which Shown relies on.
        foreach (var (door, x, names) in new[] { ("GreenDoor", -1.5f, pair.greenArr), ("RedDoor", 1.5f, pair.redArr) })
        {
            // leaveOut can name a door, which drops it whole, or a variant, which drops both its
            // label and its part.
            if (door == leaveOut) continue;
            var d = new SceneObject(door);
            d.Transform.SetParent(root.Transform, false);
            d.Transform.LocalPosition = new Vector3(x, 0, 0);
            var txt = new SceneObject("DoorTxt");
            txt.Transform.SetParent(d.Transform, false);
            foreach (var n in names)
            {
                if (n == leaveOut) continue;
                var label = new SceneObject(n);
                label.Transform.SetParent(txt.Transform, false);
                label.SetActive(false);
                var part = new SceneObject(n);
                part.Transform.SetParent(d.Transform, false);
                part.SetActive(false);
            }
        }
        return pair;
    }

    /// <summary>
    /// Gives the index of the first active variant part on a door, skipping the label holder, or -1
    /// when none is active. Children keep the order of the name array, so the index also fits
    /// greenArr and redArr.
    /// </summary>
    private static int Shown(Transform door) =>
        Array.FindIndex(door.Children.Where(c => c.SceneObject.Name != "DoorTxt").ToArray(), c => c.SceneObject.ActiveSelf);

    [Fact]
    public void A_door_pair_shows_one_variant_on_both_doors_and_swaps_only_when_asked()
    {
        var seen = new HashSet<int>();
        int swaps = 0;
        // Odd seeds build a pair that must not swap and even seeds one that may, twelve of each.
        for (int seed = 1; seed <= 24; seed++)
        {
            EngineRandom.SetSeed(seed);
            var pair = Pair(isRandom: seed % 2 == 0);
            pair.SceneObject.SetActive(true);
            var (green, red) = (pair.greenDoor!, pair.redDoor!);
            int k = Shown(green);
            Assert.InRange(k, 0, 2);
            Assert.Equal(k, Shown(red));
            Assert.True(green.Find("DoorTxt/" + pair.greenArr[k])!.SceneObject.ActiveSelf);
            Assert.True(red.Find("DoorTxt/" + pair.redArr[k])!.SceneObject.ActiveSelf);
            Assert.Single(green.Find("DoorTxt")!.Children, c => c.SceneObject.ActiveSelf);
            seen.Add(k);
            // The green door is built at x = -1.5, so a positive X means it has changed places
            // with the red one.
            bool swapped = green.Position.X > 0;
            if (swapped)
            {
                Assert.True(pair.isRandom);
                Approx.Equal(new Vector3(-1.5f, 0, 0), red.Position, 1e-3f);
                swaps++;
            }
            // Removed at once, so the next seed starts without the old pair in the world.
            SceneObject.DestroyImmediate(pair.SceneObject);
        }
        // Over the seeds all three variants must turn up. Between 1 and 11 swaps among the 12
        // random pairs means that a swap happens sometimes but not every time.
        Assert.Equal(3, seen.Count);
        Assert.InRange(swaps, 1, 11);
    }

    [Theory]
    [InlineData("GreenDoor", "ChooseDoor: the door pair has no \"GreenDoor\"")]
    [InlineData("2_Death", "ChooseDoor/RedDoor/DoorTxt: no label \"2_Death\"")]
    public void A_door_pair_missing_a_part_is_named_in_the_log(string leaveOut, string message)
    {
        EngineRandom.SetSeed(3);   // variant 2
        // A missing label may go unnoticed until its variant is drawn, so up to five pairs are
        // tried and the loop stops at the first error.
        for (int i = 0; i < 5; i++)
        {
            var pair = Pair(isRandom: false, leaveOut);
            pair.SceneObject.SetActive(true);
            host.Step();
            if (log.Errors.Any()) break;
        }
        Assert.Contains(log.Errors, e => e.Message.Contains(message, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(Tape.TapeType.RemoveFur, false)]
    [InlineData(Tape.TapeType.AddFur, true)]
    public void A_tape_starts_switched_off_and_bare_only_when_it_removes_fur(Tape.TapeType type, bool furShown)
    {
        var o = new SceneObject("Tape");
        o.SetActive(false);
        var fur = new SceneObject("Fur");
        fur.Transform.SetParent(o.Transform, false);
        for (int i = 0; i < 3; i++) new SceneObject("tuft").Transform.SetParent(fur.Transform, false);
        var start = new SceneObject("RollStart");
        start.Transform.SetParent(o.Transform, false);
        var tape = o.AddComponent<Tape>();
        tape.type = type;
        // Five against three tufts, so the check on furCountMax can tell a copy of furCount from a
        // count of the children.
        tape.furCount = 5;
        tape.furParentTf = fur.Transform;
        tape.startRollPosTf = start.Transform;
        o.SetActive(true);
        host.Step(2);
        Assert.False(tape.Enabled);
        Assert.Equal(5, tape.furCountMax);
        Assert.All(fur.Transform.Children, t => Assert.Equal(furShown, t.SceneObject.ActiveSelf));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_tape_without_a_start_point_is_named_in_the_log()
    {
        var group = new SceneObject("g_straight_20");
        var o = new SceneObject("Tape_Add");
        o.Transform.SetParent(group.Transform, false);
        var tape = o.AddComponent<Tape>();
        tape.type = Tape.TapeType.AddFur;
        host.Step(3);
        Assert.False(tape.Enabled);
        // Three steps give a single error, so the problem is reported once and not on each frame.
        // The message carries the path from the root group down, which tells equal tapes in
        // different groups apart.
        Assert.Single(log.Errors, e => e.Message.Contains("g_straight_20/Tape_Add: the tape has no startRollPosTf", StringComparison.Ordinal));
    }

    [Fact]
    public void A_crate_met_by_the_blade_while_idle_stays_whole()
    {
        var p = Gated();
        // With the shield off nothing starts an attack, so the blade meets the crate while the
        // runner is idle.
        shield.SetActive(false);
        var crate = Crate(new Vector3(0, 0.7f, 0.5f));
        host.Step(3);
        Assert.Equal(Actor.UpperBodyState.Idle, p.upperBodyState);
        Assert.False(crate.IsDestroyed);
    }

    [Fact]
    public void A_crate_run_into_is_attacked_then_cut_into_two_halves_thrown_apart()
    {
        var p = Gated(speed: 5f);
        var crate = Crate(new Vector3(0.2f, 0.7f, 3f));
        Touch();
        // The step limit turns a missed cut into a failure instead of an endless run.
        Assert.True(host.StepUntil(() => crate.IsDestroyed, 120), "the crate was never cut");
        Assert.Equal(Actor.UpperBodyState.Attack, p.upperBodyState);
        // The halves are new root objects named after the crate, which is itself destroyed by the
        // cut.
        var halves = host.World.Roots.Where(r => r.Name.StartsWith("Box (", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, halves.Length);
        // One more step lets the impulses show in the velocities.
        host.Step();
        // Sorting by X velocity makes the checks independent of the order in which the halves were
        // made.
        var speeds = halves.Select(h => h.GetComponent<PhysicsBody>()!.Velocity.X).OrderBy(v => v).ToArray();
        // Impulses of 10 on bodies of mass 1, along the blade's right and against it.
        Approx.Equal(-10f, speeds[0], 0.5f);
        Approx.Equal(10f, speeds[1], 0.5f);
        Assert.All(halves, h => Assert.NotNull(h.GetComponent<MeshVolume>()));
    }

    [Fact]
    public void The_shield_does_not_make_a_dead_runner_attack()
    {
        var p = Gated();
        p.SetState(Actor.State.Dead);
        Crate(new Vector3(0, 0.7f, 1.0f));
        host.Step(3);
        Assert.Equal(Actor.UpperBodyState.Idle, p.upperBodyState);
    }

    [Fact]
    public void A_crate_without_a_mesh_is_named_in_the_log_and_stays()
    {
        var p = Gated();
        // Attack is called directly, so the blade is cutting when it meets the crate and the
        // missing mesh is what keeps the crate whole.
        p.Attack();
        var crate = Crate(new Vector3(0, 0.7f, 0.5f), mesh: false);
        host.Step(3);
        Assert.False(crate.IsDestroyed);
        Assert.Contains(log.Errors, e => e.Message.Contains("Box: nothing to slice, it has no MeshSource", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds an active finish line with a trigger 6 wide, 3 high and 0.5 deep. The effect starts
    /// inactive, so finding it active later shows that the line has fired.
    /// </summary>
    private static SceneObject Line(Vector3 at, out SceneObject effect)
    {
        var o = new SceneObject("FinishLine");
        o.SetActive(false);
        o.Transform.Position = at;
        var v = o.AddComponent<BoxVolume>();
        v.size = new Vector3(6, 3, 0.5f);
        v.isTrigger = true;
        effect = new SceneObject("Confetti");
        effect.Transform.SetParent(o.Transform, false);
        effect.SetActive(false);
        o.AddComponent<FinishLine>().effects = [effect];
        o.SetActive(true);
        return o;
    }

    [Fact]
    public void The_finish_line_wins_once_for_the_runner()
    {
        var p = Gated();
        var line = Line(new Vector3(0, 0.5f, 0), out var effect);
        host.Step(2);
        Assert.Equal(Actor.State.Win, p.m_state);
        Assert.True(effect.ActiveSelf);
        // The effect is reset by hand, and the line is switched off and on so that the runner
        // meets the trigger afresh. An effect that stays off shows that the win is not played
        // twice.
        effect.SetActive(false);
        line.SetActive(false);
        host.Step();
        line.SetActive(true);
        host.Step(2);
        Assert.False(effect.ActiveSelf);
    }

    [Fact]
    public void The_finish_line_ignores_what_is_not_on_the_runners_layer()
    {
        var p = Gated();
        Line(new Vector3(0, 0.5f, 10), out var effect);
        var ball = new SceneObject("Ball") { Layer = Layers.IndexOf("Default") };
        ball.Transform.Position = new Vector3(0, 3f, 10);
        ball.AddComponent<PhysicsBody>();
        ball.AddComponent<SphereVolume>().radius = 0.3f;
        host.Step(60);
        // Guards the two checks below: a ball that never reached the trigger would also leave the
        // effect off, and the test would pass without testing the layer.
        Assert.True(ball.Transform.Position.Y < 1f, "the ball never fell through the line");
        Assert.False(effect.ActiveSelf);
        Assert.NotEqual(Actor.State.Win, p.m_state);
    }

    [Fact]
    public void Hide_and_appear_restore_an_obstacle_whatever_state_it_was_in()
    {
        var o = new SceneObject("Obstacle");
        var ob = o.AddComponent<Obstacle>();
        host.Step();
        // Appear without an earlier Hide must leave the object active. Further down one Appear
        // undoes two Hides, so hiding is a state and not a count.
        ob.Appear();
        Assert.True(o.ActiveSelf);
        ob.Hide();
        ob.Hide();
        Assert.False(o.ActiveSelf);
        ob.Appear();
        Assert.True(o.ActiveSelf);
    }
}
