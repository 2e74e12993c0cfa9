using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Physics;
using Morphrun.Game;

namespace Morphrun.Desktop.Autoplay;

/// <summary>
/// How the bot reads the track ahead of the runner, through the scene's physics queries only:
/// rays down find the floor across the track at a few distances ahead, rays sideways the walls
/// there, and one box query finds the items ahead (by their tags: gates, pools, springs, turn
/// points, obstacles ...; coins by the "Item" layer). The runner's own size is read off its
/// capsule and its model's trigger volume, as a player sees how big it is. A
/// <see cref="LinePlanner"/> then works out the best way through what it read.
/// </summary>
internal sealed class TrackReader(bool bad)
{
    /// <summary>How far ahead items count.</summary>
    private const float LookAhead = 18f;
    /// <summary>How far to each side the floor is looked for, and the spacing of the rays.</summary>
    private const float HalfWidth = 7f;
    private const float LaneStep = 0.5f;
    /// <summary>A distance ahead where the floor is looked for.</summary>
    private readonly record struct FloorCheck(float Ahead);
    private static readonly FloorCheck[] FloorChecks = [new(0.8f), new(3f), new(6f), new(10f)];
    /// <summary>A wall this close beside the runner stops a drag towards it (the runner's own check), with a little to spare.</summary>
    private const float WallKeep = 0.33f;

    private static readonly int LaneCount = (int)(2 * HalfWidth / LaneStep) + 1;
    private readonly bool[,] floor = new bool[FloorChecks.Length, LaneCount];
    private readonly bool[] anyFloor = new bool[FloorChecks.Length];
    private readonly Vector3[] floorOrigins = new Vector3[FloorChecks.Length * LaneCount];
    private readonly bool[] floorHits = new bool[FloorChecks.Length * LaneCount];
    private readonly List<LinePlanner.Item> seen = [];
    private readonly LinePlanner planner = new();
    private int groundMask;
    private int itemLayer = -1;
    // The last plan, where it was made, and its way in the next plan's slices.
    private float[] last = [];
    private int lastLength;
    private Vector3 lastAt, lastForward, lastRight;
    private float[] previous = [];

    /// <summary>Closer than this to a spring the runner's lane is held, so that it leaves the spring going straight.</summary>
    private const float SpringHold = 4f;

    /// <summary>
    /// The best way ahead for <paramref name="runner"/>, whose bar shows <paramref name="energy"/>:
    /// its sideways place (along <paramref name="right"/>) every <see cref="LinePlanner.SliceLength"/>
    /// ahead, from where it stands; empty when it should hold its line (just before a spring). A
    /// <paramref name="blocked"/> runner gets a way away from where it stands.
    /// </summary>
    public ReadOnlySpan<float> Plan(Player runner, Vector3 position, Vector3 forward, Vector3 right, long energy, float speed, bool blocked = false)
    {
        if (groundMask == 0) groundMask = Layers.GetMask("Ground");
        if (itemLayer < 0) itemLayer = Layers.IndexOf("Item");
        ReadFloor(position, forward, right);
        ReadItems(position, forward, right);

        // Drifting sideways off a spring carries on all through the flight: near one, go straight.
        if (!blocked)
            foreach (var item in seen)
                if (item.Effect.Launches && item.Near < SpringHold && item.Left - 0.1f <= 0f && item.Right + 0.1f >= 0f)
                {
                    lastLength = 0;
                    return [];
                }

        // Past a spring the runner flies, past a turn point the track bends: the plan ends there.
        float length = LookAhead;
        foreach (var item in seen)
            if (item.Effect.Launches || item.Effect.Turn) length = MathF.Min(length, MathF.Max(item.Far + 0.5f, 1f));
        planner.Begin(length);
        LayRooms(position, forward, right);
        foreach (var item in seen)
            if (item.Near < length) planner.Add(item);
        var parts = ReadRunner(runner, forward, right);
        planner.Prefer(Previous(position, forward));
        var chosen = planner.Plan(energy, parts, bad, LinePlanner.SliceLength / MathF.Max(speed, 1f), blocked);
        if (last.Length < chosen.Length) last = new float[chosen.Length];
        chosen.CopyTo(last);
        (lastLength, lastAt, lastForward, lastRight) = (chosen.Length, position, forward, right);
        return chosen;
    }

