/*
 * Checks that preparing physics ahead of time leaves the simulation unchanged. Each test records
 * the path of a crate dropped from y = 3 over 60 steps, once plainly and once with the warm-up or
 * the early preparation, and compares the two paths for exact equality. A final height check keeps
 * two motionless crates from passing.
 */
using System.Numerics;
using Morphrun.Engine.Physics;

namespace Morphrun.Engine.Tests.Physics;

public sealed class PhysicsWarmUpTests : PhysicsKit
{
    private List<Vector3> Fall(Action? during)
    {
        Ground();
        var crate = Box("crate", new Vector3(0.2f, 3f, 0f), Vector3.One);
        Body(crate);
        var path = new List<Vector3>();
        for (int i = 0; i < 60; i++)
        {
            // Starting after the first step puts the worker beside a world that is already
            // simulating.
            if (i == 1) during?.Invoke();
            Steps(1);
            path.Add(crate.Transform.Position);
        }
        // Both falls of a test share the base class's host, so the first must leave no ground or
        // crate behind for the second to meet.
        foreach (var root in host.World.Roots.ToList()) SceneObject.DestroyImmediate(root);
        return path;
    }

    [Fact]
    public async Task The_warm_up_runs_on_a_worker_beside_a_stepping_world_and_changes_nothing_the_world_simulates()
    {
        var alone = Fall(null);
        Task? warmUp = null;
        var beside = Fall(() => warmUp = Task.Run(PhysicsWarmUp.Run));
        await warmUp!.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(alone, beside);
        Assert.True(alone[^1].Y < 1f); // it did fall and land
    }

    [Fact]
    public void A_world_made_ahead_on_a_worker_simulates_as_the_one_made_at_first_use()
    {
        var settings = new ProjectSettings { Gravity = new Vector3(0, -4f, 0) };
        List<Vector3> Run(bool ahead)
        {
            using var world = new HeadlessHost(frameTime: 0.02f, settings: settings);
            if (ahead) world.World.GetSystem<PhysicsSystem>().PrepareAhead();
            Ground();
            var crate = Box("crate", new Vector3(0.2f, 3f, 0f), Vector3.One);
            Body(crate);
            var path = new List<Vector3>();
            for (int i = 0; i < 60; i++)
            {
                world.Step(1);
                path.Add(crate.Transform.Position);
            }
            Assert.Equal(settings.Gravity, world.World.GetSystem<PhysicsSystem>().Gravity);
            return path;
        }

        var atFirstUse = Run(ahead: false);
        Assert.Equal(atFirstUse, Run(ahead: true));
        // Under gravity 4 the crate needs about 1 s to drop 2 units, so 60 steps (1.2 s) are
        // enough.
        Assert.True(atFirstUse[^1].Y < 1f);
    }
}
