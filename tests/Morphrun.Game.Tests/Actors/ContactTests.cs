/*
 * Plays out what happens when the runner touches springs, turn points, doors, pick-ups, tapes,
 * death zones and obstacles. A test usually starts a run with Running, puts a tagged trigger in
 * the runner's way with Meet or Trigger, steps the host, and then reads the runner's state,
 * energy, sound counts and cameras. The run has to be started first, because contacts are ignored
 * until then. Contacts show up only as frames are stepped, so the step counts and the distances
 * ahead belong together.
 */
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Physics;

namespace Morphrun.Game.Tests.Actors;

public sealed class ContactTests : ContactKit
{
    /// <summary>
    /// Touch starts the run; without it the runner stays in state None. Energy is set after that,
    /// and three frames pass so that the runner is settled in its run before a test adds a contact.
    /// </summary>
    private Player Running(long energy = 20, float speed = 5f, IEnumerable<string>? models = null)
    {
        var p = Runner(models, speed);
        Touch();
        p.energy = energy;
        host.Step(3);
        return p;
    }

    [Fact]
    public void A_second_spring_met_in_the_air_gives_no_kick_and_the_runner_runs_again_after_landing()
    {
        var p = Running();
        Meet(p, "Spring");
        Assert.Equal(Actor.State.JumpUp, p.m_state);
        float rise = p.rig!.Velocity.Y;
        Assert.True(rise > 3f, $"kicked up at {rise}");
        Assert.Equal(1, Plays(p, Player.SoundSpring));

        // This spring is put round the runner where it is now, already in the air, so contact is
        // certain. A second kick would bring the upward speed back to at least the first value,
        // while a plain jump only loses speed.
        Trigger("Spring", p.Transform.Position + new Vector3(0, 1, 0.3f));
        host.Step(2);
        Assert.True(p.rig.Velocity.Y < rise, "no second kick");
        Assert.Equal(1, Plays(p, Player.SoundSpring));

        // In the air it stays in the jump; 0.3 s after touching the floor it runs.
        Assert.True(host.StepUntil(() => p.IsOnGround() && p.rig.Velocity.Y <= 0.01f, 180));
        // The state is read on the frame of touching down, before the landing delay is over, so it
        // must still be the jump.
        Assert.Equal(Actor.State.JumpUp, p.m_state);
        Assert.True(host.StepUntil(() => p.m_state == Actor.State.Running, 60));
        Assert.Equal("land", StateOf(p.models[0]));
        Assert.Equal(1, Plays(p, Player.SoundLand));
    }

    [Fact]
    public void Touching_the_ground_while_running_is_no_landing()
    {
        var p = Running();
        // A second floor piece under the runner's path: a fresh ground contact in the run.
        Box("Floor2", p.Transform.Position + new Vector3(0, -0.5f, 4), new Vector3(20, 1, 4));
        host.Step(60);
        Assert.Equal(0, Plays(p, Player.SoundLand));
        Assert.Equal(Actor.State.Running, p.m_state);
    }

    [Theory]
    [InlineData(-1f, 0f, 2f)]   // point left of the runner, axes as the world's: runner on its +x side
    [InlineData(1f, 0f, -2f)]
    [InlineData(1f, 180f, 2f)]  // the point's own axes turned round flip the side
    public void The_side_of_a_turn_comes_from_the_runner_s_place_in_the_point_s_own_axes(float pointX, float yaw, float step)
    {
        var p = Running();
        var centre = new SceneObject("TurnCentre");
        // The centre is put on the side the runner should turn to, 3 units out and 2 ahead.
        centre.Transform.Position = new Vector3(3 * MathF.Sign(step), 0, p.Transform.Position.Z + 2);
        var point = Trigger("Point", new Vector3(pointX, 1, p.Transform.Position.Z + 0.6f), new Vector3(1.5f, 3, 1.2f));
        // Keeping the world placement leaves the point where it was put while making the centre
        // its parent, which is where the runner takes its target position from. The rotation comes
        // afterwards, so only the point's own axes change. In the third row the runner is 1 to the
        // left in the world, which the half turn makes +1 in the point's axes, giving step 2.
        point.Transform.SetParent(centre.Transform, true);
        point.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        host.Step(2);

        Assert.Equal(step, p.changeDirAngleSpeed);
        Assert.Equal(centre.Transform.Position, p.targetPos);
        // The point's volume is switched off once used, so the same turn cannot start again while
        // the runner is still inside it.
        Assert.False(point.GetComponent<BoxVolume>()!.Enabled);
        // A zero targetPos means that no turn is under way. The heading is then read as an angle
        // from +z towards +x, so a right turn ends at +90 and a left turn at -90.
        Assert.True(host.StepUntil(() => p.targetPos == Vector3.Zero, 120));
        Approx.Equal(90f * MathF.Sign(step), MathF.Atan2(p.Transform.Forward.X, p.Transform.Forward.Z) * 180f / MathF.PI, 0.5f);
    }