    /// <summary>The last plan's way in the slices of one made at <paramref name="position"/> along <paramref name="forward"/>.</summary>
    private ReadOnlySpan<float> Previous(Vector3 position, Vector3 forward)
    {
        if (lastLength < 2 || Vector3.Dot(forward, lastForward) < 0.99f) return [];
        if (previous.Length < lastLength) previous = new float[lastLength];
        int n = 0;
        for (int k = 0; k < lastLength; k++)
        {
            var at = position + forward * (k * LinePlanner.SliceLength) - lastAt;
            float f = Vector3.Dot(at, lastForward) / LinePlanner.SliceLength;
            if (f < 0f || f > lastLength - 1) break;
            int i = Math.Min((int)f, lastLength - 2);
            float s = last[i] + (last[i + 1] - last[i]) * (f - i);
            previous[n++] = s - Vector3.Dot(position - lastAt, lastRight);
        }
        return previous.AsSpan(0, n);
    }

    /// <summary>Whether there is floor just under the runner.</summary>
    public bool OnGround(Vector3 position)
    {
        if (groundMask == 0) groundMask = Layers.GetMask("Ground");
        return Physics.Raycast(position + Vector3.UnitY * 0.5f, -Vector3.UnitY, 1.2f, groundMask, hitTriggers: false);
    }

    private static float Side(int i) => -HalfWidth + i * LaneStep;

    private void ReadFloor(Vector3 position, Vector3 forward, Vector3 right)
    {
        // Every floor ray of a look at once: one walk of the broad phase instead of one per ray.
        for (int d = 0; d < FloorChecks.Length; d++)
        {
            var ahead = position + forward * FloorChecks[d].Ahead + Vector3.UnitY * 3f;
            for (int i = 0; i < LaneCount; i++) floorOrigins[d * LaneCount + i] = ahead + right * Side(i);
        }
        Physics.RaycastEach(floorOrigins, -Vector3.UnitY, floorHits, 8f, groundMask, hitTriggers: false);
        for (int d = 0; d < FloorChecks.Length; d++)
        {
            anyFloor[d] = false;
            for (int i = 0; i < LaneCount; i++)
            {
                bool hit = floorHits[d * LaneCount + i];
                floor[d, i] = hit;
                anyFloor[d] |= hit;
            }
        }
        RefineEdges(position, forward, right);
    }

    /// <summary>Rays that narrow down each floor edge between the last lane with floor and the first without, halving the gap each round.</summary>
    private const int EdgeRounds = 3;
    private readonly float[] edgeIn = new float[FloorChecks.Length * 2], edgeOut = new float[FloorChecks.Length * 2];
    private readonly Vector3[] edgeOrigins = new Vector3[FloorChecks.Length * 2];
    private readonly bool[] edgeHits = new bool[FloorChecks.Length * 2];
    // Per distance, the floor's left and right edges round the runner's lane (NaN where none was found).
    private readonly float[] floorLeft = new float[FloorChecks.Length], floorRight = new float[FloorChecks.Length];

