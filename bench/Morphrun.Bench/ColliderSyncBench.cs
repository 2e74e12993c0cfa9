using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morphrun.Engine;
using Morphrun.Engine.Physics;
using Morphrun.Game;

namespace Morphrun.Bench;

/// <summary>
/// The sync of colliders to the physics world that comes before every frame and every physics
/// step, on a built late level (row 30) with the runner running: once with nothing moved since the
/// last sync (the cost of looking at a collider that stays where it was), and once after a frame's
/// moves (every spinning coin turned, the runner carried forward), the mix a real frame brings.
/// </summary>
[MemoryDiagnoser]
public class ColliderSyncBench
{
    private HeadlessHost host = null!;
    private PhysicsSystem physics = null!;
    private Transform runner = null!;
    private Transform[] spinning = [];
    private Quaternion turn;
    private float step = 1e-3f;

    /// <summary>Colliders the sync looks at (written to the console once).</summary>
    public int Colliders { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        (host, var player, _) = BenchKit.StartRunning(levelRow: 30, settleFrames: 240, runFrames: 120, minRun: 5f);
        physics = host.World.GetSystem<PhysicsSystem>();
        runner = player.Transform;
        var level = GameController.ins!.buildingsNode!.SceneObject;
        spinning = [.. level.GetComponentsInChildren<AutoRotate>().Select(a => a.Transform)];
        turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f);
        Colliders = level.GetComponentsInChildren<Collider>().Length + player.GetComponentsInChildren<Collider>().Length;
        if (spinning.Length < 10 || Colliders < 100) throw new InvalidOperationException($"row 30 is not built: {Colliders} colliders, {spinning.Length} spinning");
        Console.WriteLine($"// {Colliders} colliders, {spinning.Length} spinning");
        physics.EarlyFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void SyncNothingMoved() => physics.EarlyFrame();

    [Benchmark]
    public void SyncAfterAFramesMoves()
    {
        foreach (var t in spinning) t.LocalRotation *= turn;
        step = -step;
        runner.Position += new Vector3(0f, 0f, step);
        physics.EarlyFrame();
    }
}
