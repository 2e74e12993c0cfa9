/*
 * Setup builds the floor and two anchors, generates the rope's blueprint, pins a strand between
 * the anchors and lets it hang before anything is measured. OneRopeStep moves the right anchor
 * along a path set by tick and calls the solver directly, so the rope's state carries over from
 * call to call. SweptMeshUpdate rebuilds the mesh without stepping the solver.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morphrun.Engine;
using Morphrun.Engine.Physics;
using Morphrun.Engine.Rope;

namespace Morphrun.Bench;

/// <summary>
/// A rope of 40 particles pinned at both ends, hanging over a floor of static boxes and swinging
/// as one end moves: one rope-solver physics step (four substeps, collisions against the level
/// on), and one update of its swept mesh (which must not allocate).
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class RopeBench
{
    /// <summary>
    /// StartRoutine needs a behaviour to run on; this one is empty because it only carries the
    /// blueprint's generation.
    /// </summary>
    private sealed class Runner : Behaviour { }

    private HeadlessHost host = null!;
    private RopeSolver solver = null!;
    private RopeSweepRenderer sweep = null!;
    private Transform moving = null!;
    private int tick;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToStandardError = false;
        host = new HeadlessHost(frameTime: 0.02f);
        for (int i = 0; i < 20; i++)
        {
            var tile = new SceneObject("tile" + i);
            tile.Transform.Position = new Vector3(0, -0.5f, i * 2f - 10f);
            tile.AddComponent<BoxVolume>().size = new Vector3(20, 1, 2);
        }
        var left = Anchor("left", new Vector3(-7, 4, 0));
        var right = Anchor("right", new Vector3(7, 4, 0));
        moving = right.Transform;

        // 0.2 thick at resolution 0.5: particles 0.4 apart, 40 of them over 15.6 units.
        var bp = new RopeBlueprint { Resolution = 0.5f };
        var d = Vector3.UnitX;
        bp.Path.AddControlPoint(Vector3.Zero, -d, d, Vector3.UnitY, 0.1f, 0.1f, 0.2f, 1, Color.White, "a");
        bp.Path.AddControlPoint(new Vector3(15.6f, 0, 0), -d, d, Vector3.UnitY, 0.1f, 0.1f, 0.2f, 1, Color.White, "b");
        bp.Path.FlushEvents();
        new SceneObject("runner").AddComponent<Runner>().StartRoutine(bp.Generate());
        // Generation is a routine that advances with the world's frames, so the host must step
        // before the particle count is checked and the blueprint handed to the strand.
        host.Step(2);
        if (bp.ActiveParticleCount != 40) throw new InvalidOperationException($"the rope has {bp.ActiveParticleCount} particles, not 40");

        var o = new SceneObject("rope");
        o.Transform.Position = left.Transform.Position;
        var strand = o.AddComponent<RopeStrand>();
        sweep = o.AddComponent<RopeSweepRenderer>();
        strand.Blueprint = bp;
        var batch = new RopePinBatch();
        // The solver indices are read from the strand, so its blueprint has to be assigned first.
        // The first and last particles are pinned.
        batch.AddPin(strand.SolverIndices[0], left.GetComponent<RopeAnchor>()!, Vector3.Zero, Quaternion.Identity, 0, 0, float.PositiveInfinity);
        batch.AddPin(strand.SolverIndices[^1], right.GetComponent<RopeAnchor>()!, Vector3.Zero, Quaternion.Identity, 0, 0, float.PositiveInfinity);
        batch.ActivePinCount = 2;
        strand.PinConstraints.AddBatch(batch);
        strand.PinConstraints.SetDirty();
        solver = host.World.GetSystem<RopeSolver>();
        host.Step(250);
        // The anchors are 14 apart at y = 4 and the rope is 15.6 long, so after 250 frames, or 5
        // s, its slack must have pulled the middle down by at least 0.5.
        if (strand.GetParticlePosition(20).Y > 3.5f) throw new InvalidOperationException($"the rope does not hang: its middle is at {strand.GetParticlePosition(20)}");
    }

    private static SceneObject Anchor(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<RopeAnchor>();
        return o;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void OneRopeStep()
    {
        tick++;
        // The end moves by at most 1 in height and 1 in depth, so the anchors are never more than
        // about 14.07 apart and the 15.6 long rope stays slack.
        moving.Position = new Vector3(7, 4 + MathF.Sin(tick * 0.05f), MathF.Cos(tick * 0.03f));
        solver.PhysicsStep(0.02f);
    }

    [Benchmark]
    public void SweptMeshUpdate() => sweep.UpdateMesh();
}
