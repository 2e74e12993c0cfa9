/*
 * Runs rigid bodies through fixed physics steps and checks where they come to rest, how fast they
 * move and what rays meet. A test sets up objects with the inherited helpers, advances time with
 * Steps, then reads the transform, the body or the static ray queries. A step lasts 0.02 s, so 50
 * steps make one second, and the expected distances and speeds follow from that. Collider changes
 * made by code reach the queries at a step, so tests step before casting rays.
 */
using System.Numerics;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Physics;
using Sim = Morphrun.Engine.Physics.Physics;

namespace Morphrun.Engine.Tests.Physics;

public sealed class BodyTests : PhysicsKit
{
    public enum Shape { Sphere, Box, Capsule }

    /// <summary>
    /// restY is the height of the object's centre over ground whose top is at y = 0: half the
    /// shape's height times the scale. The capsule stands 2 units high, so it rests at 1.0, and at
    /// 0.5 when scaled by 0.5.
    /// </summary>
    [Theory]
    [InlineData(Shape.Sphere, 1f, 0.5f)]
    [InlineData(Shape.Sphere, 2f, 1.0f)]      // the object's scale applies
    [InlineData(Shape.Box, 1f, 0.5f)]
    [InlineData(Shape.Capsule, 1f, 1.0f)]
    [InlineData(Shape.Capsule, 0.5f, 0.5f)]
    public void A_body_dropped_onto_a_static_box_comes_to_rest_on_top(Shape shape, float scale, float restY)
    {
        Ground();
        var o = new SceneObject("falling");
        o.Transform.Position = new Vector3(0, 4, 0);
        o.Transform.LocalScale = new Vector3(scale);
        switch (shape)
        {
            case Shape.Sphere: o.AddComponent<SphereVolume>(); break;
            case Shape.Box: o.AddComponent<BoxVolume>(); break;
            default: o.AddComponent<CapsuleVolume>(); break;
        }
        var rb = Body(o);
        // Without this a capsule could topple and rest on its side, at its radius instead of its
        // half height.
        rb.freeze = FreezeAxes.Rotation;
        Steps(200);
        // The range reaches further down than up, since a resting contact may sink in slightly but
        // should not hover.
        Assert.InRange(o.Transform.Position.Y, restY - 0.03f, restY + 0.01f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
    }

    [Theory]
    [InlineData(ForceKind.Impulse, 2f, 1f)]          // (2,0,0) / 2
    [InlineData(ForceKind.VelocityChange, 2f, 2f)]
    [InlineData(ForceKind.Force, 2f, 0.02f)]         // (2,0,0) / 2 over one 0.02 s step
    [InlineData(ForceKind.Acceleration, 2f, 0.04f)]
    public void Forces_change_velocity_by_their_kind(ForceKind kind, float mass, float expectedSpeed)
    {
        var o = new SceneObject("b");
        o.AddComponent<SphereVolume>();
        var rb = Body(o, mass, gravity: false);
        Steps(1);
        rb.AddForce(new Vector3(2, 0, 0), kind);
        // Impulse and VelocityChange show in the velocity at once, while Force and Acceleration
        // need a step to act over. Acceleration leaves mass out: 2 * 0.02 = 0.04, where Force
        // gives 2 / 2 * 0.02 = 0.02.
        if (kind is ForceKind.Force or ForceKind.Acceleration) Steps(1);
        Approx.Equal(new Vector3(expectedSpeed, 0, 0), rb.Velocity, 1e-3f);
    }

    [Fact]
    public void An_impulse_given_before_the_body_has_colliders_still_counts()
    {
        var o = new SceneObject("hull");
        var rb = Body(o, 1f, gravity: false);
        // The order matters here: the impulse comes while the body has no shape yet, and must
        // survive the collider being added on the next line.
        rb.AddForce(new Vector3(0, 0, 10), ForceKind.Impulse);
        o.AddComponent<BoxVolume>();
        Steps(10);
        Approx.Equal(new Vector3(0, 0, 10), rb.Velocity, 0.05f);
        // An impulse of 10 on a mass of 1 gives 10 units a second; 10 steps are 0.2 s, hence about
        // 2 units.
        Assert.InRange(o.Transform.Position.Z, 1.9f, 2.1f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Frozen_rotation_holds_when_a_tilted_box_lands(bool frozen)
    {
        Ground();
        var o = Box("tilted", new Vector3(0, 2, 0), Vector3.One);
        o.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var start = o.Transform.Rotation;
        var rb = Body(o);
        if (frozen) rb.freeze = FreezeAxes.Rotation;
        // The spin and the tilted landing would each turn the box. The unfrozen case proves that
        // they do, so the frozen case cannot pass merely because nothing pushed.
        rb.AngularVelocity = new Vector3(0, 0, 2);
        Steps(100);
        // Measured from the tilted start, so the initial 30 degrees do not count as turning.
        float turned = MathUtil.Angle(start, o.Transform.Rotation);
        if (frozen) Assert.True(turned < 0.5f, $"turned {turned} degrees");
        else Assert.True(turned > 5f, $"turned only {turned} degrees");
    }

    [Fact]
    public void A_body_whose_colliders_give_no_usable_inertia_says_so_once_and_falls_with_a_plain_one()
    {
        using var log = new LogCapture();
        // A finite mass, but an inertia beyond single precision: the simulation refuses it.
        var sheet = Box("sheet", new Vector3(0, 10, 0), new Vector3(1e13f, 1e13f, 1e-4f));
        var rb = Body(sheet, mass: 2f);
        Steps(50);   // one second
        var said = log.Entries.Where(e => e.Message.StartsWith("sheet (PhysicsBody)", StringComparison.Ordinal)).ToList();
        // Single is the "once" of the test's name: 50 steps with the same unusable inertia must
        // leave one message about this object, not one for each step.
        var fallback = Assert.Single(said);
        Assert.Equal(LogLevel.Warning, fallback.Level);
        Assert.Contains("inertia", fallback.Message);
        Assert.Contains("mass of 2", fallback.Message);
        Assert.InRange(sheet.Transform.Position.Y, 4.9f, 5.3f);   // about 10 - 9.81 / 2
        Assert.InRange(rb.Velocity.Y, -9.9f, -9.4f);
    }

    [Fact]
    public void A_child_collider_moves_with_its_body_and_its_transform_holds_the_simulated_pose()
    {
        var runner = new SceneObject("runner");
        var rb = Body(runner, gravity: false);
        var model = new SceneObject("model");
        model.Transform.SetParent(runner.Transform, false);
        model.Transform.LocalPosition = new Vector3(0, 0, 2);
        model.AddComponent<BoxVolume>();
        // The box sits on a child added after the body; this step lets it be attached before
        // AttachedBody is read.
        Steps(1);
        Assert.Same(rb, model.GetComponent<BoxVolume>()!.AttachedBody);

        rb.Velocity = new Vector3(5, 0, 0);
        Steps(50);   // one second
        Approx.Equal(new Vector3(5, 0, 0), runner.Transform.Position, 0.02f);
        // The body has travelled to x = 5 and the child stands 2 units ahead of it, so the box is
        // at (5, 0, 2). The second ray looks at (0, 0, 2), where it started, and must find
        // nothing.
        Assert.True(Sim.Raycast(new Vector3(5, 5, 2), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("model", hit.Collider.Name);
        Assert.False(Sim.Raycast(new Vector3(0, 5, 2), -Vector3.UnitY, 10f));
    }

    [Fact]
    public void A_static_collider_moved_by_code_is_found_at_its_new_place_after_the_next_step()
    {
        var wall = Box("wall", Vector3.Zero, Vector3.One);
        Steps(1);
        wall.Transform.Position = new Vector3(10, 0, 0);
        // The ray still hits at the origin although the transform already says x = 10: queries
        // answer from the placement taken at the last step.
        Assert.True(Sim.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f));   // not yet
        Steps(1);
        Assert.False(Sim.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f));
        Assert.True(Sim.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, 10f));
    }

    [Fact]
    public void Sliced_halves_with_convex_mesh_colliders_fly_apart_and_land()
    {
        // The top face is at y = 0, and the ground is wide enough that the sliding halves do not
        // run off its edge.
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200), layer: "Ground");
        var halves = new List<(SceneObject o, PhysicsBody rb)>();
        foreach (float side in new[] { 1f, -1f })
        {
            // Half of a unit box, on one side of the plane x = 0, like a slicer would make it.
            var verts = new List<Vector3>();
            // Two values on each axis give the eight corners of a box 0.5 wide, lying on the
            // positive or negative side of x = 0.
            foreach (float x in new[] { 0f, 0.5f * side })
            foreach (float y in new[] { -0.5f, 0.5f })
            foreach (float z in new[] { -0.5f, 0.5f })
                verts.Add(new Vector3(x, y, z));
            var o = new SceneObject("half" + side);
            o.Transform.Position = new Vector3(0, 0.6f, 0);
            o.AddComponent<MeshSource>().mesh = new Mesh("hull") { Vertices = [.. verts] };
            var rb = Body(o);
            // Given before the collider exists, so each half must keep its impulse until its hull
            // is built.
            rb.AddForce(new Vector3(10 * side, 0, 0), ForceKind.Impulse);
            o.AddComponent<MeshVolume>().convex = true;   // takes the mesh filter's mesh
            halves.Add((o, rb));
        }
        Steps(10);
        Assert.True(halves[0].rb.Velocity.X > 5f && halves[1].rb.Velocity.X < -5f);
        // The hull spans x from 0 to 0.5 in local space, so its centre of mass lies 0.25 from the
        // object's origin. A body that took the origin as its centre would fail here.
        Approx.Equal(halves[0].o.Transform.Position + new Vector3(0.25f, 0, 0), halves[0].rb.WorldCenterOfMass, 0.05f);
        Steps(100);
        Assert.True(halves[0].o.Transform.Position.X - halves[1].o.Transform.Position.X > 4f);
        // Each half is 1 unit high, so its centre belongs at y = 0.5 while it lies flat.
        foreach (var (o, rb) in halves)
        {
            // Sliding along on the ground, neither through it nor bouncing off it.
            Assert.InRange(rb.WorldCenterOfMass.Y, 0.45f, 0.55f);
            Assert.True(MathF.Abs(rb.Velocity.Y) < 0.2f, $"{o.Name} moving {rb.Velocity}");
        }
    }

    [Fact]
    public void A_static_triangle_mesh_holds_a_falling_ball_and_meets_rays()
    {
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0, 0.5f, 0);
        floor.AddComponent<MeshSource>().mesh = Mesh.Primitive(PrimitiveKind.Plane);
        floor.AddComponent<MeshVolume>();
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(1.3f, 3, 1.6f);
        ball.AddComponent<SphereVolume>();
        var rb = Body(ball);
        Steps(100);
        // The plane lies at y = 0.5 and the ball's radius is 0.5, so its centre rests near 1.0.
        Assert.InRange(ball.Transform.Position.Y, 0.98f, 1.01f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"at {ball.Transform.Position} moving {rb.Velocity}");
        // Straight down a corner where the floor's triangles meet: seams count.
        Assert.True(Sim.Raycast(new Vector3(-3, 5, 3), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("floor", hit.Collider.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
    }
}
