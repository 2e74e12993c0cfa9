using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Morphrun.Engine.Physics;

/// <summary>
/// The world's physics on Jitter2. Each fixed step: editor values and moved transforms go to the
/// simulation, Jitter2 steps, moving bodies' poses come back to their transforms, and then the
/// trigger and collision callbacks of the step are delivered in a fixed order.
/// </summary>
public sealed class PhysicsSystem : EngineSystem, IDisposable
{
    private const float EpaThreshold = 1e-3f;
    private const float TouchTolerance = 1e-3f;
    private const float EdgeFilterDepth = 0.015f;

    private JWorld? jw;
    private readonly List<Collider> colliders = [];
    private readonly List<PhysicsBody> bodies = [];
    private readonly List<Collider> pendingRehome = [];
    private readonly Dictionary<ulong, Pair> pairs = [];
    private readonly List<PendingEvent> events = [];
    private readonly List<ulong> ended = [];
    private readonly List<IDynamicTreeProxy> candidates = [];
    private readonly List<Collider> found = [];
    private readonly List<DynamicTree.RayCastResult> rayHits = [];
    private readonly Dictionary<Collider, DynamicTree.RayCastResult> bestHits = [];
    private int nextId = 1;
    private int stepIndex;
    private bool disposed;

    // Query state read by the cached filter delegates (queries run on the main thread only).
    private int queryMask;
    private bool queryTriggers;
    private Collider? sweepSelf;
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPostNearest;
    private readonly DynamicTree.RayCastFilterPost rayPostCollect;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;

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
        sweepPre = p => p is IColliderShape s && s.Owner != sweepSelf && !s.Owner.trigger && LayersCollide(s.Owner, sweepSelf!);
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

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (c.Registered || disposed) return;
        if (c.id == 0) c.id = nextId++;
        c.system = this;
        c.index = colliders.Count;
        colliders.Add(c);
        c.body = c.HasOwnKinematicBody ? null : FindBody(c);
        Build(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        Teardown(c, keepOwnBody: false);
        int i = c.index;
        var last = colliders[^1];
        colliders[i] = last;
        last.index = i;
        colliders.RemoveAt(colliders.Count - 1);
        c.index = -1;
        c.body = null;
        c.needsBuild = false;
        DropPairs(c);
    }

    internal void AddBody(PhysicsBody rb)
    {
        if (disposed) return;
        rb.removing = false;
        if (rb.jb is null) rb.CreateBody(this);
        if (!bodies.Contains(rb)) bodies.Add(rb);
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
            if (c.system == this && c.Registered) Rehome(c);
    }

    internal void RemoveBody(PhysicsBody rb)
    {
        rb.removing = true;
        bodies.Remove(rb);
        if (rb.jb is null) return;
        // Its colliders find a new home at the next sync; most are on their way out anyway.
        foreach (var c in rb.attached)
        {
            c.shapes = [];
            c.cores = [];
            c.body = null;
            c.needsBuild = true;
            pendingRehome.Add(c);
        }
        rb.attached.Clear();
        // The body keeps its velocity for a later return before the simulation frees its handle.
        var jb = rb.jb;
        rb.DropBody();
        if (!disposed) J.Remove(jb);
    }

    /// <summary>The collider's owning body may have changed (reparenting, a body came or went).</summary>
    internal void Rehome(Collider c)
    {
        if (!c.Registered) return;
        var nb = c.HasOwnKinematicBody ? null : FindBody(c);
        if (nb == c.body && !c.needsBuild) return;
        Teardown(c, keepOwnBody: nb is null);
        c.body = nb;
        Build(c);
    }

    internal void FlushPending()
    {
        if (pendingRehome.Count == 0) return;
        for (int i = 0; i < pendingRehome.Count; i++)
        {
            var c = pendingRehome[i];
            if (c.Registered && c.needsBuild) Rehome(c);
        }
        pendingRehome.Clear();
    }

