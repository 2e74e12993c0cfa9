using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Morphrun.Engine.Physics;

/// <summary>Which sides a controller's move touched something on.</summary>
[Flags]
public enum MoveFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>
/// An upright capsule for characters that are moved by code rather than by forces: moves are
/// swept through the scene and slide along what they meet. It is a kinematic collider of its own
/// (triggers see it) and ignores rigid bodies above it.
/// </summary>
public sealed class CharacterMover : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>Steepest ground, in degrees, that still counts as standing on something.</summary>
    public float slopeLimit = 45f;
    /// <summary>The gap kept between the capsule and what it touches.</summary>
    public float skinWidth = 0.02f;

    private Vector3 builtCenter;
    private float builtRadius, builtHeight;
    private Vector3 fallVelocity;

    /// <summary>The last move touched ground below.</summary>
    public bool IsGrounded { get; private set; }
    /// <summary>The last move's actual displacement per second.</summary>
    public Vector3 Velocity { get; private set; }
    public MoveFlags LastMove { get; private set; }

    internal override bool HasOwnKinematicBody => true;

    internal override void LocalFrame(out Vector3 offset, out Quaternion rotation)
    {
        offset = center;
        rotation = Quaternion.Identity;
    }

    internal override RigidBodyShape[] BuildCores(Vector3 scale, bool convexOnly)
    {
        CapsuleVolume.Dimensions(radius, height, CapsuleAxis.Y, scale, out var r, out var length);
        return [new CapsuleProxy(this, r, length)];
    }

    internal override bool GeometryChanged() => center != builtCenter || radius != builtRadius || height != builtHeight;
    internal override void KeepGeometry() { builtCenter = center; builtRadius = radius; builtHeight = height; }

    /// <summary>Moves by a displacement as far as the scene allows, sliding along surfaces.</summary>
    public MoveFlags Move(Vector3 motion)
    {
        if (!Registered) return MoveFlags.None;   // a disabled or inactive controller stays put
        var sys = system!;
        sys.FlushPending();
        CapsuleVolume.Dimensions(radius, height, CapsuleAxis.Y, Transform.WorldScale, out var r, out var length);
        float half = length * 0.5f;
        WorldFrame(out var start, out var rot);
        float groundCos = MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * MathUtil.Deg2Rad);
        float skin = MathF.Max(skinWidth, 1e-4f);

        var pos = start;
        var flags = sys.ResolveOverlaps(this, r, half, rot, ref pos, groundCos) ? MoveFlags.Below : MoveFlags.None;
        var remaining = motion;
        for (int i = 0; i < 4; i++)
        {
            float dist = remaining.Length();
            if (dist < 1e-6f) break;
            var dir = remaining / dist;
            if (!sys.SweepCapsule(this, r, half, rot, pos, dir, dist + skin, out var hitDist, out var normal))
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
        if (moved != Vector3.Zero) Transform.Position += moved;
        PhysicsSystem.PlaceOwnBody(this);
        float dt = OwnerOrNull?.World?.DeltaTime ?? 0f;
        Velocity = dt > 0f ? moved / dt : Vector3.Zero;
        IsGrounded = (flags & MoveFlags.Below) != 0;
        LastMove = flags;
        return flags;
    }

    /// <summary>Moves at a horizontal velocity for this step, with gravity added by the controller itself.</summary>
    public bool SimpleMove(Vector3 velocity)
    {
        if (!Registered) return IsGrounded;
        float dt = OwnerOrNull?.World?.DeltaTime ?? 0f;
        fallVelocity += system!.Gravity * dt;
        Move(new Vector3(velocity.X, 0f, velocity.Z) * dt + fallVelocity * dt);
        if (IsGrounded) fallVelocity = Vector3.Zero;
        return IsGrounded;
    }
}
