using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Morphrun.Engine.Physics;
using JWorld = Jitter2.World;

namespace Morphrun.Engine.Tests.Physics;

public sealed class PairTableTests
{
    public enum Scene
    {
        /// <summary>Boxes falling apart onto the floor: each pair's contacts are solved on their own, as the runner's are.</summary>
        BoxesApart,
        /// <summary>Sixty boxes in one cubic metre: about 1,770 pairs, past the small table's room.</summary>
        PastTheSmallTable,
    }

    [Theory]
    [InlineData(Scene.BoxesApart)]
    [InlineData(Scene.PastTheSmallTable)]
    public void A_world_started_with_a_small_pair_table_steps_exactly_like_one_with_the_full_table(Scene scene)
    {
        using var full = Build(scene, smallTable: false);
        using var small = Build(scene, smallTable: true);
        Assert.True(full.DynamicTree.HashSetInfo.TotalSize > PairTable.StartSlots);

        for (int i = 0; i < 150; i++)
        {
            full.Step(0.02f, multiThread: false);
            small.Step(0.02f, multiThread: false);
        }

        var a = full.RigidBodies.ToArray();
        var b = small.RigidBodies.ToArray();
        Assert.Equal(a.Length, b.Length);
        for (int i = 0; i < a.Length; i++)
        {
            Assert.Equal(a[i].Position, b[i].Position);
            Assert.Equal(a[i].Orientation, b[i].Orientation);
        }
        if (scene == Scene.BoxesApart) Assert.Equal(PairTable.StartSlots, small.DynamicTree.HashSetInfo.TotalSize);
        else Assert.True(small.DynamicTree.HashSetInfo.TotalSize > PairTable.StartSlots, "the library grew the table");
    }

    [Fact]
    public void The_physics_system_starts_its_world_with_the_small_table()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var tree = host.World.GetSystem<PhysicsSystem>().J.DynamicTree;
        Assert.Equal(PairTable.StartSlots, tree.HashSetInfo.TotalSize);
        Assert.False(PairTable.StartSmall(tree));   // once only: it is already small
    }

    private static JWorld Build(Scene scene, bool smallTable)
    {
        var w = new JWorld { SolveMode = SolveMode.Deterministic, AllowDeactivation = true };
        if (smallTable)
        {
            Assert.True(PairTable.StartSmall(w.DynamicTree));
            Assert.Equal(PairTable.StartSlots, w.DynamicTree.HashSetInfo.TotalSize);
        }
        var floor = w.CreateRigidBody();
        floor.AddShape(new BoxShape(60, 1, 60));
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        int boxes = scene == Scene.BoxesApart ? 12 : 60;
        for (int i = 0; i < boxes; i++)
        {
            var b = w.CreateRigidBody();
            b.AddShape(new BoxShape(0.6f));
            if (scene == Scene.BoxesApart)
            {
                // Two metres apart, dropped from different heights and tilted, so each lands its own way.
                b.Position = new JVector(i * 2f - 12f, 0.5f + i % 3 * 0.4f, i % 2 * 2f);
                b.Orientation = JQuaternion.CreateRotationX(0.2f * i);
            }
            else
            {
                // A fixed scatter inside one cube, so that every box overlaps every other at the start.
                b.Position = new JVector(i % 4 * 0.25f, 1f + i / 16 * 0.25f, i / 4 % 4 * 0.25f);
            }
        }
        return w;
    }
}
