/*
 * Lays ropes out as particles, steps the physics world and checks where the particles end up, how
 * pins hold or break, and the mesh swept around them. Straight generates a blueprint over some
 * frames, and Load then assigns it to a strand and pins the chosen ends to anchors. That order
 * matters, because a strand has solver indices only while it has a blueprint, and pins are made
 * from those indices. The host, the ground and the stepping come from PhysicsKit.
 */
using System.Collections;
using System.Numerics;
using Morphrun.Engine.Physics;
using Morphrun.Engine.Rope;
using Morphrun.Engine.Tests.Physics;

namespace Morphrun.Engine.Tests.Rope;

public sealed class RopeSolverTests : PhysicsKit
{
    /// <summary>Runs a routine on a scratch behaviour, so a blueprint can be generated as the game does.</summary>
    private sealed class Runner : Behaviour { }

    public RopeSolverTests() => Log.ToStandardError = false;

    private static SceneObject Anchor(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<RopeAnchor>();
        return o;
    }

    /// <summary>
    /// Generates a rope from the origin to the given point. Generate is a routine, so it needs a
    /// live behaviour to run on and some frames to finish; the blueprint is handed out only once
    /// IsGenerated is true.
    /// </summary>
    private RopeBlueprint Straight(Vector3 to, float thickness = 0.5f, float resolution = 0.5f)
    {
        var bp = new RopeBlueprint { Resolution = resolution };
        // Normalising a zero vector would give NaN, so a rope of no length gets zero tangents
        // instead.
        var n = to.LengthSquared() > 0 ? Vector3.Normalize(to) : Vector3.Zero;
        bp.Path.AddControlPoint(Vector3.Zero, -n, n, Vector3.UnitY, 0.1f, 0.1f, thickness, 1, Color.White, "a");
        bp.Path.AddControlPoint(to, -n, n, Vector3.UnitY, 0.1f, 0.1f, thickness, 1, Color.White, "b");
        bp.Path.FlushEvents();
        var runner = new SceneObject("runner").AddComponent<Runner>();
        runner.StartRoutine(bp.Generate());
        Assert.True(host.StepUntil(() => bp.IsGenerated, 10));
        return bp;
    }

    /// <summary>
    /// Pins the first particle to one anchor and the last to the other, where given. Without
    /// anchors the batch is empty and the rope is free.
    /// </summary>
    private static RopeStrand Load(RopeBlueprint bp, Vector3 at, SceneObject? from = null, SceneObject? to = null)
    {
        var o = new SceneObject("rope");
        o.Transform.Position = at;
        var strand = o.AddComponent<RopeStrand>();
        o.AddComponent<RopeSweepRenderer>();
        // Must come before the pins: assigning the blueprint is what fills SolverIndices.
        strand.Blueprint = bp;
        var batch = new RopePinBatch();
        // Zero compliance and an infinite threshold make a pin that neither gives nor breaks.
        if (from is not null) batch.AddPin(strand.SolverIndices[0], from.GetComponent<RopeAnchor>()!, Vector3.Zero, Quaternion.Identity, 0, 0, float.PositiveInfinity);
        if (to is not null) batch.AddPin(strand.SolverIndices[^1], to.GetComponent<RopeAnchor>()!, Vector3.Zero, Quaternion.Identity, 0, 0, float.PositiveInfinity);
        // Added pins do not act by themselves; only the first ActivePinCount of them are in force.
        batch.ActivePinCount = batch.PinCount;
        strand.PinConstraints.AddBatch(batch);
        strand.PinConstraints.SetDirty();
        return strand;
    }

