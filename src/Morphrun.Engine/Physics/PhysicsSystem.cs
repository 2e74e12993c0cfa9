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

    internal JWorld J => jw ?? (disposed ? throw new ObjectDisposedException(nameof(PhysicsSystem)) : jw = TakeWorld());

    /// <summary>Gravity of this world (from the project settings at start).</summary>
    public Vector3 Gravity
    {
        get => J.Gravity.ToV();
        set => J.Gravity = value.ToJ();
    }

    private Task<JWorld>? ahead;

    /// <summary>
    /// Makes the physics library's world now, on a worker, for the first collider or body to take:
    /// its pools are allocated and cleared there rather than in the frame that builds the first
    /// scene with physics (2 to 3 ms). The world is the one the first use would make; gravity is
    /// read from the settings when it is taken. Does nothing once there is a world.
    /// </summary>
    public void PrepareAhead()
    {
        if (jw is not null || ahead is not null || disposed) return;
        var filters = new Filters(this);
        ahead = Task.Run(() => NewWorld(filters));
    }

    private JWorld TakeWorld()
    {
        JWorld? w = null;
        if (ahead is { } made)
        {
            ahead = null;
            try { w = made.Result; }
            catch (AggregateException e) { Log.Warning($"Physics: the world made ahead failed ({e.InnerException?.Message}); making it now"); }
        }
        w ??= NewWorld(new Filters(this));
        w.Gravity = World.Settings.Gravity.ToJ();
        return w;
    }

    private static JWorld NewWorld(Filters filters)
    {
        // Jitter2's regular solver order varies from run to run; the game and its tests want the
        // same run from the same input.
        var w = new JWorld
        {
            AllowDeactivation = true,
            SolveMode = Jitter2.SolveMode.Deterministic,
        };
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
        if (ahead is { } made)
        {
            ahead = null;
            try { made.Result.Dispose(); }
            catch (AggregateException) { /* it was never used */ }
        }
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
