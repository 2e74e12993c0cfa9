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

    /// <summary>The last move touched ground below.</summary>
    public bool IsGrounded { get; internal set; }
    /// <summary>The last move's actual displacement per second.</summary>
    public Vector3 Velocity { get; internal set; }
    public MoveFlags LastMove { get; internal set; }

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

    internal override bool GeometryChanged(in BuiltGeometry built) =>
        center != built.Center || radius != built.Radius || height != built.Height;

    internal override void KeepGeometry(ref BuiltGeometry built)
    {
        built.Center = center; built.Radius = radius; built.Height = height;
    }

    /// <summary>Moves by a displacement as far as the scene allows, sliding along surfaces.</summary>
    public MoveFlags Move(Vector3 motion) =>
        sim is { Registered: true } s ? s.System!.Move(this, s, motion) : MoveFlags.None;   // a disabled or inactive controller stays put

    /// <summary>Moves at a horizontal velocity for this step, with gravity added by the controller itself.</summary>
    public bool SimpleMove(Vector3 velocity) =>
        sim is { Registered: true } s ? s.System!.SimpleMove(this, s, velocity) : IsGrounded;
}
