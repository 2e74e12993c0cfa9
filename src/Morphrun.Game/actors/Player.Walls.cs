using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Physics;

namespace Morphrun.Game;

// Walls: a running runner never stands still against a fence or a post. Pressed into one, the
// push's friction would eat its forward speed; met head-on at its end, it would hold the runner
// for good. So a drag only brings the body up to what stands beside or just ahead of it, and the
// end of a fence met head-on is rounded on the side that has floor beyond it.
public partial class Player
{
    // The probes run at the height of a fence's rail and stop a hair short of the wall.
    private const float SideProbeHeight = 0.5f;
    private const float WallSkin = 0.02f;
    private const float DefaultBodyRadius = 0.3f;

    /// <summary>
    /// The sideways velocity for this step: the drag cut to the room beside the runner, plus a slide
    /// round a fence's end ahead. <paramref name="blockedSide"/> is the unit side a wall holds, or zero.
    /// </summary>
    private Vector3 ClearOfWalls(Vector3 forward, Vector3 drag, out Vector3 blockedSide)
    {
        blockedSide = Vector3.Zero;
        float dt = Time.FixedDeltaTime;
        float run = forward.Length();
        if (dt <= 0f || run < 1e-4f || targetPos != Vector3.Zero) return drag;
        var ahead = forward / run;
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, ahead));
        float radius = BodyRadius();
        float reach = radius + run * dt + WallSkin;
        var origin = Transform.Position + Vector3.UnitY * SideProbeHeight;

        float along = Vector3.Dot(drag, side);
        if (MathF.Abs(along) > 1e-6f)
        {
            float sign = MathF.Sign(along);
            float step = MathF.Abs(along) * dt;
            float room = step;
            // Beside the runner ...
            if (Physics.Raycast(origin, side * sign, out var hit, radius + step + WallSkin, GroundMask) && Across(hit, side * sign))
                room = MathF.Min(room, MathF.Max(0f, hit.Distance - radius - WallSkin));
            // ... and where the drag would take the body's edge within the next bit of the run.
            for (int k = 0; k <= 2; k++)
            {
                float offset = radius + WallSkin + (step + WallSkin) * k / 2f;
                if (offset - radius - WallSkin >= room) break;
                if (BlockedAhead(origin + side * (sign * offset), ahead, reach))
                {
                    room = MathF.Max(0f, offset - radius - WallSkin);
                    break;
                }
            }
            if (room < step)
            {
                drag = side * (sign * room / dt);
                blockedSide = side * sign;
            }
        }

        // Head-on: five rays across the body, so a post or a fence's end between two is still seen.
        int blocked = 0;
        float weight = 0f;
        for (int i = -2; i <= 2; i++)
        {
            float offset = radius * i / 2f;
            if (!BlockedAhead(origin + side * offset, ahead, reach)) continue;
            blocked++;
            weight += offset;
        }
        // Nothing ahead, or a wall right across: neither has an end to round.
        if (blocked == 0 || blocked == 5) return drag;
        float away;
        if (MathF.Abs(weight) > 1e-4f) away = weight > 0f ? -1f : 1f;
        else
        {
            bool FloorOn(float sign) => Physics.Raycast(origin + ahead * reach + side * (sign * radius * 2f), -Vector3.UnitY, GroundRay, GroundMask);
            bool floorRight = FloorOn(1f), floorLeft = FloorOn(-1f);
            away = floorRight != floorLeft ? (floorRight ? 1f : -1f) : 1f;
        }
        // Rounding the end wins over a drag into it.
        if (Vector3.Dot(drag, side) * away < 0f) drag = Vector3.Zero;
        blockedSide = -side * away;
        return drag + side * (away * run);
    }

    /// <summary>Whether a wall stands across the way within the reach ahead of this point.</summary>
    private bool BlockedAhead(Vector3 from, Vector3 ahead, float reach) =>
        Physics.Raycast(from, ahead, out var hit, reach, GroundMask) && Across(hit, ahead);

    // A face that holds a push in this direction: upright and turned against it (a slope or a
    // floor's edge met at a glance does not).
    private static bool Across(in RayHit hit, Vector3 direction) =>
        MathF.Abs(hit.Normal.Y) < 0.5f && Vector3.Dot(hit.Normal, direction) < -0.5f;

    /// <summary>The runner's half-width from its capsule.</summary>
    private float BodyRadius()
    {
        var c = PushCapsule();
        if (c is null) return DefaultBodyRadius;
        var scale = c.Transform.WorldScale;
        return c.radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
    }
}