    /// <summary>
    /// The floor's edges round the runner's lane, to a sixteenth of a lane: the lanes alone would
    /// put a narrow floor's edge up to a lane inside where it is, and close ways beside its hazards.
    /// </summary>
    private void RefineEdges(Vector3 position, Vector3 forward, Vector3 right)
    {
        for (int d = 0; d < FloorChecks.Length; d++)
        {
            floorLeft[d] = floorRight[d] = float.NaN;
            edgeIn[2 * d] = edgeOut[2 * d] = edgeIn[2 * d + 1] = edgeOut[2 * d + 1] = float.NaN;
            if (!anyFloor[d] || !FloorAround(d, out float l, out float r)) continue;
            // FloorAround's lanes are inner ones: the lane beyond each still has floor.
            int a = (int)MathF.Round((l + LaneStep * 0.5f + HalfWidth) / LaneStep), b = (int)MathF.Round((r - LaneStep * 0.5f + HalfWidth) / LaneStep);
            while (a > 0 && floor[d, a - 1]) a--;
            while (b < LaneCount - 1 && floor[d, b + 1]) b++;
            edgeIn[2 * d] = Side(a);
            edgeOut[2 * d] = Side(a) - LaneStep;
            edgeIn[2 * d + 1] = Side(b);
            edgeOut[2 * d + 1] = Side(b) + LaneStep;
        }
        for (int round = 0; round < EdgeRounds; round++)
        {
            for (int j = 0; j < edgeOrigins.Length; j++)
            {
                float side = float.IsNaN(edgeIn[j]) ? 0f : (edgeIn[j] + edgeOut[j]) * 0.5f;
                edgeOrigins[j] = position + forward * FloorChecks[j / 2].Ahead + Vector3.UnitY * 3f + right * side;
            }
            Physics.RaycastEach(edgeOrigins, -Vector3.UnitY, edgeHits, 8f, groundMask, hitTriggers: false);
            for (int j = 0; j < edgeOrigins.Length; j++)
            {
                if (float.IsNaN(edgeIn[j])) continue;
                float mid = (edgeIn[j] + edgeOut[j]) * 0.5f;
                if (edgeHits[j]) edgeIn[j] = mid; else edgeOut[j] = mid;
            }
        }
        for (int d = 0; d < FloorChecks.Length; d++)
        {
            if (float.IsNaN(edgeIn[2 * d])) continue;
            floorLeft[d] = (edgeIn[2 * d] + edgeOut[2 * d]) * 0.5f + EdgeKeep;
            floorRight[d] = (edgeIn[2 * d + 1] + edgeOut[2 * d + 1]) * 0.5f - EdgeKeep;
        }
    }

    /// <summary>How far inside a floor's edge the runner's centre keeps (its ground rays reach 0.3 to each side).</summary>
    private const float EdgeKeep = 0.4f;

    private void ReadItems(Vector3 position, Vector3 forward, Vector3 right)
    {
        ReadItemsUnordered(position, forward, right);
        // Gates are played in the order they come.
        seen.Sort(static (a, b) => a.Near.CompareTo(b.Near));
    }

    private void ReadItemsUnordered(Vector3 position, Vector3 forward, Vector3 right)
    {
        seen.Clear();
        var centre = position + forward * (LookAhead * 0.5f) + Vector3.UnitY * 1.5f;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
        foreach (var c in Physics.OverlapBox(centre, new Vector3(HalfWidth + 1f, 2.5f, LookAhead * 0.5f + 1f), turn))
        {
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
            var effect = ItemValues.Of(c.SceneObject, itemLayer);
            if (!effect.IsSomething) continue;
            Extent(c, position, forward, right, out float near, out float far, out float left, out float rightEdge);
            if (far < 0.2f) continue;
            if (c is SphereVolume ball)
            {
                var at = c.Transform.TransformPoint(ball.center) - position;
                var scale = c.Transform.WorldScale;
                float radius = ball.radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
                seen.Add(new(effect, near, far, left, rightEdge, Ball: true, Forward: Vector3.Dot(at, forward), Side: Vector3.Dot(at, right), Radius: radius));
            }
            else seen.Add(new(effect, near, far, left, rightEdge));
        }
    }

