/*
 * Checks which viewpoint a camera director shows and how it moves the camera between viewpoints,
 * behind targets and in the different step modes. The director sits on a main camera object made
 * in the constructor; viewpoints are separate objects that it finds without being handed them. A
 * test sets up viewpoints, steps the host so that the director picks one and moves, and then reads
 * the director's transform and output. Frames last 0.1 s and a blend one second, so each frame of
 * a linear blend is a tenth of the way.
 */
using System.Numerics;
using Morphrun.Engine.Cameras;
using Morphrun.Engine.Rendering;

namespace Morphrun.Engine.Tests.Cameras;

/// <summary>Moves its object forward in the physics step or in the frame step.</summary>
public sealed class Mover : Behaviour
{
    /// <summary>
    /// Chooses which of the two callbacks moves the object; the other does nothing, so it never
    /// moves twice for the same time.
    /// </summary>
    public bool inPhysics;
    public Vector3 velocity = new(0, 0, 10);

    protected override void OnPhysicsStep()
    {
        if (inPhysics) Transform.Position += velocity * Time.DeltaTime;
    }

    protected override void OnUpdate()
    {
        if (!inPhysics) Transform.Position += velocity * Time.DeltaTime;
    }
}

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.1f);
    private readonly CameraDirector director;

    public CameraTests()
    {
        var main = new SceneObject("Main Camera") { Tag = "MainCamera" };
        director = main.AddComponent<CameraDirector>();
        director.blendSeconds = 1f;
        director.blendStyle = BlendStyle.Linear;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Deactivates the object before the viewpoint is added, so that an inactive one does not count
    /// as activated until the test turns it on. Position is set first too, so the viewpoint never
    /// exists at a wrong place.
    /// </summary>
    private static Viewpoint Fixed(string name, Vector3 at, int priority = 10, float fov = 60f, bool active = true)
    {
        var o = new SceneObject(name);
        if (!active) o.SetActive(false);
        o.Transform.Position = at;
        var v = o.AddComponent<Viewpoint>();
        v.priority = priority;
        v.fieldOfView = fov;
        return v;
    }

    [Fact]
    public void The_live_viewpoint_is_the_active_one_of_highest_priority_and_the_latest_wins_a_tie()
    {
        var a = Fixed("a", new Vector3(0, 0, 0));
        var b = Fixed("b", new Vector3(10, 0, 0));
        host.Step();
        Assert.Same(b, director.Live);             // same priority: b was activated later
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        host.Step();
        Assert.Same(a, director.Live);             // activated again: now a is the latest
        b.priority = 11;
        host.Step();
        Assert.Same(b, director.Live);
        b.SceneObject.SetActive(false);
        host.Step();
        Assert.Same(a, director.Live);
        // Disabling the component counts like deactivating its object. No viewpoint is left, so
        // the director has no live one.
        a.Enabled = false;
        host.Step();
        Assert.Null(director.Live);
    }

    [Fact]
    public void The_first_live_viewpoint_is_shown_at_once_through_the_camera()
    {
        var camera = director.SceneObject.AddComponent<Camera>();
        Fixed("a", new Vector3(1, 2, 3), fov: 40f);
        host.Step();
        // There is no earlier view to blend from, so position and field of view arrive whole in
        // the first frame, even though the blend time is one second.
        Assert.False(director.IsBlending);
        Assert.Equal(new Vector3(1, 2, 3), director.Transform.Position);
        Assert.Equal(40f, camera.fieldOfView);
    }

    [Theory]
    [InlineData(BlendStyle.Linear, 1, 1f, 42f)]
    [InlineData(BlendStyle.Linear, 5, 5f, 50f)]
    [InlineData(BlendStyle.Linear, 10, 10f, 60f)]
    [InlineData(BlendStyle.EaseInOut, 3, 2.16f, 44.32f)]
    [InlineData(BlendStyle.EaseInOut, 5, 5f, 50f)]
    [InlineData(BlendStyle.Cut, 1, 10f, 60f)]
    public void A_change_of_live_viewpoint_blends_position_and_field_of_view(BlendStyle style, int frames, float x, float fov)
    {
        // Traced for EaseInOut after 3 frames: t = 0.3 and 3t² - 2t³ = 0.216, so x = 2.16 and the
        // field of view is 40 + 20 * 0.216 = 44.32. Cut ignores the blend time and is done after
        // one frame.
        director.blendStyle = style;
        Fixed("a", Vector3.Zero, fov: 40f);
        var b = Fixed("b", new Vector3(10, 0, 0), fov: 60f, active: false);
        // This step makes a the live viewpoint. Without it b would be the first one shown and
        // would appear at once, with no blend to measure.
        host.Step();
        b.SceneObject.SetActive(true);
        host.Step(frames);
        Assert.Equal(x, director.Transform.Position.X, 3);
        Assert.Equal(fov, director.OutputFieldOfView, 3);
        Assert.Equal(style != BlendStyle.Cut && frames < 10, director.IsBlending);
    }

    [Fact]
    public void A_blend_rotates_the_shortest_way_and_a_change_mid_blend_starts_from_what_is_shown()
    {
        var a = Fixed("a", Vector3.Zero);
        var b = Fixed("b", new Vector3(10, 0, 0), active: false);
        b.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        host.Step();
        b.SceneObject.SetActive(true);
        // Five frames are half of the blend: x is 5 and the heading 45 degrees.
        host.Step(5);
        Assert.Equal(45f, MathUtil.ToEuler(director.Transform.Rotation).Y, 2);
        b.SceneObject.SetActive(false); // back to a, from the half-way point
        host.Step(5);
        Assert.Same(a, director.Live);
        // The new blend starts at the shown x = 5, not at b's 10, and takes a full second again.
        // Half-way back to 0 is 2.5, with the progress counted from the start of this second
        // blend.
        Assert.Equal(2.5f, director.Transform.Position.X, 3);
        Assert.Equal(0.5f, director.BlendProgress, 3);
    }

    [Theory]
    [InlineData(OffsetSpace.World, 0f, 2f, -4f)]
    [InlineData(OffsetSpace.Target, -4f, 2f, 0f)]        // target turned 90 degrees: the offset turns with it
    [InlineData(OffsetSpace.TargetHeading, -4f, 2f, 0f)]
    public void A_viewpoint_follows_its_target_at_the_offset_in_the_chosen_frame(OffsetSpace space, float x, float y, float z)
    {
        var target = new SceneObject("runner");
        // A turn of 90 degrees about Y takes the direction -Z to -X, so an offset of (0, 2, -4)
        // becomes (-4, 2, 0) in the target's frame and stays as it is in world space.
        target.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        var v = Fixed("v", Vector3.Zero);
        v.followTarget = target.Transform;
        v.offsetSpace = space;
        v.followOffset = new Vector3(0, 2, -4);
        host.Step();
        var p = director.Transform.Position;
        Assert.Equal((x, y, z), (MathF.Round(p.X, 3), MathF.Round(p.Y, 3), MathF.Round(p.Z, 3)));
    }

    [Fact]
    public void Position_damping_closes_the_gap_gradually_and_aim_looks_at_the_target()
    {
        var target = new SceneObject("runner");
        var v = Fixed("v", Vector3.Zero);
        v.followTarget = target.Transform;
        v.offsetSpace = OffsetSpace.World;
        v.followOffset = new Vector3(0, 0, -5);
        v.positionDamping = new Vector3(0, 0, 1f);
        v.lookTarget = target.Transform;
        v.aimDamping = 0f;
        host.Step();                                  // starts at its goal
        Assert.Equal(-5f, director.Transform.Position.Z, 4);
        // The goal jumps from z = -5 to z = 5, a gap of 10, and from x = 0 to x = 3.
        target.Transform.Position = new Vector3(3, 0, 10);
        host.Step();
        var p = director.Transform.Position;
        Assert.Equal(3f, p.X, 4);                     // no damping on x
        // Damping closes 1 - e^(-dt/damping) of the gap: with 0.1 s and a damping of 1 that is
        // about 0.095, so z is about -4.05.
        var expectedZ = -5f + 10f * (1f - MathF.Exp(-0.1f));
        Assert.Equal(expectedZ, p.Z, 3);
        // The aim has to use the damped position reached in this same frame; aiming from the goal
        // position would give another direction.
        var toTarget = Vector3.Normalize(target.Transform.Position - p);
        Assert.Equal(1f, Vector3.Dot(director.Transform.Forward, toTarget), 4);
    }

    [Fact]
    public void The_live_follow_offset_can_be_read_and_eased()
    {
        var v = Fixed("v", Vector3.Zero);
        v.followTarget = new SceneObject("t").Transform;
        v.offsetSpace = OffsetSpace.World;
        v.followOffset = new Vector3(0, 0, -4);
        v.positionDamping = Vector3.Zero;
        host.Step();
        var live = director.Live!;
        // The easing turns the offset as well as scaling it. Half-way from (0, 0, -4) to (0, 4, 0)
        // keeps length 4 at 45 degrees, where a straight mix would give (0, 2, -2), only about
        // 2.83 long.
        live.EaseFollowOffset(new Vector3(0, 4, 0), 0.5f);
        Assert.Equal(4f, live.followOffset.Length(), 4);
        Assert.Equal(45f, MathUtil.Angle(live.followOffset, new Vector3(0, 0, -1)), 2);
        host.Step();
        Assert.Equal(live.followOffset, director.Transform.Position);
    }

    [Theory]
    [InlineData(CameraStepMode.PhysicsStep, false)]
    [InlineData(CameraStepMode.LateFrame, true)]
    [InlineData(CameraStepMode.Smart, true)]
    public void In_the_physics_step_mode_the_camera_moves_only_in_physics_steps(CameraStepMode mode, bool moves)
    {
        director.stepMode = mode;
        Fixed("a", new Vector3(1, 0, 0));
        host.World.TimeScale = 0f; // no physics steps run
        host.Step();
        // With no physics step run, a director in that mode has not even chosen a viewpoint, so
        // Live is still null.
        Assert.Equal(moves, director.Live is not null);
        host.World.TimeScale = 1f;
        host.Step();
        Assert.Equal(new Vector3(1, 0, 0), director.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_smart_mode_keeps_up_with_targets_moved_in_physics_or_in_frames(bool inPhysics)
    {
        var target = new SceneObject("runner");
        target.AddComponent<Mover>().inPhysics = inPhysics;
        var v = Fixed("v", Vector3.Zero);
        v.followTarget = target.Transform;
        v.offsetSpace = OffsetSpace.World;
        v.followOffset = new Vector3(0, 0, -5);
        v.positionDamping = Vector3.Zero;
        // With zero damping the camera must sit exactly 5 behind the target after the last frame.
        // At 10 units a second, being one frame late would show as a gap of 1.
        host.Step(10);
        Assert.Equal(target.Transform.Position.Z - 5f, director.Transform.Position.Z, 3);
        // The test never sets this flag; it has to come out of how the target was seen to move.
        Assert.Equal(inPhysics, v.movesInPhysics);
    }
}
