/*
 * Covers how touches and drags steer the runner, and how walls, lifts, scripted turns and floor
 * edges change its movement. Each test builds a runner with RunnerKit, starts the run with Touch,
 * then feeds drags and steps frames while reading the player's fields. Tests that count physics
 * steps or need steady input set the frame time to 0.02, which gives one physics step per frame.
 */
using System.Numerics;
using Morphrun.Engine;

namespace Morphrun.Game.Tests.Actors;

public sealed class SteeringTests : RunnerKit
{
    [Fact]
    public void The_first_touch_starts_the_run_and_later_touches_only_take_over_steering()
    {
        var p = Runner();
        var barGroup = bar.Transform.Parent!.SceneObject;
        Assert.False(barGroup.ActiveSelf);
        Assert.Equal(GameController.GameState.None, controller.GetState());

        int a = Touch();
        Assert.Equal(GameController.GameState.Gaming, controller.GetState());
        Assert.Equal(Actor.State.Running, p.m_state);
        Assert.True(barGroup.ActiveSelf);
        host.Step(30);
        Assert.True(p.Transform.Position.Z > 1f, "the runner runs forward by itself");

        // Moving the state away from Gaming shows that the second touch does not start the game
        // again.
        controller.SetState(GameController.GameState.End);
        int b = Touch();
        Assert.Equal(GameController.GameState.End, controller.GetState());
        Assert.Equal(b, p.heldFinger!.Index);
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void The_latest_finger_steers_and_lifting_any_finger_clears_steering()
    {
        var p = Runner();
        int a = Touch();
        int b = Touch(new Vector2(100, 100));
        Assert.Equal(b, p.heldFinger!.Index);
        fingers.Drag(b, new Vector2(30, 0));
        host.Step();
        Assert.True(p.rotateY > 0);
        // Finger a is no longer the steering one, yet lifting it still clears the steering that b
        // had taken over.
        fingers.Release(a);
        host.Step();
        Assert.Null(p.heldFinger);
        Assert.Equal((0f, 0f), (p.screenDelta, p.rotateY));
        // Finger b is still down and moving, but nothing steers until a new finger goes down.
        fingers.Drag(b, new Vector2(30, 0));
        host.Step();
        Assert.Equal(0f, p.screenDelta);
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(3f, false)]
    public void A_wall_close_beside_the_runner_blocks_a_drag_towards_it(float gap, bool blocked)
    {
        var p = Runner();
        host.FrameTime = 0.02f;
        int f = Touch();
        // A wall on the right, its face gap units from the runner's centre.
        Box("Wall", new Vector3(gap + 0.5f, 1, 50), new Vector3(1, 2, 200));
        host.Step();
        // At this sensitivity a 20-pixel drag is expected to give a yaw of 30 from the first
        // frame, so all ten entries can be held to one value.
        p.touchSensitivity = 20f;
        var journal = new List<(float yaw, float x)>();
        for (int i = 0; i < 10; i++)
        {
            fingers.Drag(f, new Vector2(20, 0));
            host.Step();
            journal.Add((p.rotateY, p.Transform.Position.X));
        }
        Assert.All(journal, j => Assert.Equal(blocked ? 0f : 30f, j.yaw));
        Assert.Equal(blocked, journal[^1].x < 0.001f);
    }

    [Theory]
    [InlineData(540)]
    [InlineData(1080)]
    public void Drags_are_measured_as_if_the_screen_were_720_wide(int width)
    {
        // A tenth of the width gives 72 on either screen: 54 * 720 / 540 and 108 * 720 / 1080.
        Assert.Equal(72f, Player.NormalisedMovement(width / 10f, width), 3);
    }

    [Theory]
    [InlineData(540)]
    [InlineData(1080)]
    public void The_same_share_of_the_screen_steers_the_same_on_any_width(int width)
    {
        using var kit = new WideKit(width);
        var p = kit.Play();
        Assert.Equal(72f, p.screenDelta, 2);
    }

    /// <summary>A second world of a given width: one drag of a tenth of the screen, read before the physics step.</summary>
    private sealed class WideKit(int screenWidth) : RunnerKit(screenWidth)
    {
        private readonly int width = screenWidth;

        public Player Play()
        {
            var p = Runner();
            host.FrameTime = 0.01f; // two frames per physics step: the drag is read between them
            int f = Touch();
            host.Step(2);
            fingers.Drag(f, new Vector2(width / 10f, 0));
            float seen = 0;
            // Keeps the largest movement seen ahead of any frame, so the reading survives later
            // frames in which it is zero again. It is written back to the player below for the
            // caller to read.
            host.BeforeFrame += _ => seen = MathF.Max(seen, p.screenDelta);
            host.Step(3);
            p.screenDelta = seen;
            return p;
        }
    }

    [Fact]
    public void A_quarter_turn_takes_45_physics_steps_with_the_body_standing_still()
    {
        var p = Runner(floorWidth: 400);
        host.FrameTime = 0.02f;
        Touch();
        host.Step(5);
        // The target lies along +X while the runner faces +Z, which makes a turn of 90 degrees. At
        // 2 degrees per physics step that takes 45 steps.
        p.targetPos = p.Transform.Position + new Vector3(4, 0, 0);
        p.changeDirMoveSpeed = 90f;
        p.changeDirAngleSpeed = 2f;
        // Set beforehand so the test can see the end of the turn clear it.
        p.isSheildTouch = true;
        int steps = 0;
        // A zero targetPos marks the turn as finished; the limit of 100 keeps a turn that never
        // ends from hanging the test.
        while (p.targetPos != Vector3.Zero && steps < 100)
        {
            host.Step();
            steps++;
            // Only gravity acts on the body during the turn; the runner does not run.
            if (p.targetPos != Vector3.Zero) Approx.Equal(0f, new Vector2(p.rig!.Velocity.X, p.rig.Velocity.Z).Length(), 1e-3f);
        }
        Assert.Equal(45, steps);
        Assert.False(p.isSheildTouch);
        Approx.Equal(Vector3.UnitX, p.Transform.Forward, 1e-3f);
    }

    /// <summary>
    /// From a base speed of 4 the lift should give 5.2 and the plain floor 4. The tolerance of 0.15
    /// is far smaller than that gap, so the two cases cannot be confused.
    /// </summary>
    [Theory]
    [InlineData("Lift", 1.3f)]
    [InlineData(SceneObject.Untagged, 1.0f)]
    public void A_lift_speeds_the_runner_up(string tag, float factor)
    {
        var p = Runner(speed: 4f);
        floor.Tag = tag;
        host.FrameTime = 0.02f;
        Touch();
        host.Step(60);
        Assert.Equal(tag == "Lift", p.isOnLift);
        // The floor's friction takes a few percent off either speed.
        Approx.Equal(4f * factor, p.rig!.Velocity.Z, 0.15f);
        Assert.True(p.IsOnGround());
        Approx.Equal(0f, p.rig.Velocity.Y, 0.05f);
    }

    [Fact]
    public void A_resting_finger_lets_the_model_ease_back_to_straight_ahead()
    {
        var p = Runner();
        int f = Touch();
        for (int i = 0; i < 20; i++)
        {
            fingers.Drag(f, new Vector2(10, 0));
            host.Step();
        }
        float turned = p.models[0].LocalEulerAngles.Y;
        Assert.True(turned > 20f, $"turned {turned}");
        // The finger stays down without moving, so the easing is caused by the lack of drag and
        // not by a release.
        host.Step(60);
        Assert.Equal(0f, p.rotateY);
        float back = p.models[0].LocalEulerAngles.Y;
        // Angles wrap at 360, so a slight remaining turn to the left reads as just under 360
        // rather than as a negative number.
        Assert.True(back < 0.1f || back > 359.9f, $"still at {back}");
    }

    [Fact]
    public void Off_the_edge_the_runner_falls()
    {
        // A floor 4 wide ends 2 units to either side of the runner, close enough for 40 drags to
        // carry it over. The floor's top is at height 0, so a Y below -1 means a real fall.
        var p = Runner(floorWidth: 4f);
        p.touchSensitivity = 20f;
        host.FrameTime = 0.02f;
        int f = Touch();
        for (int i = 0; i < 40; i++)
        {
            fingers.Drag(f, new Vector2(40, 0));
            host.Step();
        }
        host.Step(40);
        Assert.False(p.IsOnGround());
        Assert.True(p.Transform.Position.Y < -1f, $"at {p.Transform.Position}");
    }
}
