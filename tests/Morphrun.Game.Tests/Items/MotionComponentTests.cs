/*
 * Checks the components that float, follow, spin and retile a scene object. Each test builds its
 * objects in code, lets the headless host run whole frames of 0.02 seconds, so that 50 steps make
 * one second, and compares the resulting transform or material with values worked out by hand.
 * xUnit creates a new instance, and with it a new host, for every test case. Only the static floor
 * material outlives an instance, so it is cleared on disposal.
 */
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;

namespace Morphrun.Game.Tests.Items;

public sealed class MotionComponentTests : IDisposable
{
    // One physics step per frame.
    private readonly HeadlessHost host = new(frameTime: 0.02f);

    public MotionComponentTests() => Log.ToStandardError = false;

    public void Dispose()
    {
        Level.floorMat = null;
        host.Dispose();
    }

    /// <summary>
    /// The object is inactive while its fields are set, so activation is the first moment the
    /// component can act on playAwake, offset and frequency. The z offset of 9 is there to show
    /// that z stays at 3.
    /// </summary>
    private static Floating Floater(float frequency, bool playAwake = true)
    {
        var o = new SceneObject("float");
        o.SetActive(false);
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        var f = o.AddComponent<Floating>();
        f.offset = new Vector3(2, 0.5f, 9);
        f.frequency = frequency;
        f.playAwake = playAwake;
        o.SetActive(true);
        return f;
    }

    /// <summary>
    /// The frequency value acts as a period in seconds: 4 seconds at 0.02 seconds a frame is 200
    /// steps.
    /// </summary>
    [Theory]
    [InlineData(0f, 50)]  // 0 counts as one second a turn
    [InlineData(4f, 200)]
    public void Floating_goes_once_round_its_ellipse_per_period_from_a_random_point(float frequency, int stepsPerTurn)
    {
        var f = Floater(frequency);
        host.Step();
        var first = f.Transform.LocalPosition;
        // The half-axes are 2 and 0.5 around (1, 2). Multiplying y by 4 turns the ellipse into a
        // circle of radius 2 around (1, 8), so this holds wherever the random start falls.
        Assert.Equal(2f, Vector2.Distance(new Vector2(first.X, first.Y * 4), new Vector2(1, 8)), 3);
        Assert.Equal(3f, first.Z);

        host.Step(stepsPerTurn / 2);
        Approx.Equal(new Vector3(2 - first.X, 4 - first.Y, 3), f.Transform.LocalPosition, 1e-3f); // the opposite point
        host.Step(stepsPerTurn / 2);
        Approx.Equal(first, f.Transform.LocalPosition, 1e-3f);
    }

    [Fact]
    public void Floating_stops_and_plays_again_from_its_centre()
    {
        var idle = Floater(1, playAwake: false);
        host.Step(5);
        Assert.Equal(new Vector3(1, 2, 3), idle.Transform.LocalPosition);

        var f = Floater(1);
        host.Step(7);
        // Stop puts the object back on its centre, and Play alone does not move it; only the next
        // frame does.
        f.Stop();
        host.Step(3);
        Assert.Equal(new Vector3(1, 2, 3), f.Transform.LocalPosition);
        f.Play();
        Assert.Equal(new Vector3(1, 2, 3), f.Transform.LocalPosition);
        host.Step();
        Assert.NotEqual(new Vector3(1, 2, 3), f.Transform.LocalPosition);
    }

    [Fact]
    public void Follow_keeps_its_world_offset_from_the_target_and_stays_put_without_one()
    {
        var follower = new SceneObject("follower").AddComponent<Follow>();
        follower.Transform.Position = new Vector3(5, 5, 5);
        follower.offset = new Vector3(0, 3, -6);
        host.Step(3);
        Assert.Equal(new Vector3(5, 5, 5), follower.Transform.Position);

        var target = new SceneObject("target").Transform;
        target.Position = new Vector3(1, 0, 10);
        // Assigning the target records its position at once, before any frame has run. The
        // follower then ends at the target plus the offset, (2, 0, 20) + (0, 3, -6) = (2, 3, 14),
        // whatever its own earlier position was.
        follower.Target = target;
        Assert.Equal(new Vector3(1, 0, 10), follower.posOld);
        target.Position = new Vector3(2, 0, 20);
        host.Step();
        Approx.Equal(new Vector3(2, 3, 14), follower.Transform.Position, 1e-3f);
    }

    [Fact]
    public void AutoRotate_turns_about_the_object_own_axes()
    {
        var o = new SceneObject("spinner");
        o.Transform.Rotation = MathUtil.Euler(90, 0, 0); // own up along world +z, forward along −y
        var spin = o.AddComponent<AutoRotate>();
        spin.rotataSpeed = new Vector3(0, 90, 0);
        host.Step(50); // one second

        Approx.Equal(Vector3.UnitZ, o.Transform.Up, 1e-3f);       // turning about its own up keeps it
        Approx.Equal(Vector3.UnitX, o.Transform.Forward, 1e-3f);  // a world-space turn would have left forward on −y
    }

    [Fact]
    public void AutoRotate_takes_a_new_speed_at_once_and_matches_turning_by_hand()
    {
        var o = new SceneObject("spinner");
        var spin = o.AddComponent<AutoRotate>();
        var hand = new SceneObject("by hand").Transform;
        spin.rotataSpeed = new Vector3(0, 90, 0);
        for (int frame = 0; frame < 50; frame++)
        {
            // Frame 25 comes after 25 steps of 0.02 seconds. The speed is set before the step, so
            // the component and the hand-turned transform both use the new value in this same
            // frame.
            if (frame == 25) spin.rotataSpeed = new Vector3(30, -45, 10);   // half a second in
            host.Step();
            hand.Rotate(spin.rotataSpeed * 0.02f);
        }
        Assert.Equal(hand.LocalRotation, o.Transform.LocalRotation);   // the same turns, bit for bit
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MapTiling_scales_the_texture_with_the_length_and_applies_the_floor_material(bool withFloor)
    {
        var template = new Material { Name = "template" };
        var floor = new Material { Name = "floor", Color = new Color(0.3f, 0.6f, 0.2f, 1) };
        Level.floorMat = withFloor ? floor : null;
        var o = new SceneObject("piece");
        o.Transform.LocalScale = new Vector3(6, 0.5f, 3);
        o.AddComponent<MeshSource>().mesh = Mesh.Primitive(PrimitiveKind.Cube);
        var renderer = o.AddComponent<MeshDrawer>();
        // Both slots share one material, so a write to the shared object instead of a private copy
        // would also show in slot 0.
        renderer.materials = [template, template];
        var tiling = o.AddComponent<MapTiling>();
        tiling.tiling = new Vector2(1, 2);
        tiling.matIndex = 1;

        host.Step();

        var own = renderer.materials[1]!;
        Assert.True(renderer.OwnsMaterial(1));
        // The length is the z scale: 3 times the tiling of 2 gives 6. The x scale of 6 plays no
        // part, so x keeps its tiling of 1.
        Assert.Equal(new Vector2(1, 6), own.MainTextureScale);
        Assert.Equal(withFloor ? floor.Color : template.Color, own.Color);
        Assert.Same(template, renderer.materials[0]);
        Assert.Equal(Vector2.One, floor.MainTextureScale);
        Assert.Equal(Vector2.One, template.MainTextureScale);
    }
}
