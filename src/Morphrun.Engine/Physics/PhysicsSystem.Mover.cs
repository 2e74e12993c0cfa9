using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Morphrun.Engine.Physics;

// The character mover: a controller's moves are swept through the scene with its capsule, slide
// along what they meet, and leave its own kinematic body where its transform ends up.
public sealed partial class PhysicsSystem
{
    private ColliderState? sweepSelf;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;

    /// <summary>Moves a registered controller by a displacement as far as the scene allows.</summary>
    internal MoveFlags Move(CharacterMover mover, ColliderState self, Vector3 motion)
    {
        FlushPending();
        CapsuleVolume.Dimensions(mover.radius, mover.height, CapsuleAxis.Y, mover.Transform.WorldScale, out var r, out var length);
        float half = length * 0.5f;
        mover.WorldFrame(out var start, out var rot);
        float groundCos = MathF.Cos(Math.Clamp(mover.slopeLimit, 0f, 90f) * MathUtil.Deg2Rad);
        float skin = MathF.Max(mover.skinWidth, 1e-4f);

        var pos = start;
        var flags = ResolveOverlaps(self, r, half, rot, ref pos, groundCos) ? MoveFlags.Below : MoveFlags.None;
        var remaining = motion;
        for (int i = 0; i < 4; i++)
        {
            float dist = remaining.Length();
            if (dist < 1e-6f) break;
            var dir = remaining / dist;
            if (!SweepCapsule(self, r, half, rot, pos, dir, dist + skin, out var hitDist, out var normal))
            {
                pos += remaining;
                break;
            }
            float travel = Math.Clamp(hitDist - skin, 0f, dist);
            pos += dir * travel;
            flags |= normal.Y >= groundCos ? MoveFlags.Below : normal.Y <= -groundCos ? MoveFlags.Above : MoveFlags.Sides;
            var rest = dir * (dist - travel);
            remaining = rest - normal * Vector3.Dot(rest, normal);
            if (Vector3.Dot(remaining, motion) <= 0f) break;   // never slide back against the wanted way
        }

        var moved = pos - start;
        if (moved != Vector3.Zero) mover.Transform.Position += moved;
        PlaceOwnBody(self);
        float dt = mover.OwnerOrNull?.World?.DeltaTime ?? 0f;
        mover.Velocity = dt > 0f ? moved / dt : Vector3.Zero;
        mover.IsGrounded = (flags & MoveFlags.Below) != 0;
        mover.LastMove = flags;
        return flags;
    }

    /// <summary>Moves a registered controller at a horizontal velocity for this step, falling under its own gravity.</summary>
    internal bool SimpleMove(CharacterMover mover, ColliderState self, Vector3 velocity)
    {
        float dt = mover.OwnerOrNull?.World?.DeltaTime ?? 0f;
        self.FallVelocity += Gravity * dt;
        Move(mover, self, new Vector3(velocity.X, 0f, velocity.Z) * dt + self.FallVelocity * dt);
        if (mover.IsGrounded) self.FallVelocity = Vector3.Zero;
        return mover.IsGrounded;
    }

    /// <summary>Sweeps a capsule; the normal returned faces back at the capsule.</summary>
    private bool SweepCapsule(ColliderState self, float radius, float halfLength, Quaternion rot, Vector3 pos, Vector3 dir,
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
    private bool ResolveOverlaps(ColliderState self, float radius, float halfLength, Quaternion rot, ref Vector3 pos, float groundCos)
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
                var other = cs.Owner.sim!;
                if (other == self || other.Trigger || !LayersCollide(self.Owner, other.Owner)) continue;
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
    private static void PlaceOwnBody(ColliderState c)
    {
        if (c.OwnBody is not { } b) return;
        c.Owner.WorldFrame(out var pos, out var rot);
        b.Orientation = rot.ToJ();
        b.Position = pos.ToJ();
        c.SeenStamp = c.Owner.Transform.ChangeStamp;
    }
}