    [Fact]
    public void A_turn_centre_under_the_runner_s_feet_turns_it_on_the_spot_without_NaN()
    {
        // With no speed the runner stays on the centre, so its distance from it is zero and a
        // direction worked out from that distance would be NaN. Every frame is checked, since a
        // bad position could appear midway.
        var p = Running(speed: 0f);
        var centre = new SceneObject("TurnCentre");
        centre.Transform.Position = p.Transform.Position;
        var point = Trigger("Point", p.Transform.Position + Vector3.UnitY, new Vector3(2, 3, 2));
        point.Transform.SetParent(centre.Transform, true);
        var start = p.Transform.Position;
        for (int i = 0; i < 80; i++)
        {
            host.Step();
            var at = p.Transform.Position;
            Assert.True(float.IsFinite(at.X) && float.IsFinite(at.Y) && float.IsFinite(at.Z), $"position {at} at frame {i}");
        }
        Assert.Equal(Vector3.Zero, p.targetPos);
        Approx.Equal(start.X, p.Transform.Position.X, 0.05f);
        Approx.Equal(start.Z, p.Transform.Position.Z, 0.05f);
        // The point is neither left nor right of the runner here, and the turn still ends a
        // quarter to the right, facing +x.
        Approx.Equal(1f, Vector3.Dot(p.Transform.Forward, Vector3.UnitX), 0.01f);
    }

    [Theory]
    [InlineData(120, 200)]
    [InlineData(199, 200)]
    [InlineData(20, 100)]
    [InlineData(850, 850)] // the last form: nothing to upgrade to
    public void An_upgrade_door_sets_the_start_of_the_next_form(long energy, long expected)
    {
        // A form covers 100 units of energy, so the door lifts 120 and 199 alike to 200, the start
        // of the next hundred, and does not add a fixed amount.
        var p = Running(energy);
        Meet(p, "UpgradeDoor");
        Assert.Equal(expected, p.energy);
    }