    [Theory]
    [InlineData(10f, 0.5f, 0.5f, 11, 1f)]     // spacing one diameter / resolution = 1
    [InlineData(10f, 0.5f, 1f, 21, 0.5f)]
    [InlineData(1f, 0.1f, 0.5f, 6, 0.2f)]
    public void A_straight_path_is_laid_as_evenly_spaced_particles(float length, float thickness, float resolution, int count, float rest)
    {
        // The spacing is thickness / resolution and the count is length / spacing + 1. For the
        // last case 0.1 / 0.5 = 0.2, and 1 / 0.2 + 1 = 6 particles.
        var bp = Straight(new Vector3(0, 0, length), thickness, resolution);
        Assert.Equal(count, bp.ActiveParticleCount);
        Assert.Equal(rest, bp.RestLength, 3);
        Assert.Equal(new Vector3(0, 0, length), bp.Positions[^1]);
        for (int i = 1; i < count; i++) Assert.Equal(rest, Vector3.Distance(bp.Positions[i - 1], bp.Positions[i]), 2);
        Assert.Equal(thickness / 2, bp.Radii[0], 5);
    }

    [Fact]
    public void Generation_finishes_in_a_later_frame_never_during_the_call()
    {
        var bp = new RopeBlueprint();
        bp.Path.AddControlPoint(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitY, 1, 1, 0.5f, 0, Color.White, "a");
        bp.Path.AddControlPoint(new Vector3(0, 0, 4), -Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitY, 1, 1, 0.5f, 0, Color.White, "b");
        var runner = new SceneObject("runner").AddComponent<Runner>();
        runner.StartRoutine(bp.Generate());
        // Starting the routine runs its first part at once, so this proves that even a short rope
        // is not finished within the call.
        Assert.False(bp.IsGenerated);
        host.Step();
        Assert.True(bp.IsGenerated);
    }

    [Fact]
    public void A_rope_pinned_at_both_ends_follows_them_sags_and_keeps_its_length()
    {
        Ground();
        var a = Anchor("left", new Vector3(-4, 5, 0));
        var b = Anchor("right", new Vector3(4, 5, 0));
        var bp = Straight(new Vector3(9, 0, 0), thickness: 0.2f);    // a little longer than the gap: it hangs
        var strand = Load(bp, new Vector3(-4, 5, 0), a, b);
        Steps(100);
        // The new gap is the length of (7, 1, 1), about 7.1, still shorter than the rope of 9, so
        // the rope can follow without being stretched.
        b.Transform.Position = new Vector3(3, 6, 1);
        Steps(60);
        // Compared exactly: a rigid pin puts the particle on its anchor, not merely near it.
        Assert.Equal(a.Transform.Position, strand.GetParticlePosition(0));
        Assert.Equal(b.Transform.Position, strand.GetParticlePosition(strand.ParticleCount - 1));
        float lowest = float.MaxValue;
        for (int i = 0; i < strand.ParticleCount; i++)
        {
            var p = strand.GetParticlePosition(i);
            lowest = MathF.Min(lowest, p.Y);
            // Neighbours may differ from the rest length by 3 percent either way, as the solver
            // only approaches it.
            if (i > 0) Assert.InRange(Vector3.Distance(strand.GetParticlePosition(i - 1), p), bp.RestLength * 0.97f, bp.RestLength * 1.03f);
        }
        Assert.True(lowest < 4.5f, $"the rope should sag, lowest {lowest}");
    }

    [Fact]
    public void A_hanging_rope_rests_on_the_floor_instead_of_falling_through()
    {
        Ground();
        var top = Anchor("top", new Vector3(0, 2, 0));
        // The rope is 6 long and hangs from a height of 2, so most of it has to come to lie on the
        // floor.
        var bp = Straight(new Vector3(6, 0, 0), thickness: 0.2f);
        var strand = Load(bp, new Vector3(0, 2, 0), top);
        Steps(200);
        // Positions are particle centres. The rope's radius is 0.1, so the limit of 0.05 lets a
        // centre sink by half of that.
        for (int i = 0; i < strand.ParticleCount; i++)
            Assert.True(strand.GetParticlePosition(i).Y > 0.05f, $"particle {i} at {strand.GetParticlePosition(i)} is in the floor");
    }