    /// <summary>
    /// The room across the track at each distance the floor was read at: the floor the rays found
    /// round the runner's lane, less a lane at its edges, and, where walls stand beside the track,
    /// the room the walls leave (which narrows or widens evenly between two distances).
    /// </summary>
    private void LayRooms(Vector3 position, Vector3 forward, Vector3 right)
    {
        Span<float> wallLeft = stackalloc float[FloorChecks.Length + 1], wallRight = stackalloc float[FloorChecks.Length + 1];
        Span<float> ahead = stackalloc float[FloorChecks.Length + 1];
        ahead[0] = 0f;
        for (int d = 0; d < FloorChecks.Length; d++) ahead[d + 1] = FloorChecks[d].Ahead;
        for (int j = 0; j < ahead.Length; j++) Walls(position + forward * ahead[j], right, out wallLeft[j], out wallRight[j]);
        for (int j = 0; j + 1 < ahead.Length; j++)
        {
            // The floor: the stricter of the two distances bounding the stretch (the first stretch has only the one after it).
            float left = -HalfWidth, rightEdge = HalfWidth;
            for (int d = Math.Max(0, j - 1); d <= j; d++)
            {
                if (float.IsNaN(floorLeft[d])) continue;
                left = MathF.Max(left, floorLeft[d]);
                rightEdge = MathF.Min(rightEdge, floorRight[d]);
            }
            int steps = Math.Max(1, (int)MathF.Ceiling((ahead[j + 1] - ahead[j]) / LinePlanner.SliceLength));
            for (int i = 0; i < steps; i++)
            {
                float f0 = ahead[j] + (ahead[j + 1] - ahead[j]) * i / steps, f1 = ahead[j] + (ahead[j + 1] - ahead[j]) * (i + 1) / steps;
                float t = (i + 0.5f) / steps;
                float wl = Between(wallLeft[j], wallLeft[j + 1], t), wr = Between(wallRight[j], wallRight[j + 1], t);
                planner.Room(f0, f1, MathF.Max(left, wl), MathF.Min(rightEdge, wr));
            }
        }
        // Beyond the last distance the last room holds.
        int last = FloorChecks.Length - 1;
        float fl = -HalfWidth, fr = HalfWidth;
        if (!float.IsNaN(floorLeft[last])) (fl, fr) = (floorLeft[last], floorRight[last]);
        planner.Room(ahead[^1], LookAhead, MathF.Max(fl, wallLeft[^1]), MathF.Min(fr, wallRight[^1]));
    }

    private static float Between(float a, float b, float t)
    {
        // A wall seen at one distance only holds there and up to the next.
        if (float.IsInfinity(a) || float.IsInfinity(b)) return t < 0.5f ? a : b;
        return a + (b - a) * t;
    }

    /// <summary>
    /// The floor found round the runner's lane (or the nearest lane with floor) at distance
    /// <paramref name="d"/>: from the middle of the first lane in on each side that has floor on
    /// both its neighbours.
    /// </summary>
    private bool FloorAround(int d, out float left, out float right)
    {
        left = right = 0f;
        int mid = LaneCount / 2, at = -1;
        for (int k = 0; k <= mid && at < 0; k++)
        {
            if (Inner(d, mid - k)) at = mid - k;
            else if (Inner(d, mid + k)) at = mid + k;
        }
        if (at < 0) return false;
        int a = at, b = at;
        while (a > 0 && Inner(d, a - 1)) a--;
        while (b < LaneCount - 1 && Inner(d, b + 1)) b++;
        left = Side(a) - LaneStep * 0.5f;
        right = Side(b) + LaneStep * 0.5f;
        return true;
    }

    // A lane with floor on it and on both lanes beside it.
    private bool Inner(int d, int i) => floor[d, i] && i > 0 && i < LaneCount - 1 && floor[d, i - 1] && floor[d, i + 1];

