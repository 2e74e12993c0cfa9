using System.Numerics;
using Morphrun.Engine.Physics;
using Sim = Morphrun.Engine.Physics.Physics;

namespace Morphrun.Engine.Tests.Physics;

/// <summary>Many rays at once answer as each ray alone does, edges, triggers, masks and lengths included.</summary>
public sealed class RayRowTests : PhysicsKit
{
    /// <summary>Ground with edges on the half units, a trigger, a player box, a turned box, a sphere and a body.</summary>
    private void Scene()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(6, 1, 8), layer: "Ground");
        Box("ledge", new Vector3(4.5f, 0.5f, 2), new Vector3(1, 1, 2), layer: "Ground");
        Box("halo", new Vector3(0, 2, 0), new Vector3(1, 1, 1), trigger: true, layer: "Ground");
        Box("feet", new Vector3(-1.5f, 0.25f, 1), new Vector3(0.5f, 0.5f, 0.5f), layer: "Player");
        var turned = Box("turned", new Vector3(-2, 1, -2), new Vector3(1, 2, 1), layer: "Ground");
        turned.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        var ball = new SceneObject("ball") { Layer = Layers.IndexOf("Ground") };
        ball.Transform.Position = new Vector3(1.5f, 1.2f, -2.5f);
        ball.AddComponent<SphereVolume>().radius = 0.75f;
        var crate = Box("crate", new Vector3(2, 3, 3), Vector3.One, layer: "Ground");
        Body(crate);
        Steps(3);
    }

    public static TheoryData<string?, bool, float, float, float, float> Rows => new()
    {
        // mask, triggers, direction (x, y, z), length
        { "Ground", false, 0f, -1f, 0f, 8f },
        { "Ground", true, 0f, -1f, 0f, 8f },
        { "Ground", false, 0f, -1f, 0f, 3.25f },
        { null, true, 0f, -1f, 0f, float.PositiveInfinity },
        { "Player", true, 0f, -2f, 0f, 10f },
        { null, false, 1f, 0f, 0f, 7f },
        { "Ground", true, 0.3f, -1f, 0.2f, 9f },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_ray_of_a_row_answers_as_it_does_alone(string? layer, bool triggers, float dx, float dy, float dz, float length)
    {
        Scene();
        int mask = layer is null ? Sim.DefaultLayers : Layers.GetMask(layer);
        var direction = new Vector3(dx, dy, dz);
        // Origins on a grid of quarter units, so that many rays run exactly along a box's faces and
        // edges, from above the scene, inside it (the ground, the halo) and beside it.
        var origins = new List<Vector3>();
        for (float x = -5f; x <= 5f; x += 0.25f)
            for (float z = -4.5f; z <= 4.5f; z += 0.75f)
                foreach (float y in new[] { 4f, 2f, -0.5f })
                    origins.Add(dy == 0 ? new Vector3(-5f, y - 2.5f + x * 0.2f, z) : new Vector3(x, y, z));
        var hits = new bool[origins.Count];
        int count = Sim.RaycastEach(origins.ToArray(), direction, hits, length, mask, triggers);
        var alone = origins.Select(o => Sim.Raycast(o, direction, length, mask, triggers)).ToArray();
        Assert.Equal(alone, hits);
        Assert.Equal(alone.Count(h => h), count);
        Assert.InRange(count, 1, origins.Count - 1);   // the row really sees some hits and some misses
    }

    [Fact]
    public void A_row_over_a_single_collider_or_none_answers_as_single_rays_do()
    {
        var origins = new[] { new Vector3(0, 2, 0), new Vector3(3, 2, 0), new Vector3(0.5f, 2, 0.5f) };
        var hits = new bool[3];
        Assert.Equal(0, Sim.RaycastEach(origins, -Vector3.UnitY, hits, 5f));
        Box("only", new Vector3(0, 0, 0), Vector3.One);
        Steps(1);
        Assert.Equal(2, Sim.RaycastEach(origins, -Vector3.UnitY, hits, 5f));
        Assert.Equal([true, false, true], hits);
        Assert.Equal(0, Sim.RaycastEach(origins, Vector3.Zero, hits, 5f));
        Assert.Throws<ArgumentException>(() => Sim.RaycastEach(origins, -Vector3.UnitY, new bool[2], 5f));
    }
}