    [Fact]
    public void A_rope_of_no_length_stays_finite()
    {
        var a = Anchor("here", new Vector3(1, 1, 1));
        var bp = Straight(Vector3.Zero);
        // Both ends go to the same anchor, so the two particles coincide and have no direction
        // between them, the case in which a division by the distance would give NaN.
        var strand = Load(bp, new Vector3(1, 1, 1), a, a);
        Steps(30);
        Assert.Equal(2, strand.ParticleCount);
        for (int i = 0; i < 2; i++) Assert.True(float.IsFinite(strand.GetParticlePosition(i).Length()));
        var mesh = strand.Mesh;
        // One sum is enough, since a NaN or infinity in any coordinate keeps the sum from being
        // finite.
        Assert.All(mesh.Vertices, v => Assert.True(float.IsFinite(v.X + v.Y + v.Z)));
    }

    [Fact]
    public void The_swept_mesh_is_built_once_and_faces_outwards()
    {
        var a = Anchor("a", new Vector3(0, 3, 0));
        var b = Anchor("b", new Vector3(5, 3, 0));
        var bp = Straight(new Vector3(5.5f, 0, 0), thickness: 0.2f);
        var strand = Load(bp, new Vector3(0, 3, 0), a, b);
        Steps(30);
        var renderer = strand.GetComponent<RopeSweepRenderer>()!;
        var mesh = strand.Mesh;
        // A ring has one vertex more than the section has, so it closes with ring - 1 sides.
        int ring = RopeSection.Default.Vertices.Count + 1;
        Assert.Equal(strand.ParticleCount * ring, mesh.VertexCount);
        // Each gap between two particles has ring - 1 sides of two triangles, which is 6 indices
        // per side.
        Assert.Equal((strand.ParticleCount - 1) * (ring - 1) * 6, mesh.Triangles.Length);
        Assert.Equal(1, renderer.Rebuilds);
        int version = mesh.Version;
        Steps(5);
        Assert.Equal(1, renderer.Rebuilds);
        // Later steps raise the version without a rebuild: the vertices follow the rope while the
        // mesh structure is kept.
        Assert.True(mesh.Version > version);
        // Every triangle faces away from the rope's axis.
        var tris = mesh.Triangles;
        var v = mesh.Vertices;
        for (int t = 0; t < tris.Length; t += 3)
        {
            // The cross product of two edges points to the side from which the corners run in
            // winding order.
            var face = Vector3.Cross(v[tris[t + 1]] - v[tris[t]], v[tris[t + 2]] - v[tris[t]]);
            // The vertices are stored ring after ring, one ring per particle, so this division
            // gives the particle to which the vertex belongs.
            int particle = tris[t] / ring;
            // Mesh vertices are local to the strand but particle positions are in world space, so
            // the centre is brought into local space before the two are compared.
            var axis = strand.Transform.InverseTransformPoint(strand.GetParticlePosition(particle));
            Assert.True(Vector3.Dot(face, v[tris[t]] - axis) > 0f, $"triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void Unloading_a_rope_moves_the_next_one_down_and_keeps_it_pinned()
    {
        var a = Anchor("a", new Vector3(0, 5, 0));
        var first = Load(Straight(new Vector3(3, 0, 0)), Vector3.Zero);
        var second = Load(Straight(new Vector3(2, 0, 0)), new Vector3(0, 5, 0), a);
        // Strands lie one after another in the solver, so the second begins where the 4 particles
        // of the first end.
        Assert.Equal(first.ParticleCount, second.SolverIndices[0]);
        // Taking the blueprint away unloads the strand. The solver closes the gap, and the second
        // strand's indices drop to start at 0.
        first.Blueprint = null;
        Assert.Empty(first.SolverIndices);
        Assert.Equal(0, second.SolverIndices[0]);
        second.PinConstraints.Batches[0].ActivePinCount = 1;
        var batch = new RopePinBatch();
        batch.AddPin(second.SolverIndices[0], a.GetComponent<RopeAnchor>()!, Vector3.Zero, Quaternion.Identity, 0, 0, float.PositiveInfinity);
        batch.ActivePinCount = 1;
        // Drops the batch that Load made, so the new pin, made with the moved index, is the only
        // one left.
        second.PinConstraints.Clear();
        second.PinConstraints.AddBatch(batch);
        second.PinConstraints.SetDirty();
        a.Transform.Position = new Vector3(1, 6, 0);
        Steps(10);
        Assert.Equal(a.Transform.Position, second.GetParticlePosition(0));
        // The solver holds no more than the second rope, so the particles of the first are really
        // gone.
        Assert.Equal(host.World.GetSystem<RopeSolver>().ParticleCount, second.ParticleCount);
    }

    [Theory]
    [InlineData(1e-9f, 0.01f, true)]                      // soft and weak: the hanging rope tears it off
    [InlineData(0f, float.PositiveInfinity, false)]       // rigid and unbreakable
    public void A_pin_breaks_only_when_its_pull_exceeds_the_threshold(float compliance, float threshold, bool breaks)
    {
        var top = Anchor("top", new Vector3(0, 10, 0));
        var bp = Straight(new Vector3(4, 0, 0));
        // Built by hand because Load makes only rigid, unbreakable pins, while compliance and
        // threshold vary here.
        var o = new SceneObject("rope");
        o.Transform.Position = new Vector3(0, 10, 0);
        var strand = o.AddComponent<RopeStrand>();
        strand.Blueprint = bp;
        var batch = new RopePinBatch();
        batch.AddPin(strand.SolverIndices[0], top.GetComponent<RopeAnchor>()!, Vector3.Zero, Quaternion.Identity, compliance, 0, threshold);
        batch.ActivePinCount = 1;
        strand.PinConstraints.AddBatch(batch);
        strand.PinConstraints.SetDirty();
        Steps(60);
        // A pin that breaks is taken out of the batch's active count, so the owner of the batch
        // can see it there.
        Assert.Equal(breaks ? 0 : 1, batch.ActivePinCount);
        // A torn rope falls from 10 to below 8 within the 60 steps; a held one keeps its first
        // particle at the anchor.
        Assert.Equal(breaks, strand.GetParticlePosition(0).Y < 8f);
    }

    [Theory]
    [InlineData(6f)]
    [InlineData(2f)]
    public void A_cursor_lengthens_or_shortens_the_loaded_rope(float length)
    {
        var top = Anchor("top", new Vector3(0, 10, 0));
        var strand = Load(Straight(new Vector3(4, 0, 0)), new Vector3(0, 10, 0), top);
        var cursor = strand.SceneObject.AddComponent<RopeCursor>();
        Assert.Equal(4f, cursor.RestLength, 3);
        cursor.ChangeLength(length);
        // The rope needs time to settle after the change, before its real length is measured along
        // the particles.
        Steps(150);
        Assert.Equal(length, cursor.RestLength, 3);
        float along = 0f;
        for (int i = 1; i < strand.ParticleCount; i++) along += Vector3.Distance(strand.GetParticlePosition(i - 1), strand.GetParticlePosition(i));
        // The sum over the particles is compared to one decimal only, since a hanging rope
        // stretches a little, while the cursor's own length is checked to three.
        Assert.Equal(length, along, 1);
        // NaN is refused with an exception instead of reaching the particles.
        Assert.Throws<ArgumentOutOfRangeException>(() => cursor.ChangeLength(float.NaN));
    }

    [Fact]
    public void Bad_control_points_are_refused_with_their_name()
    {
        var path = new RopePath();
        // Assert.Throws accepts only the exact type, so a NaN position must raise
        // ArgumentException itself and not the ArgumentOutOfRangeException that the zero below
        // gives.
        var e = Assert.Throws<ArgumentException>(() =>
            path.AddControlPoint(new Vector3(float.NaN, 0, 0), Vector3.Zero, Vector3.Zero, Vector3.UnitY, 1, 1, 1, 0, Color.White, "tip"));
        Assert.Contains("\"tip\"", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            path.AddControlPoint(Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.UnitY, 0, 1, 1, 0, Color.White, "light"));
    }
}
