/*
 * Answers ray, overlap and penetration queries about colliders. The ray and overlap methods call
 * FlushPending first, so that colliders orphaned by a removed body have shapes again, then search
 * Jitter2's tree and map each shape back to its collider through IColliderShape. They share the
 * filter fields and scratch lists declared here, so one query must finish before the next begins.
 * Penetration stands apart: it is static, takes both poses from its caller and tests the two
 * colliders' cores directly, without the tree.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Morphrun.Engine.Physics;

// Queries: rays, penetration depth and overlap tests, on the shapes where the last sync put them.
public sealed partial class PhysicsSystem
{
    private readonly List<Collider> found = [];
    /// <summary>
    /// Filled by rayPostCollect while a cast runs, so it has to be emptied before each one.
    /// </summary>
    private readonly List<DynamicTree.RayCastResult> rayHits = [];
    private readonly Dictionary<Collider, DynamicTree.RayCastResult> bestHits = [];

    // Query state read by the cached filter delegates (queries run on the main thread only).
    private int queryMask;
    private bool queryTriggers;
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPostNearest;
    private readonly DynamicTree.RayCastFilterPost rayPostCollect;

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, out RayHit hit)
    {
        hit = default;
        // Written as a negated comparison so that a NaN distance is refused as well as zero and
        // negative ones.
        if (jw is null || !Normalise(direction, out var d) || !(maxDistance > 0f)) return false;
        FlushPending();
        queryMask = mask;
        queryTriggers = triggers;
        if (!jw.DynamicTree.RayCast(origin.ToJ(), d.ToJ(), maxDistance, rayPre, rayPostNearest,
                out var proxy, out var normal, out var lambda))
            return false;
        // Because d has length 1, lambda is a distance in world units: from the origin along (0,
        // 0, 5), a lambda of 3 gives the point (0, 0, 3).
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
        // The direct results are discarded; the hits arrive in rayHits through the filter.
        jw.DynamicTree.RayCast(origin.ToJ(), d.ToJ(), maxDistance, rayPre, rayPostCollect, out _, out _, out _);
        if (rayHits.Count == 0) return [];
        // One hit per collider (a mesh may be crossed twice), nearest first.
        var best = bestHits;
        best.Clear();
        foreach (var r in rayHits)
        {
            var c = ((IColliderShape)r.Entity!).Owner;
            // A mesh crossed at 2 and again at 5 keeps the hit at 2.
            if (!best.TryGetValue(c, out var old) || r.Lambda < old.Lambda) best[c] = r;
        }
        rayHits.Clear();
        var result = new RayHit[best.Count];
        int k = 0;
        foreach (var (c, r) in best) result[k++] = new RayHit(c, origin + d * r.Lambda, r.Normal.ToV(), r.Lambda);
        best.Clear();
        // Array.Sort is not stable, so equal distances are settled by Id to give the same order on
        // each run.
        Array.Sort(result, static (x, y) => x.Distance != y.Distance
            ? x.Distance.CompareTo(y.Distance)
            : x.Collider.sim!.Id.CompareTo(y.Collider.sim!.Id));
        return result;
    }

    /// <summary>
    /// Returns false for a zero, NaN or infinite length, and unit is then not to be used. For
    /// example, (0, 3, 4) gives (0, 0.6, 0.8).
    /// </summary>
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
        // Cores lie in the collider's own frame, so built ones serve for whatever pose the caller
        // asks about. An unregistered collider works too, with cores made for the call.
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
                // Keeps the deepest pair of cores, not a sum: depths of 0.1 and 0.3 give 0.3. As
                // distance starts at 0, mere touching does not count as found.
                if (depth <= distance) continue;
                // The normal moves b out; a goes the other way.
                distance = depth;
                direction = -n.ToV();
                found = true;
            }
        }
        return found;
    }

    /// <summary>The collider's built geometry while it is current, else geometry made for this query.</summary>
    private static RigidBodyShape[] QueryCores(Collider c) =>
        c.sim is { Registered: true } s && s.Cores.Length > 0 && c.Transform.WorldScale == s.BuiltScale && !c.GeometryChanged(in s.Geometry)
            ? s.Cores
            : c.BuildCores(c.Transform.WorldScale, convexOnly: false);

    /// <summary>
    /// Turns an object's pose into its collider's: the offset is scaled, then rotated, then added.
    /// An offset of (0, 1, 0) at scale 2 on an unrotated object at (5, 0, 0) lands at (5, 2, 0).
    /// </summary>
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
        // Half-size of the world-aligned box around the turned one, summing what each box axis
        // contributes to each world axis. Half extents (2, 1, 1) turned 90° about Y become (1, 1,
        // 2); without this, the tree search could miss shapes near the corners.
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
        // The tree only compares bounding boxes, so these are candidates; the narrow phase below
        // decides.
        jw!.DynamicTree.Query(ref sink, in box);
        var q = rotation.ToJ();
        var p = position.ToJ();
        foreach (var cand in candidates)
        {
            if (cand is not RigidBodyShape shape || cand is not IColliderShape cs || shape.RigidBody is not { } body) continue;
            var owner = cs.Owner;
            // A collider may have several shapes in the tree. Once one of them overlaps, the rest
            // are skipped, which keeps the result free of duplicates.
            if (!Accepts(owner, mask, triggers) || found.Contains(owner)) continue;
            var s = shape;
            if (NarrowPhase.Overlap(in query, in s, q, body.Orientation, p, body.Position)) found.Add(owner);
        }
        // Ordering by Id makes the result independent of the order in which the tree yields
        // shapes.
        found.Sort(static (x, y) => x.sim!.Id.CompareTo(y.sim!.Id));
        // The caller gets its own array, because the shared list is reused by the next query.
        var result = found.ToArray();
        found.Clear();
        return result;
    }
}
