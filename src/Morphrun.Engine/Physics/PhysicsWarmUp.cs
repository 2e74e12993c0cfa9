using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Morphrun.Engine.Physics;

/// <summary>
/// A throwaway physics world of every shape kind the colliders build, stepped a few times with
/// bodies falling onto each other, on the calling thread. The first real world otherwise pays the
/// physics library's first-use costs (its types' set-up, generic code compiled at run time) in the
/// frames where the first scene appears; a host runs this on a worker while that scene is read.
/// It touches no engine world and changes nothing a game sees.
/// </summary>
public static class PhysicsWarmUp
{
    private const int Steps = 8;

    public static void Run()
    {
        using var w = new JWorld
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            AllowDeactivation = true,
            SolveMode = SolveMode.Deterministic,
        };
        var ground = w.CreateRigidBody();
        ground.AddShape(new BoxProxy(null!, new JVector(20f, 1f, 20f)));
        ground.MotionType = MotionType.Static;

        // A concave floor as the mesh volumes build one: a triangle mesh, a shape per triangle.
        JVector[] points = [new(-5f, 0.5f, -5f), new(5f, 0.5f, -5f), new(5f, 0.5f, 5f), new(-5f, 0.5f, 5f)];
        var mesh = new TriangleMesh(points, [0, 1, 2, 0, 2, 3], ignoreDegenerated: true);
        var floor = w.CreateRigidBody();
        for (int i = 0; i < mesh.Indices.Length; i++) floor.AddShape(new TriangleProxy(null!, mesh, i), MassInertiaUpdateMode.Preserve);
        floor.MotionType = MotionType.Static;

        JVector[] hull = [new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0f, 0.5f, 0f), new(0f, -0.5f, 0.5f)];
        RigidBodyShape[] falling =
        [
            new BoxProxy(null!, new JVector(1f)),
            new SphereProxy(null!, 0.5f),
            new CapsuleProxy(null!, 0.3f, 1f),
            new HullProxy(null!, hull),
        ];
        for (int i = 0; i < falling.Length; i++)
        {
            var b = w.CreateRigidBody();
            b.AddShape(falling[i]);
            b.Position = new JVector(0.3f * i, 1.2f + 0.9f * i, 0f);
            b.EnableCcd = i % 2 == 0;
            b.Damping = (0.01f, 0.01f);
        }
        var mover = w.CreateRigidBody();
        mover.AddShape(new CapsuleProxy(null!, 0.4f, 1f));
        mover.MotionType = MotionType.Kinematic;
        mover.Velocity = new JVector(0f, 0f, 2f);

        for (int s = 0; s < Steps; s++) w.Step(0.02f, multiThread: false);
        w.DynamicTree.RayCast(new JVector(0f, 10f, 0f), new JVector(0f, -1f, 0f), null, null, out _, out _, out _);
    }
}
