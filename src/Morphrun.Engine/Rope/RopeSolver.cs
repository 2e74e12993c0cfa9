using System.Numerics;
using Morphrun.Engine.Physics;

namespace Morphrun.Engine.Rope;

/// <summary>
/// The world's rope simulation: a position-based solver over every loaded rope's particles,
/// stepped in each physics step after the rigid bodies (so pins read the bodies' new poses).
/// Each step runs <see cref="Substeps"/> substeps of: integrate gravity, hold the pins, keep
/// neighbours at their rest distance, limit bending, and push particles out of the level's
/// colliders found by the physics queries. See ROPE.md for the design.
/// </summary>
public sealed partial class RopeSolver : EngineSystem
{
    // Particle storage for all ropes, one contiguous block per rope.
    private Vector3[] pos = new Vector3[64];
    private Vector3[] prev = new Vector3[64];
    private Vector3[] vel = new Vector3[64];
    private float[] invMass = new float[64];
    private float[] weight = new float[64];     // inverse mass as the constraints see it (0 when rigidly pinned)
    private float[] radius = new float[64];
    private int used;
    private readonly List<StrandRecord> strands = [];

    /// <summary>After the rigid-body step.</summary>
    public override int Order => 100;

    public int Substeps
    {
        get;
        set { ArgumentOutOfRangeException.ThrowIfLessThan(value, 1); field = value; }
    } = 4;

    /// <summary>Fraction of velocity lost per second.</summary>
    public float Damping { get; set; } = 0.2f;
    /// <summary>Whether particles collide with the level's (non-trigger) colliders.</summary>
    public bool CollideWithLevel { get; set; } = true;
    /// <summary>Layers that particles collide with.</summary>
    public int CollisionMask { get; set; } = Physics.Physics.DefaultLayers;
    /// <summary>Fraction of sliding motion a contact removes (0 … 1).</summary>
    public float Friction { get; set; } = 0.3f;
    /// <summary>Gravity for rope particles; by default the project's gravity.</summary>
    public Vector3? Gravity { get; set; }

    /// <summary>Particles of every loaded rope.</summary>
    public int ParticleCount => used;
    public int RopeCount => strands.Count;

    internal Vector3 Position(int solverIndex) => pos[solverIndex];
    internal float Radius(int solverIndex) => radius[solverIndex];

    // ---- loading ----

    internal void Load(RopeStrand strand, RopeBlueprint bp)
    {
        if (strand.loadedIn is not null) strand.loadedIn.Unload(strand);
        int n = bp.ActiveParticleCount;
        Reserve(used + n);
        int start = used;
        var m = strand.Transform.LocalToWorldMatrix;
        var src = bp.Positions;
        var inv = bp.InverseMasses;
        var rad = bp.Radii;
        float scale = MathF.Max(1e-6f, MathF.Abs(strand.Transform.WorldScale.X));
        var indices = new int[n];
        for (int i = 0; i < n; i++)
        {
            int k = start + i;
            pos[k] = prev[k] = Vector3.Transform(src[i], m);
            vel[k] = Vector3.Zero;
            invMass[k] = weight[k] = inv[i];
            radius[k] = rad[i] * scale;
            indices[i] = k;
        }
        used += n;
        strands.Add(new StrandRecord(strand, bp, start, n, bp.RestLength * scale, bp.FirstNormal));
        strand.solverIndices = indices;
        strand.loadedIn = this;
    }

    internal void Unload(RopeStrand strand)
    {
        int at = strands.FindIndex(r => r.Strand == strand);
        strand.loadedIn = null;
        strand.solverIndices = [];
        if (at < 0) return;
        var rec = strands[at];
        strands.RemoveAt(at);
        // Close the gap: later ropes move down and their indices follow.
        int tail = used - (rec.Start + rec.Count);
        if (tail > 0)
        {
            Array.Copy(pos, rec.Start + rec.Count, pos, rec.Start, tail);
            Array.Copy(prev, rec.Start + rec.Count, prev, rec.Start, tail);
            Array.Copy(vel, rec.Start + rec.Count, vel, rec.Start, tail);
            Array.Copy(invMass, rec.Start + rec.Count, invMass, rec.Start, tail);
            Array.Copy(weight, rec.Start + rec.Count, weight, rec.Start, tail);
            Array.Copy(radius, rec.Start + rec.Count, radius, rec.Start, tail);
        }
        used -= rec.Count;
        for (int i = at; i < strands.Count; i++)
        {
            var r = strands[i];
            r.Start -= rec.Count;
            for (int j = 0; j < r.Count; j++) r.Strand.solverIndices[j] = r.Start + j;
            r.PinVersion = -1;   // pins name solver indices: read them again
        }
    }

    internal float RestLength(RopeStrand strand) =>
        strands.Find(r => r.Strand == strand) is { } r ? r.Rest * (r.Count - 1) : 0f;

    internal void SetRestLength(RopeStrand strand, float length)
    {
        if (strands.Find(r => r.Strand == strand) is { } r && r.Count > 1) r.Rest = length / (r.Count - 1);
    }

    private void Reserve(int n)
    {
        if (n <= pos.Length) return;
        int size = Math.Max(n, pos.Length * 2);
        Array.Resize(ref pos, size);
        Array.Resize(ref prev, size);
        Array.Resize(ref vel, size);
        Array.Resize(ref invMass, size);
        Array.Resize(ref weight, size);
        Array.Resize(ref radius, size);
    }

    /// <summary>Frame and blueprint data of one loaded rope; the solver's own bookkeeping.</summary>
    private sealed class StrandRecord(RopeStrand strand, RopeBlueprint blueprint, int start, int count, float rest, Vector3 firstNormal)
    {
        public readonly RopeStrand Strand = strand;
        public readonly RopeBlueprint Blueprint = blueprint;
        public int Start = start;
        public readonly int Count = count;
        public float Rest = rest;
        public readonly Vector3 FirstNormal = firstNormal;
        public int PinVersion = int.MinValue;
        public PinState[] Pins = [];
        public int PinCount;
        public bool WarnedNaN;
    }

    private struct PinState
    {
        public int Particle;
        public RopeAnchor Body;
        public Vector3 Offset;
        public float Compliance;
        public float BreakThreshold;
        public RopePinBatch Batch;
        public int BatchIndex;
        public bool Broken;
    }
}
