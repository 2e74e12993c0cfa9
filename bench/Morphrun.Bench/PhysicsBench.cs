/*
 * Setup lays out the track, puts the runner on it and drives it for 100 steps to prove that it
 * moves and meets a gate, then fixes the ray origins. OnePhysicsStep carries the runner's position
 * and velocity over from call to call, and calls the physics system directly, so no other frame
 * work enters its figure. ThousandGroundRays only queries the scene.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morphrun.Engine;
using Morphrun.Engine.Physics;

namespace Morphrun.Bench;

/// <summary>
/// A track of 500 static colliders (300 floor tiles, 150 wall pieces, 50 trigger gates) with one
/// runner, a dynamic capsule that never sleeps, running along it: one physics step, and 1,000
/// short downward ground rays like the runner's ground checks.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class PhysicsBench
{
    private sealed class GateCounter : Behaviour
    {
        public int contacts;
        protected override void OnTriggerEntered(Collider other) => contacts++;
        protected override void OnTriggerStaying(Collider other) => contacts++;
        protected override void OnTriggerExited(Collider other) => contacts++;
    }

    private const float TileLength = 2f;
    private const int Tiles = 300;

    private HeadlessHost host = null!;
    private PhysicsSystem physics = null!;
    private PhysicsBody runner = null!;
    private Vector3[] rayOrigins = null!;
    private int groundMask;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToStandardError = false;
        host = new HeadlessHost(frameTime: 0.02f);
        int ground = Layers.IndexOf("Ground");
        groundMask = Layers.GetMask("Ground");
        for (int i = 0; i < Tiles; i++)
            Static("tile" + i, new Vector3(0, -0.5f, i * TileLength), new Vector3(6, 1, TileLength), false, ground);
        // Walls stand in pairs: i = 6 and i = 7 are both at z = 24, at x = -3.5 and 3.5. Each is
        // as long as the spacing of 8, so the sides have no gaps, and the inner faces meet the
        // floor's edges at x = -3 and 3.
        for (int i = 0; i < 150; i++)
            Static("wall" + i, new Vector3(i % 2 == 0 ? -3.5f : 3.5f, 1, (i / 2) * 8f), new Vector3(1, 2, 8), false, ground);
        for (int i = 0; i < 50; i++)
            Static("gate" + i, new Vector3(0, 1, 5 + i * 11.5f), new Vector3(4, 2, 0.4f), true, 0);

        var o = new SceneObject("runner") { Layer = Layers.IndexOf("Player") };
        o.Transform.Position = new Vector3(0, 0.05f, 0);
        var capsule = o.AddComponent<CapsuleVolume>();
        // With its centre at 0.5 and a height of 1 the capsule's foot is at the object's origin,
        // just above the tiles, whose tops lie at y = 0.
        capsule.center = new Vector3(0, 0.5f, 0);
        capsule.radius = 0.3f;
        capsule.height = 1f;
        runner = o.AddComponent<PhysicsBody>();
        runner.freeze = FreezeAxes.Rotation;
        runner.neverSleep = true;
        o.AddComponent<GateCounter>();
        physics = host.World.GetSystem<PhysicsSystem>();
        host.Step(5);
        // The scene must really be a run: the runner stays on the floor and passes gates.
        for (int i = 0; i < 100; i++) OnePhysicsStep();
        // A hundred steps of 0.02 s at speed 8 make about 16 units, so 10 leaves room for speeding
        // up, and the first gate at z = 5 must have been met.
        if (o.Transform.Position.Z < 10f || MathF.Abs(o.Transform.Position.Y) > 0.1f || o.GetComponent<GateCounter>()!.contacts == 0)
            throw new InvalidOperationException($"the runner did not run: at {o.Transform.Position}");

        var random = new Random(7);
        rayOrigins = new Vector3[1000];
        for (int i = 0; i < rayOrigins.Length; i++)
            rayOrigins[i] = new Vector3((float)random.NextDouble() * 5 - 2.5f, 1f, (float)random.NextDouble() * Tiles * TileLength);
    }

    private static void Static(string name, Vector3 position, Vector3 size, bool trigger, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var box = o.AddComponent<BoxVolume>();
        box.size = size;
        box.isTrigger = trigger;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void OnePhysicsStep()
    {
        var t = runner.Transform;
        // The floor ends at z = 599; turning back past (300 - 5) * 2 = 590 keeps the runner on it
        // however many steps are measured.
        if (t.Position.Z > (Tiles - 5) * TileLength) t.Position = new Vector3(0, 0.05f, 0);   // back to the start
        var v = runner.Velocity;
        // Both ends of the blend share the same Y, so the vertical speed stays with the physics.
        // From rest the forward speed goes to 2.8, then 4.62, and closes in on 8.
        runner.Velocity = Vector3.Lerp(v, new Vector3(0, v.Y, 8f), 0.35f);
        physics.PhysicsStep(0.02f);
    }

    [Benchmark]
    public int ThousandGroundRays()
    {
        int hits = 0;
        var down = -Vector3.UnitY;
        // Each ray starts at y = 1 and reaches y = -0.2, just past the floor's top at 0.
        foreach (var origin in rayOrigins)
            if (Morphrun.Engine.Physics.Physics.Raycast(origin, down, 1.2f, groundMask)) hits++;
        return hits;
    }
}
