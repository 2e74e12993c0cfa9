using System.Numerics;
using Jitter2.Collision;
using Jitter2.DataStructures;
using JWorld = Jitter2.World;

namespace Morphrun.Engine.Physics;

/// <summary>
/// The world's physics on Jitter2. Each fixed step: editor values and moved transforms go to the
/// simulation, Jitter2 steps, moving bodies' poses come back to their transforms, and then the
/// trigger and collision callbacks of the step are delivered in a fixed order. What it keeps for
/// each collider and body lives in a <see cref="ColliderState"/> or <see cref="BodyState"/> of its
/// own; the partial files hold bodies and shapes, the step, contacts, queries and the character mover.
/// </summary>
public sealed partial class PhysicsSystem : EngineSystem, IDisposable
{
    private const float EpaThreshold = 1e-3f;

    public override int Order => SystemOrder.Physics;

    private JWorld? jw;
    private readonly List<ColliderState> colliders = [];
    private readonly List<BodyState> bodies = [];
    private readonly List<IDynamicTreeProxy> candidates = [];
    private int nextId = 1;
    private int stepIndex;
    private bool disposed;

    public PhysicsSystem()
    {
        rayPre = p => p is IColliderShape s && Accepts(s.Owner, queryMask, queryTriggers);
        // A ray that starts inside a collider does not hit that collider.
        rayPostNearest = r => r.Normal.LengthSquared() > 0f;
        rayPostCollect = r =>
        {
            if (r.Normal.LengthSquared() > 0f) rayHits.Add(r);
            return false;   // keep searching: every hit is wanted
        };
        sweepPre = p => p is IColliderShape s && s.Owner.sim is { } o && o != sweepSelf && !o.Trigger && LayersCollide(s.Owner, sweepSelf!.Owner);
        sweepPost = r => r.Normal.LengthSquared() > 0f;   // shapes already overlapped are resolved separately
    }

    internal JWorld J => jw ?? (disposed ? throw new ObjectDisposedException(nameof(PhysicsSystem)) : jw = CreateWorld());

    /// <summary>Gravity of this world (from the project settings at start).</summary>
    public Vector3 Gravity
    {
        get => J.Gravity.ToV();
        set => J.Gravity = value.ToJ();
    }

    private JWorld CreateWorld()
    {
        // Jitter2's regular solver order varies from run to run; the game and its tests want the
        // same run from the same input.
        var w = new JWorld
        {
            Gravity = World.Settings.Gravity.ToJ(),
            AllowDeactivation = true,
            SolveMode = Jitter2.SolveMode.Deterministic,
        };
        var filters = new Filters(this);
        w.BroadPhaseFilter = filters;
        w.NarrowPhaseFilter = filters;
        PairTable.StartSmall(w.DynamicTree);
        return w;
    }

    public void Dispose()
    {
        disposed = true;
        jw?.Dispose();
        jw = null;
    }

    // ---- frame hooks ----

    protected internal override void EarlyFrame()
    {
        if (jw is null) return;
        Sync(World.FixedDeltaTime, applyForces: false);
    }

    protected internal override void PhysicsStep(float step)
    {
        if (jw is null) return;
        Sync(step, applyForces: true);
        stepIndex++;
        jw.Step(step, multiThread: false);
        WriteBack();
        FindKinematicTriggers();
        DeliverContacts();
    }

    private readonly struct ListSink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}