    [Fact]
    public void Pick_ups_are_taken_with_sound_and_tap_and_change_no_energy()
    {
        var p = Running(150);
        // The tap counter is shared by all code that uses Haptics, so only the difference from
        // this value counts.
        int taps = Haptics.LightImpactCount;
        var paste = Meet(p, "Paste");
        var razor = Meet(p, "Razor");
        var heap1 = Meet(p, "FurHeap");
        var heap2 = Meet(p, "FurHeap");
        // One more frame gives the last pick-up time to be destroyed before all four are checked.
        host.Step();

        Assert.All(new[] { paste, razor, heap1, heap2 }, o => Assert.True(o.IsDestroyed));
        Assert.Equal(2, Plays(p, Player.SoundPickup));
        Assert.Equal(1, Plays(p, Player.SoundFurHeap)); // still playing when the second heap came
        // The second heap is silent but still gives its tap, so sound and tap are counted
        // separately.
        Assert.Equal(taps + 4, Haptics.LightImpactCount);
        Assert.Equal((150L, 1), (p.energy, p.currentModelIndex));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tape_ride_boards_rolls_and_gets_off_with_steering_off_throughout(bool heapSoundPlaying)
    {
        var p = Running();
        var z0 = p.Transform.Position.Z;
        // The volume reaches from 1 to 11 units ahead of the runner. The roll start lies 0.5 to
        // the side and 1.5 ahead, so boarding has to move the runner sideways as well.
        var tape = Trigger("Tape", new Vector3(0, 1, z0 + 6), new Vector3(4, 3, 10));
        var start = new SceneObject("RollStart");
        start.Transform.SetParent(tape.Transform, false);
        start.Transform.Position = new Vector3(0.5f, 0, z0 + 1.5f);
        var t = tape.AddComponent<Tape>();
        t.type = Tape.TapeType.AddFur;
        t.startRollPosTf = start.Transform;
        host.Step();
        // The Tape component is off until the runner enters the volume; it is found enabled after
        // the ride.
        Assert.False(t.Enabled);
        if (heapSoundPlaying) p.audios[Player.SoundFurHeap].Play();

        var journal = new List<(float t, Actor.State state, bool shield)>();
        float clock = 0f;
        bool entered = false;
        // The ride counts as over when both flags are off more than a second after it began, so a
        // short gap early on would not end the loop. The limit of 300 frames keeps a stuck ride
        // from running for ever.
        for (int i = 0; i < 300 && !(entered && clock > 1f && !p.isRoll && !p.isSheildTouch); i++)
        {
            host.Step();
            if (p.isRoll) entered = true;
            if (entered) clock += host.FrameTime;
            if (entered) journal.Add((clock, p.m_state, p.isSheildTouch));
        }
        Assert.True(entered);
        Assert.True(t.Enabled);
        // Boarding for 0.8 s, rolling, then Boarding again for 0.8 s at the end.
        var boarding = journal.Where(j => j.state == Actor.State.Boarding).Select(j => j.t).ToArray();
        // Two stretches of 0.8 s make about 96 frames at 60 a second; the range leaves a few
        // frames of play at the changes of state.
        Assert.InRange(boarding.Length, 88, 100);
        // The last entry is the frame on which steering came back and ended the loop, so it is
        // left out.
        Assert.All(journal.SkipLast(1), j => Assert.True(j.shield, $"steering on at {j.t}"));
        // The roll sound gives way to a heap sound that is still playing, so it is counted only
        // when none was started above.
        Assert.Equal(heapSoundPlaying ? 0 : 1, Plays(p, Player.SoundAddRoll));
        Assert.Equal(0, Plays(p, Player.SoundRemoveRoll));
        Assert.False(p.isSheildTouch);
        Assert.Equal(Actor.State.Running, p.m_state);
    }

    [Theory]
    [InlineData(0f, 0f, 0.5f)]
    [InlineData(90f, 3f, -0.6f)]   // a turned track, the tape's group offset from the runner's line
    [InlineData(-90f, -7f, 0.4f)]
    public void The_shipped_tape_carries_the_runner_along_its_middle_on_a_turned_or_offset_track(float yaw, float groupAlong, float lineOff)
    {
        var p = Running(speed: 7f);
        var dir = new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0, MathF.Cos(yaw * MathF.PI / 180f));
        var right = Vector3.Cross(Vector3.UnitY, dir);
        // The track runs from 10 behind the runner to 70 ahead, with its top at the runner's feet.
        // The box is not rotated, so its long side is put on x for the turned cases.
        Box("Track", p.Transform.Position + dir * 30f - Vector3.UnitY * 0.5f, yaw == 0f ? new Vector3(6, 1, 80) : new Vector3(80, 1, 6));
        p.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        // The tape stands in a group turned like the track, a little ahead and off to the side.
        var group = new SceneObject("Group");
        group.Transform.Position = p.Transform.Position + dir * (groupAlong + 4f) + right * (lineOff + 1.27f);
        group.Transform.Rotation = p.Transform.Rotation;
        var tape = SceneObject.Clone(ResourceStore.LoadRequired<SceneObject>("items/Tape_Remove"), group.Transform);
        // The local offset cancels the group's, leaving the tape 4 ahead and lineOff to the side
        // whatever groupAlong is. In the second row the group is 7 ahead and 0.67 to the right,
        // and the tape 3 back and 1.27 left of it: 4 ahead, 0.6 to the left.
        tape.Transform.LocalPosition = new Vector3(-1.27f, 0, -groupAlong);
        var start = tape.GetComponent<Tape>()!.startRollPosTf!.Position;
        // Along and Off read the runner's position anew on each call, as distances from the roll
        // start along the track and to its right. Along is negative until the start is reached.
        float Along() => Vector3.Dot(p.Transform.Position - start, dir);
        float Off() => Vector3.Dot(p.Transform.Position - start, right);

        bool rolled = false;
        for (int i = 0; i < 300 && Along() < 11f; i++)
        {
            host.Step();
            // isRoll is also set while boarding, when the runner is still being moved to the line,
            // so only frames in the Running state are held to it.
            if (p.isRoll && p.m_state == Actor.State.Running)
            {
                if (!rolled) Assert.True(MathF.Abs(Along()) < 0.3f, $"rolls from {Along()} along the tape");
                rolled = true;
                Assert.True(MathF.Abs(Off()) < 0.1f, $"{Off()} off the tape's line at {Along()}");
            }
        }
        Assert.True(rolled, "never rolled");
        // The loop also ends after 300 frames, so this tells a runner that got along the tape from
        // one held on it.
        Assert.True(Along() >= 9.5f, $"held at {Along()} ({p.m_state})");
        Assert.True(host.StepUntil(() => p.m_state == Actor.State.Running && !p.isSheildTouch, 90));
        float at = Along();
        // At speed 7 half a second covers about 3.5 units, so 2 is enough to show that it really
        // runs on.
        host.RunSeconds(0.5f);
        Assert.True(Along() > at + 2f, "stands after the tape");
    }