    /// <summary>The walls beside the track at <paramref name="at"/> (on the runner's line), as sideways offsets less what the runner keeps off them; infinite where none stands.</summary>
    private void Walls(Vector3 at, Vector3 right, out float left, out float rightWall)
    {
        left = float.NegativeInfinity;
        rightWall = float.PositiveInfinity;
        if (!Physics.Raycast(at + Vector3.UnitY * 3f, -Vector3.UnitY, out var ground, 8f, groundMask, hitTriggers: false)) return;
        var origin = ground.Point + Vector3.UnitY * 0.5f;
        if (Physics.Raycast(origin, right, out var r, HalfWidth + 1f, groundMask, hitTriggers: false)) rightWall = r.Distance - WallKeep;
        if (Physics.Raycast(origin, -right, out var l, HalfWidth + 1f, groundMask, hitTriggers: false)) left = -(l.Distance - WallKeep);
    }

    /// <summary>The runner's parts as they look now: its capsule, and its model's trigger volume at each of the bar's three sizes.</summary>
    private static LinePlanner.Runner ReadRunner(Player runner, Vector3 forward, Vector3 right)
    {
        float capsule = 0.3f;
        if (runner.GetComponent<CapsuleVolume>() is { } cap) capsule = cap.radius * MathF.Abs(runner.Transform.WorldScale.X);
        var fallback = new LinePlanner.SensorBox(capsule, capsule, 0f, 0f);
        if (runner.currentModelIndex >= runner.models.Count) return new(capsule, fallback, fallback, fallback);
        var model = runner.models[runner.currentModelIndex];
        if (model.SceneObject.GetComponent<BoxVolume>() is not { } box || model.SceneObject.GetComponent<GhostBody>() is not { } body)
            return new(capsule, fallback, fallback, fallback);
        var parentScale = model.Parent?.WorldScale ?? Vector3.One;
        var offset = model.Position - runner.Transform.Position;
        LinePlanner.SensorBox At(float factor)
        {
            var scale = parentScale * body.size * factor;
            var half = Vector3.Abs(box.size * scale) * 0.5f;
            var centre = offset + box.center * scale;
            // The model faces along the runner (its sideways lean aside): its width is across, its depth along.
            return new(half.X, half.Z, Vector3.Dot(centre, right), Vector3.Dot(centre, forward));
        }
        return new(capsule, At(body.scale1), At(body.scale2), At(body.scale3));
    }

    /// <summary>A collider's extent in the runner's frame, from its volume's corners.</summary>
    private static void Extent(Collider c, Vector3 position, Vector3 forward, Vector3 right,
                               out float near, out float far, out float left, out float rightEdge)
    {
        near = left = float.PositiveInfinity;
        far = rightEdge = float.NegativeInfinity;
        var t = c.Transform;
        Vector3 centre, half;
        switch (c)
        {
            case BoxVolume b: centre = b.center; half = b.size * 0.5f; break;
            case SphereVolume s: centre = s.center; half = new Vector3(s.radius); break;
            case CapsuleVolume p:
                centre = p.center;
                half = new Vector3(p.radius);
                float h = MathF.Max(p.height * 0.5f, p.radius);
                if (p.axis == CapsuleAxis.X) half.X = h; else if (p.axis == CapsuleAxis.Y) half.Y = h; else half.Z = h;
                break;
            default: centre = Vector3.Zero; half = new Vector3(0.5f); break;
        }
        for (int k = 0; k < 8; k++)
        {
            var corner = centre + new Vector3((k & 1) == 0 ? -half.X : half.X, (k & 2) == 0 ? -half.Y : half.Y, (k & 4) == 0 ? -half.Z : half.Z);
            var rel = t.TransformPoint(corner) - position;
            float f = Vector3.Dot(rel, forward), s = Vector3.Dot(rel, right);
            near = MathF.Min(near, f);
            far = MathF.Max(far, f);
            left = MathF.Min(left, s);
            rightEdge = MathF.Max(rightEdge, s);
        }
    }
}
