using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Morphrun.Engine.Physics;

// Contacts and their callbacks: the narrow phase records which pairs touch in a step, and after
// the step each pair's enter, stay or exit goes to the behaviours on both sides, in a fixed order.
public sealed partial class PhysicsSystem
{
    private const float TouchTolerance = 1e-3f;
    private const float EdgeFilterDepth = 0.015f;

    private readonly Dictionary<ulong, Pair> pairs = [];
    private readonly List<PendingEvent> events = [];
    private readonly List<ulong> ended = [];

    private bool LayersCollide(Collider a, Collider b) => World.Settings.LayersCollide(a.Layer, b.Layer);

    private static bool Accepts(Collider c, int mask, bool triggers) =>
        Layers.InMask(mask, c.Layer) && (triggers || !c.sim!.Trigger);

    private void Record(ColliderState x, ColliderState y, bool trigger, JVector pointX, JVector pointY, JVector normal, float depth)
    {
        var lo = x;
        var hi = y;
        var n = normal.ToV();   // pushes y away from x
        if (x.Id > y.Id) { lo = y; hi = x; n = -n; }
        ulong key = ((ulong)(uint)lo.Id << 32) | (uint)hi.Id;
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

    private void DropPairs(ColliderState c)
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
            // Most colliders are level geometry on static bodies of their own: no need to ask those.
            if (c.OwnBody is not null && !c.OwnBodyIsKinematic) continue;
            var jb = c.OwnBody ?? c.Body?.Body;
            if (jb is null || jb.MotionType != MotionType.Kinematic) continue;
            foreach (var s in c.Shapes)
            {
                candidates.Clear();
                var sink = new ListSink(candidates);
                var box = s.WorldBoundingBox;
                J.DynamicTree.Query(ref sink, in box);
                foreach (var cand in candidates)
                {
                    if (cand is not RigidBodyShape os || cand is not IColliderShape oc) continue;
                    var other = oc.Owner.sim!;
                    var ob = os.RigidBody;
                    if (other == c || ob is null || ob == jb || ob.MotionType == MotionType.Dynamic) continue;
                    if (!(c.Trigger || other.Trigger) || !LayersCollide(c.Owner, other.Owner)) continue;
                    if (ob.MotionType == MotionType.Kinematic && other.Id < c.Id) continue;   // the other side looks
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
    private static bool Checked(ColliderState c)
    {
        var b = c.OwnBody ?? c.Body?.Body;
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

    private static void DeliverSide(ColliderState self, ColliderState other, ContactEvent kind, Pair p, bool sideA)
    {
        if (!self.Registered || !other.Registered) return;
        Collision? collision = null;
        var own = self.Owner.SceneObject;
        DeliverTo(own, self, other, kind, p, sideA, ref collision);
        var bodyObject = self.Body?.Owner.OwnerOrNull;
        if (bodyObject is not null && bodyObject != own) DeliverTo(bodyObject, self, other, kind, p, sideA, ref collision);
    }

    private static void DeliverTo(SceneObject o, ColliderState self, ColliderState other, ContactEvent kind, Pair p, bool sideA,
                                  ref Collision? collision)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled || !b.ContactCallbacks.Has(kind)) continue;
            // A callback may have switched one of the two off: its contacts end silently.
            if (!self.Registered || !other.Registered) return;
            if (!p.Trigger) collision ??= MakeCollision(self.Owner, other.Owner, p, sideA, kind == ContactEvent.CollisionExit);
            try { b.InvokeContact(kind, other.Owner, collision); }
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

    private enum Phase : byte { Exit, Enter, Stay }

    private readonly record struct PendingEvent(Pair Pair, Phase Phase);

    /// <summary>Two colliders that touch (or overlap, for triggers), with up to four contacts of this step.</summary>
    private sealed class Pair(ColliderState a, ColliderState b, ulong key, bool trigger)
    {
        public readonly ColliderState A = a, B = b;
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

    /// <summary>The layer matrix before shapes are tested, and contact bookkeeping after.</summary>
    private sealed class Filters(PhysicsSystem system) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        private readonly TriangleEdgeCollisionFilter edges = new();

        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            a is not IColliderShape x || b is not IColliderShape y || system.LayersCollide(x.Owner, y.Owner);

        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (a is not IColliderShape x || b is not IColliderShape y) return true;
            var sx = x.Owner.sim!;
            var sy = y.Owner.sim!;
            bool trigger = sx.Trigger || sy.Trigger;
            // The edge filter smooths sliding across a mesh's inner edges. A deep contact is a real
            // one, though: filtering it would leave a body sunk into the mesh.
            if (!trigger && penetration < EdgeFilterDepth && !edges.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration))
                return false;
            if (penetration >= -TouchTolerance) system.Record(sx, sy, trigger, pointA, pointB, normal, penetration);
            return !trigger;
        }
    }
}