    [Fact]
    public void A_death_zone_kills_hides_the_model_and_leaves_the_effect_under_the_fail_camera()
    {
        var p = Running();
        var model = p.models[0];
        // The place is noted before the contact, because the effect has to appear where the model
        // was last seen.
        var at = model.Position;
        Meet(p, "DieArea");
        Assert.Equal(Actor.State.Dead, p.m_state);
        Assert.False(model.SceneObject.ActiveSelf);
        Assert.False(bar.Transform.Parent!.SceneObject.ActiveSelf);
        var effect = Assert.Single(p.Transform.Children, c => c.SceneObject.Name.StartsWith("_Charater_Dead", StringComparison.Ordinal));
        Assert.True(Vector3.Distance(at, effect.Position) < 0.5f);
        Assert.Equal([false, false, false, true], vcams.Select(Live));
        Assert.Same(vcams[3], p.current_vcam);
        Assert.Equal(1, Plays(p, Player.SoundDeath));
    }

    [Fact]
    public void Running_again_while_running_switches_no_camera()
    {
        var p = Running();
        Assert.Same(vcams[1], p.current_vcam);
        // The success camera serves as a marker: if setting the same state again ran the camera
        // switch, the run camera would come back.
        p.updateVcam(VcamType.Success);
        p.SetState(Actor.State.Running);
        Assert.Same(vcams[2], p.current_vcam);
        Assert.Equal([false, false, true, false], vcams.Select(Live));
    }

    [Fact]
    public void Nothing_is_handled_before_the_run_starts()
    {
        var p = Runner();
        // The trigger is put right on the runner, so there is contact from the start and only the
        // missing touch keeps it from counting.
        Trigger("DieArea", p.Transform.Position + Vector3.UnitY);
        host.Step(3);
        Assert.Equal(Actor.State.None, p.m_state);
        Assert.Same(vcams[0], p.current_vcam);
    }

    [Fact]
    public void An_obstacle_pushes_the_runner_out_sideways_and_never_lifts_it()
    {
        var p = Running(speed: 0f);
        var pos = p.Transform.Position;
        // The box reaches from 0.1 to 1.1 to the runner's right and stands on the ground, so the
        // short way out is to the left.
        var obstacle = Trigger("Obstacle", pos + new Vector3(0.6f, 0.6f, 0), new Vector3(1, 1.2f, 1));
        host.Step(3);
        Assert.True(p.Transform.Position.X < pos.X - 0.05f, $"pushed left: {p.Transform.Position}");
        Approx.Equal(pos.Y, p.Transform.Position.Y, 0.05f);
        // Touching is allowed, but any overlap left must be no deeper than 0.01.
        Assert.False(Physics.FindPenetration(p.GetComponent<CapsuleVolume>()!, p.Transform.Position, p.Transform.Rotation,
            obstacle.GetComponent<BoxVolume>()!, obstacle.Transform.Position, obstacle.Transform.Rotation, out _, out var d) && d > 0.01f);
    }

    public enum BadContent { TapeWithoutComponent, RunnerWithoutCapsule }

    [Theory]
    [InlineData(BadContent.TapeWithoutComponent, "Tape component")]
    [InlineData(BadContent.RunnerWithoutCapsule, "capsule")]
    public void Bad_content_is_said_once_and_the_run_goes_on(BadContent bad, string said)
    {
        var p = Running();
        if (bad == BadContent.RunnerWithoutCapsule)
        {
            // Another collider carries the runner, but there is no capsule to push out.
            var box = p.SceneObject.AddComponent<BoxVolume>();
            box.size = new Vector3(0.6f, 1.2f, 0.6f);
            box.center = new Vector3(0, 0.6f, 0);
            // The capsule is switched off and not removed, so a component lookup still finds it;
            // the new box is what meets the obstacle.
            p.GetComponent<CapsuleVolume>()!.Enabled = false;
            // The obstacle is 3 deep and starts at the runner, who covers about 2.5 units in the
            // 30 frames. The contact therefore lasts throughout, and the error must still be
            // logged only once.
            Trigger("Obstacle", p.Transform.Position + new Vector3(0, 1, 1.5f), new Vector3(4, 3, 3));
        }
        else Meet(p, "Tape");
        host.Step(30);
        Assert.Single(log.Errors, e => e.Message.Contains(said, StringComparison.Ordinal));
        Assert.Equal(Actor.State.Running, p.m_state);
        Assert.False(p.isSheildTouch);
    }
}
