using System.Runtime.InteropServices;
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Physics;

namespace Morphrun.Desktop.Autoplay;

/// <summary>
/// How the bot reads the track ahead of the runner, through the scene's physics queries only:
/// rays down find the floor across the track at a few distances ahead, and one box query finds
/// the items ahead (by their tags: gates, pools, springs, turn points, obstacles ...; coins by the
/// "Item" layer). It scores sideways lanes across the track and gives the best one.
/// </summary>
internal sealed class TrackReader(bool bad)
{
    /// <summary>How far ahead items count.</summary>
    private const float LookAhead = 18f;
    /// <summary>How far to each side lanes are tried, and their spacing.</summary>
    private const float HalfWidth = 7f;
    private const float LaneStep = 0.5f;
    /// <summary>Half the runner's width: an item is met when the runner's lane is this close to it.</summary>
    private const float RunnerHalfWidth = 0.4f;
    /// <summary>Forward units the runner covers per unit it moves sideways at full steer.</summary>
    private const float ForwardPerSide = 0.9f;
    /// <summary>Distances ahead where the floor is looked for, and what a lane without floor there costs.</summary>
    private static readonly (float Ahead, float Cost)[] FloorChecks = [(0.8f, 2000f), (3f, 1500f), (6f, 400f), (10f, 120f)];

    private static readonly int LaneCount = (int)(2 * HalfWidth / LaneStep) + 1;
    private readonly bool[,] floor = new bool[FloorChecks.Length, LaneCount];
    private readonly bool[] anyFloor = new bool[FloorChecks.Length];
    private readonly Vector3[] floorOrigins = new Vector3[FloorChecks.Length * LaneCount];
    private readonly bool[] floorHits = new bool[FloorChecks.Length * LaneCount];
    private readonly List<Seen> seen = [];
    private int groundMask;
    private int itemLayer = -1;

    /// <summary>An item ahead in the runner's frame: its value, and its extent forward and sideways.</summary>
    private readonly record struct Seen(ItemValues.ItemEffect Effect, float Near, float Far, float Left, float Right);

    /// <summary>The items a lane meets, nearest first, with their weights (reused from lane to lane).</summary>
    private readonly List<(ItemValues.ItemEffect, float)> met = [];

    /// <summary>Closer than this to a spring the runner's lane is held, so that it leaves the spring going straight.</summary>
    private const float SpringHold = 4f;

    /// <summary>
    /// The sideways offset (along <paramref name="right"/>) of the best lane; <paramref name="current"/>
    /// is the lane held now; <paramref name="energy"/> is what the runner's bar shows. A
    /// <paramref name="blocked"/> runner gets a lane away from where it stands.
    /// </summary>
    public float ChooseSide(Vector3 position, Vector3 forward, Vector3 right, float current, long energy, bool blocked = false)
    {
        if (groundMask == 0) groundMask = Layers.GetMask("Ground");
        if (itemLayer < 0) itemLayer = Layers.IndexOf("Item");
        ReadFloor(position, forward, right);
        ReadItems(position, forward, right);

        // Drifting sideways off a spring carries on all through the flight: near one, go straight.
        if (!blocked)
            foreach (var item in seen)
                if (item.Effect.Launches && item.Near < SpringHold && item.Left - 0.1f <= 0f && item.Right + 0.1f >= 0f) return 0f;

        int best = LaneCount / 2;
        float bestScore = float.NegativeInfinity;
        for (int i = 0; i < LaneCount; i++)
        {
            float x = Side(i);
            float s = -0.6f * MathF.Abs(x - current) - 0.1f * MathF.Abs(x);
            if (blocked && MathF.Abs(x) < 1.5f) s -= 1000f;
            for (int d = 0; d < FloorChecks.Length; d++)
            {
                if (!anyFloor[d]) continue;
                if (!floor[d, i]) s -= FloorChecks[d].Cost;
                // Keep off the very edge: a lane beside a missing floor costs a share.
                else if (i == 0 || i == LaneCount - 1 || !floor[d, i - 1] || !floor[d, i + 1]) s -= FloorChecks[d].Cost * 0.15f;
            }
            met.Clear();
            foreach (var item in seen)
            {
                if (x < item.Left - RunnerHalfWidth || x > item.Right + RunnerHalfWidth) continue;
                // What would please counts only where the runner can still get to it in time; the rest always.
                if (item.Effect.Pleases(bad) && item.Far + 0.5f < MathF.Abs(x) * ForwardPerSide) continue;
                float weight = 1f / (1f + MathF.Max(item.Near, 0f) / 6f);
                // A spring is best met in its middle, where its flight was laid out.
                if (item.Effect.Launches) weight *= 1f - MathF.Min(1f, MathF.Abs(x - (item.Left + item.Right) * 0.5f) / MathF.Max(0.5f, item.Right - item.Left));
                met.Add((item.Effect, weight));
            }
            s += ItemValues.LaneWorth(CollectionsMarshal.AsSpan(met), energy, bad);
            if (s > bestScore)
            {
                bestScore = s;
                best = i;
            }
        }
        return Side(best);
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
    }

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
            seen.Add(new Seen(effect, near, far, left, rightEdge));
        }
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
