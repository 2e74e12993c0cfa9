/*
 * Checks rays, penetration and overlap queries against scenes whose answers can be worked out by
 * hand. Each test places colliders, steps the world, then calls the static query class and
 * compares names, distances or membership. The queries take no world argument and answer for the
 * host the base class made. The last test keeps moving a collider between steps to check that
 * queries follow it.
 */
using System.Numerics;
using Morphrun.Engine.Physics;
using Sim = Morphrun.Engine.Physics.Physics;

namespace Morphrun.Engine.Tests.Physics;

public sealed class QueryTests : PhysicsKit
{
    /// <summary>Ground (top at 0, layer Ground), a trigger floating from 1.5 to 2.5 and a player box lower down.</summary>
    private void Column()
    {
        Ground();
        Box("halo", new Vector3(0, 2, 0), new Vector3(1, 1, 1), trigger: true);
        Box("feet", new Vector3(0, 0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f), layer: "Player");
        Steps(1);
    }

    [Theory]
    [InlineData(null, true, 10f, "halo", 2.5f)]
    [InlineData(null, false, 10f, "feet", 4.5f)]
    [InlineData("Ground", true, 10f, "ground", 5f)]
    [InlineData("Ground", true, 4.9f, null, 0f)]
    [InlineData("Player", true, 4.6f, "feet", 4.5f)]
    [InlineData("Player", true, 4.4f, null, 0f)]
    [InlineData("Obstacle", true, 10f, null, 0f)]
    public void A_ray_gives_the_nearest_hit_within_its_mask_length_and_trigger_choice(
        string? layer, bool triggers, float length, string? expected, float distance)
    {
        // The ray starts at y = 5, so the distance is 5 less the top it meets: halo 2.5, feet 5 -
        // 0.5 = 4.5, ground 5. Lengths of 4.9 and 4.4 stop just short of ground and feet.
        Column();
        int mask = layer is null ? Sim.DefaultLayers : Layers.GetMask(layer);
        bool hit = Sim.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var h, length, mask, triggers);
        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, h.Collider.Name);
        Assert.Equal(distance, h.Distance, 3);
        Approx.Equal(new Vector3(0, 5 - distance, 0), h.Point, 1e-3f);
        Approx.Equal(Vector3.UnitY, h.Normal, 1e-3f);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_does_not_hit_that_collider()
    {
        Column();
        // y = 2 lies within the halo, which spans 1.5 to 2.5; the ray leaves it and meets the top
        // of feet 1.5 below the start.
        Assert.True(Sim.Raycast(new Vector3(0, 2, 0), -Vector3.UnitY, out var h, 10f));
        Assert.Equal("feet", h.Collider.Name);
    }

    [Fact]
    public void The_every_hit_cast_gives_each_collider_once_nearest_first()
    {
        // The walls are made out of order, so creation order can't pass for nearest first. Each is
        // 0.5 deep: wall3's near face is at z = 2.75, which is 3.75 from the start at z = -1, and
        // wall20's, 20.75 away, lies past the limit of 15.
        foreach (float z in new[] { 7f, 3f, 5f, 20f }) Box("wall" + z, new Vector3(0, 0, z), new Vector3(2, 2, 0.5f));
        var ring = new SceneObject("ring");
        ring.Transform.Position = new Vector3(0, 0, 4);
        ring.AddComponent<SphereVolume>().radius = 0.3f;   // crossed through: still one hit
        Steps(1);
        var hits = Sim.RaycastEvery(new Vector3(0, 0, -1), Vector3.UnitZ, 15f);
        Assert.Equal(["wall3", "ring", "wall5", "wall7"], hits.Select(h => h.Collider.Name));
        Assert.Equal([3.75f, 4.7f, 5.75f, 7.75f], hits.Select(h => MathF.Round(h.Distance, 2)));
        Assert.Empty(Sim.RaycastEvery(new Vector3(0, 0, -1), Vector3.UnitZ, 15f, Layers.GetMask("Ground")));
    }

    [Theory]
    [InlineData(0.3f, 1f, 0f, 0f)]       // from the side
    [InlineData(0f, 1f, 1.2f, 0f)]       // from in front
    [InlineData(0f, 1.6f, 0f, 0f)]       // from above, standing in it
    [InlineData(0.2f, 1f, 0.3f, 45f)]    // a turned obstacle
    public void The_penetration_of_a_capsule_in_a_box_separates_them_when_applied(float x, float y, float z, float yaw)
    {
        var obstacle = Box("obstacle", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2));
        obstacle.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var runner = new SceneObject("runner");
        var capsule = runner.AddComponent<CapsuleVolume>();
        capsule.center = new Vector3(0, 1, 0);
        capsule.radius = 0.4f;
        runner.Transform.Position = new Vector3(x, y - 1, z);   // the capsule's centre at (x, y, z)
        Steps(1);

        var rt = runner.Transform;
        var ot = obstacle.Transform;
        var box = obstacle.GetComponent<BoxVolume>()!;
        // The direction and distance say how to move the first shape, here the capsule, out of the
        // second.
        Assert.True(Sim.FindPenetration(capsule, rt.Position, rt.Rotation, box, ot.Position, ot.Rotation,
            out var direction, out var distance));
        Assert.True(distance > 0.05f);
        Assert.Equal(1f, direction.Length(), 3);

        // Moving by the reported distance alone would leave the shapes just touching; the extra
        // 0.001 opens a gap, so that rounding can't show up as a remaining overlap.
        rt.Position += direction * (distance + 1e-3f);
        Assert.False(Sim.FindPenetration(capsule, rt.Position, rt.Rotation, box, ot.Position, ot.Rotation, out _, out _));
        // And the separation was the short way out, not a long detour.
        Assert.True(distance < 1.6f, $"moved {distance}");
    }

    [Fact]
    public void Overlap_tests_find_what_a_sphere_or_a_turned_box_touches()
    {
        Ground();
        Box("a", new Vector3(2, 1, 0), Vector3.One);
        Box("b", new Vector3(-2, 1, 0), Vector3.One, trigger: true);
        Box("c", new Vector3(0, 1, 3), Vector3.One);
        Steps(1);
        // The near faces of a and b are 1.5 away and the ground is 1 below, all within 1.6; c's
        // near face is 2.5 away. The comparison covers the order of the results too.
        Assert.Equal(["ground", "a", "b"], Sim.OverlapSphere(new Vector3(0, 1, 0), 1.6f).Select(c => c.Name));
        Assert.Equal(["a"], Sim.OverlapSphere(new Vector3(0, 1, 0), 1.6f, ~Layers.GetMask("Ground"), hitTriggers: false).Select(c => c.Name));
        // A long thin box along x reaches a and b; turned a quarter about y it reaches c instead.
        var half = new Vector3(2, 0.2f, 0.2f);
        // The box spans x = -2 to 2, past the faces at 1.5 and -1.5, while its underside at y =
        // 0.8 clears the ground.
        Assert.Equal(["a", "b"], Sim.OverlapBox(new Vector3(0, 1, 0), half, Quaternion.Identity).Select(c => c.Name));
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // Turned, it spans z = -0.5 to 3.5 but x only -0.2 to 0.2, so it enters c at z = 2.5 and
        // misses a and b.
        Assert.Equal(["c"], Sim.OverlapBox(new Vector3(0, 1, 1.5f), half, turned).Select(c => c.Name));
    }

    public enum SpinChange { None, ParentMoved, LocalPositionChanged, LocalScaleChanged, CentreSetOffOrigin, Reparented }

    [Theory]
    [InlineData(SpinChange.None)]
    [InlineData(SpinChange.ParentMoved)]
    [InlineData(SpinChange.LocalPositionChanged)]
    [InlineData(SpinChange.LocalScaleChanged)]
    [InlineData(SpinChange.CentreSetOffOrigin)]
    [InlineData(SpinChange.Reparented)]
    public void A_spinning_sphere_is_found_where_its_parent_and_local_placement_put_it(SpinChange change)
    {
        // A coin: a sphere trigger turning every frame under a group, as the level's coin rows do.
        var group = new SceneObject("group");
        group.Transform.Position = new Vector3(0, 1, 0);
        var other = new SceneObject("other");
        other.Transform.Position = new Vector3(0, 1, 20);
        var coin = new SceneObject("coin");
        coin.Transform.SetParent(group.Transform, keepWorld: false);
        var sphere = coin.AddComponent<SphereVolume>();
        sphere.radius = 0.5f;
        sphere.isTrigger = true;
        Steps(2);
        var expected = new Vector3(0, 1, 0);
        for (int frame = 0; frame < 4; frame++)
        {
            coin.Transform.Rotate(new Vector3(0, 37, 0));
            // Two frames of pure spin come first and one follows, so the change meets a collider
            // that has so far only turned, and its effect must last through a further turn.
            if (frame == 2)
            {
                switch (change)
                {
                    case SpinChange.ParentMoved: group.Transform.Position = new Vector3(0, 1, 10); expected = new Vector3(0, 1, 10); break;
                    case SpinChange.LocalPositionChanged: coin.Transform.LocalPosition = new Vector3(0, 0, 10); expected = new Vector3(0, 1, 10); break;
                    // Scale 12 makes the radius 0.5 x 12 = 6, so a point 5.5 out along z is
                    // inside; at the old scale it would be far outside.
                    case SpinChange.LocalScaleChanged: coin.Transform.LocalScale = new Vector3(12); expected = new Vector3(0, 1, 5.5f); break;
                    case SpinChange.CentreSetOffOrigin: sphere.center = new Vector3(10, 0, 0); break;
                    // The local position stays zero under the new parent, so the coin jumps to (0,
                    // 1, 20).
                    case SpinChange.Reparented: coin.Transform.SetParent(other.Transform, keepWorld: false); expected = new Vector3(0, 1, 20); break;
                }
            }
            Steps(1);
        }
        if (change == SpinChange.CentreSetOffOrigin)
        {
            // The centre now turns with the coin: 10 m out along its own x axis.
            expected = coin.Transform.TransformPoint(sphere.center);
        }
        Assert.Contains(sphere, Sim.OverlapSphere(expected, 0.1f));
        // Unchanged or only scaled, the sphere still covers the group's first position; in the
        // other cases it must be gone from there.
        if (change is not (SpinChange.None or SpinChange.LocalScaleChanged))
            Assert.DoesNotContain(sphere, Sim.OverlapSphere(new Vector3(0, 1, 0), 0.1f));
    }
}