    private PhysicsBody? FindBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is PhysicsBody rb && rb.Eligible(World)) return rb;
        }
        return null;
    }

    private void Build(Collider c)
    {
        var t = c.Transform;
        c.seenStamp = t.ChangeStamp;
        c.builtScale = t.WorldScale;
        c.KeepGeometry();
        c.trigger = c.isTrigger;
        c.needsBuild = false;
        var rb = c.body;
        c.cores = c.BuildCores(c.builtScale, convexOnly: rb is not null);
        c.WorldFrame(out var pos, out var rot);
        if (rb is not null)
        {
            if (rb.jb is null)
            {
                rb.CreateBody(this);
                if (!bodies.Contains(rb)) bodies.Add(rb);
            }
            rb.attached.Add(c);
            RelativePose(c, rb, pos, rot);
            var shapes = new RigidBodyShape[c.cores.Length];
            var translation = (c.relPos - rb.com).ToJ();
            var m = c.relRot.ToJMatrix();
            for (int i = 0; i < shapes.Length; i++)
            {
                shapes[i] = new PlacedProxy(c, c.cores[i], translation, m);
                rb.jb!.AddShape(shapes[i], MassInertiaUpdateMode.Preserve);
            }
            c.shapes = shapes;
            if (!c.trigger) rb.massDirty = true;
        }
        else
        {
            var b = c.ownBody;
            if (b is null)
            {
                b = J.CreateRigidBody();
                b.Tag = c;
                if (c.HasOwnKinematicBody)
                {
                    b.MotionType = MotionType.Kinematic;
                    b.AffectedByGravity = false;
                    b.DeactivationTime = TimeSpan.FromDays(3650);
                }
                else b.MotionType = MotionType.Static;
                c.ownBody = b;
            }
            b.Orientation = rot.ToJ();
            b.Position = pos.ToJ();
            foreach (var core in c.cores) b.AddShape(core, MassInertiaUpdateMode.Preserve);
            c.shapes = c.cores;
        }
    }

    private void Teardown(Collider c, bool keepOwnBody)
    {
        if (disposed)
        {
            c.shapes = [];
            c.cores = [];
            c.ownBody = null;
            return;
        }
        foreach (var s in c.shapes) s.RigidBody?.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        c.shapes = [];
        c.cores = [];
        if (c.body is { } rb)
        {
            rb.attached.Remove(c);
            if (!c.trigger) rb.massDirty = true;
        }
        if (!keepOwnBody && c.ownBody is { } ob)
        {
            J.Remove(ob);
            c.ownBody = null;
        }
    }

    private void Rebuild(Collider c)
    {
        Teardown(c, keepOwnBody: true);
        Build(c);
    }

    private static void RelativePose(Collider c, PhysicsBody rb, Vector3 pos, Quaternion rot)
    {
        if (c.Transform == rb.Transform)
        {
            // Exact for the body's own colliders, so that nothing drifts step after step.
            c.LocalFrame(out var offset, out var local);
            c.relPos = offset * c.Transform.WorldScale;
            c.relRot = local;
            return;
        }
        var bt = rb.Transform;
        var inv = Quaternion.Inverse(bt.Rotation);
        c.relPos = Vector3.Transform(pos - bt.Position, inv);
        c.relRot = Quaternion.Normalize(inv * rot);
    }

    private static void UpdatePlacement(Collider c, PhysicsBody rb)
    {
        var translation = (c.relPos - rb.com).ToJ();
        var m = c.relRot.ToJMatrix();
        foreach (var s in c.shapes)
        {
            var placed = (PlacedProxy)s;
            placed.Translation = translation;
            placed.Transformation = m;
        }
        rb.jb?.SetActivationState(true);
    }

    // ---- the step ----

    private void Sync(float step, bool applyForces)
    {
        FlushPending();
        for (int i = 0; i < colliders.Count; i++) SyncCollider(colliders[i]);
        for (int i = 0; i < bodies.Count; i++) SyncBody(bodies[i], step, applyForces);
    }

    private void SyncCollider(Collider c)
    {
        var t = c.Transform;
        uint stamp = t.ChangeStamp;
        bool moved = stamp != c.seenStamp;
        if (c.isTrigger != c.trigger)
        {
            // A collider that changes between trigger and solid starts its contacts afresh.
            DropPairs(c);
            Rebuild(c);
            return;
        }
        if (c.GeometryChanged() || (moved && t.WorldScale != c.builtScale))
        {
            Rebuild(c);
            return;
        }
        if (!moved) return;
        c.seenStamp = stamp;
        c.WorldFrame(out var pos, out var rot);
        if (c.body is { } rb)
        {
            var oldPos = c.relPos;
            var oldRot = c.relRot;
            RelativePose(c, rb, pos, rot);
            if (Vector3.DistanceSquared(oldPos, c.relPos) < 1e-10f && MathF.Abs(Quaternion.Dot(oldRot, c.relRot)) > 1f - 1e-7f)
            {
                c.relPos = oldPos;
                c.relRot = oldRot;
                return;
            }
            UpdatePlacement(c, rb);
            if (!c.trigger) rb.massDirty = true;
        }
        else if (c.ownBody is { } b)
        {
            b.Orientation = rot.ToJ();
            b.Position = pos.ToJ();
        }
    }

    private static void SyncBody(PhysicsBody rb, float step, bool applyForces)
    {
        var b = rb.jb;
        if (b is null) return;
        rb.ApplySettings(step);
        if (rb.massDirty) UpdateMass(rb);
        var t = rb.Transform;
        if (t.ChangeStamp != rb.writtenStamp)
        {
            // Moved by code: the body jumps there and keeps its velocity.
            var rot = t.Rotation;
            b.Orientation = rot.ToJ();
            b.Position = (t.Position + Vector3.Transform(rb.com, rot)).ToJ();
            rb.writtenStamp = t.ChangeStamp;
            rb.writtenPosition = b.Position;
            rb.writtenOrientation = b.Orientation;
        }
        if (applyForces) rb.ApplyPendingChange();
    }

    /// <summary>Mass, centre of mass and inertia from the solid colliders (triggers weigh nothing).</summary>
    private static void UpdateMass(PhysicsBody rb)
    {
        rb.massDirty = false;
        var b = rb.jb!;
        float mass = MathF.Max(rb.mass, 1e-6f);
        float total = 0f;
        var weighted = Vector3.Zero;
        foreach (var c in rb.attached)
        {
            if (c.trigger) continue;
            foreach (var core in c.cores)
            {
                core.CalculateMassInertia(out _, out var cc, out var m);
                if (!(m > 0f) || !float.IsFinite(m)) continue;
                weighted += (c.relPos + Vector3.Transform(cc.ToV(), c.relRot)) * m;
                total += m;
            }
        }
        var com = total > 0f ? weighted / total : Vector3.Zero;
        if (Vector3.DistanceSquared(com, rb.com) > 1e-12f)
        {
            rb.com = com;
            foreach (var c in rb.attached) UpdatePlacement(c, rb);
            var t = rb.Transform;
            b.Position = (t.Position + Vector3.Transform(com, t.Rotation)).ToJ();
            rb.writtenPosition = b.Position;
        }

        var inertia = JSymmetricMatrix.Zero;
        if (total > 0f)
        {
            foreach (var c in rb.attached)
            {
                if (c.trigger) continue;
                foreach (var s in c.shapes)
                {
                    s.CalculateMassInertia(out var i, out _, out var m);
                    if (m > 0f && float.IsFinite(m)) inertia += i;
                }
            }
            inertia *= mass / total;
        }
        try
        {
            if (total > 0f) b.SetMassInertia(inertia, mass);
            else SetPlainMass(b, mass);
        }
        catch (ArgumentException)
        {
            SetPlainMass(b, mass);
        }
    }

    private static void SetPlainMass(JBody b, float mass)
    {
        var inertia = JSymmetricMatrix.Identity * mass;
        b.SetMassInertia(inertia, mass);
    }

    private void WriteBack()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.jb;
            if (b is null || b.MotionType != MotionType.Dynamic) continue;
            var p = b.Position;
            var q = b.Orientation;
            if (p.Equals(rb.writtenPosition) && q.Equals(rb.writtenOrientation)) continue;
            var rot = q.ToQ();
            var t = rb.Transform;
            t.Rotation = rot;
            t.Position = p.ToV() - Vector3.Transform(rb.com, rot);
            rb.writtenStamp = t.ChangeStamp;
            rb.writtenPosition = p;
            rb.writtenOrientation = q;
        }
    }

    // ---- contacts ----

    private bool LayersCollide(Collider a, Collider b) => World.Settings.LayersCollide(a.Layer, b.Layer);

    private static bool Accepts(Collider c, int mask, bool triggers) =>
        Layers.InMask(mask, c.Layer) && (triggers || !c.trigger);

    internal void Record(Collider x, Collider y, bool trigger, JVector pointX, JVector pointY, JVector normal, float depth)
    {
        var lo = x;
        var hi = y;
        var n = normal.ToV();   // pushes y away from x
        if (x.id > y.id) { lo = y; hi = x; n = -n; }
        ulong key = ((ulong)(uint)lo.id << 32) | (uint)hi.id;
        if (!pairs.TryGetValue(key, out var p))
        {
            p = new Pair(lo, hi, key, trigger) { IsNew = true };
            pairs.Add(key, p);
        }
        if (p.SeenStep != stepIndex)
        {
            p.SeenStep = stepIndex;
            p.Count = 0;
        }
        p.Add(((pointX + pointY) * 0.5f).ToV(), n, depth);
    }

    private void DropPairs(Collider c)
    {
        if (pairs.Count == 0) return;
        ended.Clear();
        foreach (var (key, p) in pairs)
            if (p.A == c || p.B == c) ended.Add(key);
        foreach (var key in ended) pairs.Remove(key);
        ended.Clear();
    }

    /// <summary>
    /// Jitter2 never tests a kinematic body against static or kinematic ones, so kinematic bodies
    /// (and controllers) look for their trigger overlaps here, with its narrow phase.
    /// </summary>
    private void FindKinematicTriggers()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var jb = c.ownBody ?? c.body?.jb;
            if (jb is null || jb.MotionType != MotionType.Kinematic) continue;
            foreach (var s in c.shapes)
            {
                candidates.Clear();
                var sink = new ListSink(candidates);
                var box = s.WorldBoundingBox;
                J.DynamicTree.Query(ref sink, in box);
                foreach (var cand in candidates)
                {
                    if (cand is not RigidBodyShape os || cand is not IColliderShape oc) continue;
                    var other = oc.Owner;
                    var ob = os.RigidBody;
                    if (other == c || ob is null || ob == jb || ob.MotionType == MotionType.Dynamic) continue;
                    if (!(c.trigger || other.trigger) || !LayersCollide(c, other)) continue;
                    if (ob.MotionType == MotionType.Kinematic && other.id < c.id) continue;   // the other side looks
                    var shape = s;
                    var qa = jb.Orientation; var pa = jb.Position;
                    var qb = ob.Orientation; var pb = ob.Position;
                    if (NarrowPhase.MprEpa(in shape, in os, qa, qb, pa, pb,
                            out var pointA, out var pointB, out var n, out var depth, EpaThreshold))
                        Record(c, other, true, pointA, pointB, n, depth);
                }
            }
        }
    }

    /// <summary>Whether this step's narrow phase looked at the collider at all (resting bodies are skipped).</summary>
    private static bool Checked(Collider c)
    {
        var b = c.ownBody ?? c.body?.jb;
        return b is not null && (b.MotionType == MotionType.Kinematic || (b.MotionType == MotionType.Dynamic && b.IsActive));
    }

    private void DeliverContacts()
    {
        events.Clear();
        ended.Clear();
        foreach (var (key, p) in pairs)
        {
            if (p.SeenStep == stepIndex) events.Add(new PendingEvent(p, p.IsNew ? Phase.Enter : Phase.Stay));
            else if (!Checked(p.A) && !Checked(p.B)) events.Add(new PendingEvent(p, Phase.Stay));   // both at rest
            else
            {
                events.Add(new PendingEvent(p, Phase.Exit));
                ended.Add(key);
            }
            p.IsNew = false;
        }
        foreach (var key in ended) pairs.Remove(key);
        ended.Clear();
        if (events.Count == 0) return;
        // Ends first, then starts and stays; within each, by the colliders' order of appearance.
        events.Sort(static (x, y) => x.Phase == Phase.Exit != (y.Phase == Phase.Exit)
            ? (x.Phase == Phase.Exit ? -1 : 1)
            : x.Pair.Key.CompareTo(y.Pair.Key));
        foreach (var e in events) Deliver(e);
        events.Clear();
    }

    private static void Deliver(PendingEvent e)
    {
        var p = e.Pair;
        if (!p.A.Registered || !p.B.Registered) return;
        var kind = (p.Trigger, e.Phase) switch
        {
            (true, Phase.Enter) => ContactEvent.TriggerEnter,
            (true, Phase.Stay) => ContactEvent.TriggerStay,
            (true, _) => ContactEvent.TriggerExit,
            (false, Phase.Enter) => ContactEvent.CollisionEnter,
            (false, Phase.Stay) => ContactEvent.CollisionStay,
            _ => ContactEvent.CollisionExit,
        };
        DeliverSide(p.A, p.B, kind, p, sideA: true);
        DeliverSide(p.B, p.A, kind, p, sideA: false);
    }

    private static void DeliverSide(Collider self, Collider other, ContactEvent kind, Pair p, bool sideA)
    {
        if (!self.Registered || !other.Registered) return;
        Collision? collision = null;
        var own = self.SceneObject;
        DeliverTo(own, self, other, kind, p, sideA, ref collision);
        var bodyObject = self.body?.OwnerOrNull;
        if (bodyObject is not null && bodyObject != own) DeliverTo(bodyObject, self, other, kind, p, sideA, ref collision);
    }

    private static void DeliverTo(SceneObject o, Collider self, Collider other, ContactEvent kind, Pair p, bool sideA,
                                  ref Collision? collision)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled || !b.ContactCallbacks.Has(kind)) continue;
            // A callback may have switched one of the two off: its contacts end silently.
            if (!self.Registered || !other.Registered) return;
            if (!p.Trigger) collision ??= MakeCollision(self, other, p, sideA, kind == ContactEvent.CollisionExit);
            try { b.InvokeContact(kind, other, collision); }
            catch (Exception ex) { Log.Exception(ex, $"{kind} of {b}"); }
        }
    }

    private static Collision MakeCollision(Collider self, Collider other, Pair p, bool sideA, bool exit)
    {
        if (exit || p.Count == 0) return new Collision(self, other, []);
        var contacts = new Contact[p.Count];
        for (int i = 0; i < p.Count; i++)
        {
            // The pair's normal pushes B away from A; each side is told the way it is pushed.
            var n = sideA ? -p.Normals[i] : p.Normals[i];
            contacts[i] = new Contact(p.Points[i], n, p.Depths[i], self, other);
        }
        return new Collision(self, other, contacts);
    }

    // ---- queries ----

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, out RayHit hit)
    {
        hit = default;
        if (jw is null || !Normalise(direction, out var d) || !(maxDistance > 0f)) return false;
        FlushPending();
        queryMask = mask;
        queryTriggers = triggers;
        if (!jw.DynamicTree.RayCast(origin.ToJ(), d.ToJ(), maxDistance, rayPre, rayPostNearest,
                out var proxy, out var normal, out var lambda))
            return false;
        hit = new RayHit(((IColliderShape)proxy!).Owner, origin + d * lambda, normal.ToV(), lambda);
        return true;
    }

    internal RayHit[] RaycastEvery(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers)
    {
        if (jw is null || !Normalise(direction, out var d) || !(maxDistance > 0f)) return [];
        FlushPending();
        queryMask = mask;
        queryTriggers = triggers;
        rayHits.Clear();
        jw.DynamicTree.RayCast(origin.ToJ(), d.ToJ(), maxDistance, rayPre, rayPostCollect, out _, out _, out _);
        if (rayHits.Count == 0) return [];
        // One hit per collider (a mesh may be crossed twice), nearest first.
        var best = bestHits;
        best.Clear();
        foreach (var r in rayHits)
        {
            var c = ((IColliderShape)r.Entity!).Owner;
            if (!best.TryGetValue(c, out var old) || r.Lambda < old.Lambda) best[c] = r;
        }
        rayHits.Clear();
        var result = new RayHit[best.Count];
        int k = 0;
        foreach (var (c, r) in best) result[k++] = new RayHit(c, origin + d * r.Lambda, r.Normal.ToV(), r.Lambda);
        best.Clear();
        Array.Sort(result, static (x, y) => x.Distance != y.Distance
            ? x.Distance.CompareTo(y.Distance)
            : x.Collider.id.CompareTo(y.Collider.id));
        return result;
    }

    private static bool Normalise(Vector3 v, out Vector3 unit)
    {
        float len = v.Length();
        unit = len > 1e-12f ? v / len : Vector3.Zero;
        return len > 1e-12f && float.IsFinite(len);
    }

    /// <summary>
    /// How far and which way collider a, with its object at (pa, ra), must move to leave collider b
    /// with its object at (pb, rb). Both keep their own centre, size and the scale of their objects.
    /// </summary>
    internal static bool Penetration(Collider a, Vector3 pa, Quaternion ra, Collider b, Vector3 pb, Quaternion rb,
                                     out Vector3 direction, out float distance)
    {
        direction = Vector3.Zero;
        distance = 0f;
        var coresA = QueryCores(a);
        var coresB = QueryCores(b);
        FramePose(a, pa, ra, out var posA, out var rotA);
        FramePose(b, pb, rb, out var posB, out var rotB);
        var jpa = posA.ToJ(); var jqa = rotA.ToJ();
        var jpb = posB.ToJ(); var jqb = rotB.ToJ();
        bool found = false;
        foreach (var ca in coresA)
        {
            foreach (var cb in coresB)
            {
                var sa = ca;
                var sb = cb;
                if (!NarrowPhase.MprEpa(in sa, in sb, jqa, jqb, jpa, jpb, out _, out _, out var n, out var depth, EpaThreshold))
                    continue;
                if (depth <= distance) continue;
                // The normal moves b out; a goes the other way.
                distance = depth;
                direction = -n.ToV();
                found = true;
            }
        }
        return found;
    }

    private static RigidBodyShape[] QueryCores(Collider c) =>
        c.Registered && c.cores.Length > 0 && c.Transform.WorldScale == c.builtScale && !c.GeometryChanged()
            ? c.cores
            : c.BuildCores(c.Transform.WorldScale, convexOnly: false);

    private static void FramePose(Collider c, Vector3 objectPos, Quaternion objectRot, out Vector3 pos, out Quaternion rot)
    {
        c.LocalFrame(out var offset, out var local);
        pos = objectPos + Vector3.Transform(offset * c.Transform.WorldScale, objectRot);
        rot = Quaternion.Normalize(objectRot * local);
    }

    internal Collider[] OverlapSphere(Vector3 center, float radius, int mask, bool triggers)
    {
        if (jw is null || !(radius > 0f)) return [];
        var sphere = new SupportPrimitives.Sphere(radius);
        var r = new Vector3(radius);
        return Overlap(ref sphere, Quaternion.Identity, center, new JBoundingBox((center - r).ToJ(), (center + r).ToJ()), mask, triggers);
    }

    internal Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int mask, bool triggers)
    {
        if (jw is null) return [];
        var h = JConvert.Abs(halfExtents);
        var box = new SupportPrimitives.Box(h.ToJ());
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var extent = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        return Overlap(ref box, rotation, center, new JBoundingBox((center - extent).ToJ(), (center + extent).ToJ()), mask, triggers);
    }

    private Collider[] Overlap<T>(ref T query, Quaternion rotation, Vector3 position, JBoundingBox box, int mask, bool triggers)
        where T : ISupportMappable
    {
        FlushPending();
        candidates.Clear();
        found.Clear();
        var sink = new ListSink(candidates);
        jw!.DynamicTree.Query(ref sink, in box);
        var q = rotation.ToJ();
        var p = position.ToJ();
        foreach (var cand in candidates)
        {
            if (cand is not RigidBodyShape shape || cand is not IColliderShape cs || shape.RigidBody is not { } body) continue;
            var owner = cs.Owner;
            if (!Accepts(owner, mask, triggers) || found.Contains(owner)) continue;
            var s = shape;
            if (NarrowPhase.Overlap(in query, in s, q, body.Orientation, p, body.Position)) found.Add(owner);
        }
        found.Sort(static (x, y) => x.id.CompareTo(y.id));
        var result = found.ToArray();
        found.Clear();
        return result;
    }

    // ---- controller support ----

    /// <summary>Sweeps a capsule; the normal returned faces back at the capsule.</summary>
    internal bool SweepCapsule(Collider self, float radius, float halfLength, Quaternion rot, Vector3 pos, Vector3 dir,
                               float maxDistance, out float distance, out Vector3 normal)
    {
        sweepSelf = self;
        var q = rot.ToJ();
        var p = pos.ToJ();
        var d = dir.ToJ();
        bool hit = J.DynamicTree.SweepCastCapsule(radius, halfLength, q, p, d, maxDistance, sweepPre, sweepPost,
            out _, out _, out _, out var n, out var lambda);
        sweepSelf = null;
        distance = lambda;
        normal = hit ? -n.ToV() : Vector3.Zero;
        return hit;
    }

    /// <summary>Pushes a capsule out of the solid colliders it overlaps; true when a push came from below.</summary>
    internal bool ResolveOverlaps(Collider self, float radius, float halfLength, Quaternion rot, ref Vector3 pos, float groundCos)
    {
        var capsule = new SupportPrimitives.Capsule(radius, halfLength);
        var q = rot.ToJ();
        bool below = false;
        var reach = new Vector3(radius + halfLength);
        for (int iteration = 0; iteration < 4; iteration++)
        {
            candidates.Clear();
            var sink = new ListSink(candidates);
            var box = new JBoundingBox((pos - reach).ToJ(), (pos + reach).ToJ());
            J.DynamicTree.Query(ref sink, in box);
            bool pushed = false;
            foreach (var cand in candidates)
            {
                if (cand is not RigidBodyShape shape || cand is not IColliderShape cs || shape.RigidBody is not { } body) continue;
                var other = cs.Owner;
                if (other == self || other.trigger || !LayersCollide(self, other)) continue;
                var s = shape;
                var p = pos.ToJ();
                if (!NarrowPhase.MprEpa(in capsule, in s, q, body.Orientation, p, body.Position,
                        out _, out _, out var n, out var depth, EpaThreshold) || depth <= 1e-5f)
                    continue;
                var push = -n.ToV();
                pos += push * depth;
                if (push.Y >= groundCos) below = true;
                pushed = true;
                break;
            }
            if (!pushed) break;
        }
        return below;
    }

    /// <summary>Puts a controller's own body where its transform now is.</summary>
    internal static void PlaceOwnBody(Collider c)
    {
        if (c.ownBody is not { } b) return;
        c.WorldFrame(out var pos, out var rot);
        b.Orientation = rot.ToJ();
        b.Position = pos.ToJ();
        c.seenStamp = c.Transform.ChangeStamp;
    }

    // ---- helpers ----

    private enum Phase : byte { Exit, Enter, Stay }

    private readonly record struct PendingEvent(Pair Pair, Phase Phase);

    /// <summary>Two colliders that touch (or overlap, for triggers), with up to four contacts of this step.</summary>
    private sealed class Pair(Collider a, Collider b, ulong key, bool trigger)
    {
        public readonly Collider A = a, B = b;
        public readonly ulong Key = key;
        public readonly bool Trigger = trigger;
        public bool IsNew;
        public int SeenStep = -1;
        public int Count;
        public readonly Vector3[] Points = new Vector3[4];
        public readonly Vector3[] Normals = new Vector3[4];
        public readonly float[] Depths = new float[4];

        /// <summary>Keeps the deepest contacts, deepest first.</summary>
        public void Add(Vector3 point, Vector3 normal, float depth)
        {
            int i;
            if (Count < 4) i = Count++;
            else if (depth > Depths[3]) i = 3;
            else return;
            while (i > 0 && Depths[i - 1] < depth)
            {
                Points[i] = Points[i - 1]; Normals[i] = Normals[i - 1]; Depths[i] = Depths[i - 1];
                i--;
            }
            Points[i] = point; Normals[i] = normal; Depths[i] = depth;
        }
    }

    private readonly struct ListSink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>The layer matrix before shapes are tested, and contact bookkeeping after.</summary>
    private sealed class Filters(PhysicsSystem system) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        private readonly TriangleEdgeCollisionFilter edges = new();

        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            a is not IColliderShape x || b is not IColliderShape y || system.LayersCollide(x.Owner, y.Owner);

        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (a is not IColliderShape x || b is not IColliderShape y) return true;
            bool trigger = x.Owner.trigger || y.Owner.trigger;
            // The edge filter smooths sliding across a mesh's inner edges. A deep contact is a real
            // one, though: filtering it would leave a body sunk into the mesh.
            if (!trigger && penetration < EdgeFilterDepth && !edges.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration))
                return false;
            if (penetration >= -TouchTolerance) system.Record(x.Owner, y.Owner, trigger, pointA, pointB, normal, penetration);
            return !trigger;
        }
    }
}
