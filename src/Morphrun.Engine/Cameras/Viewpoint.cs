using System.Numerics;

namespace Morphrun.Engine.Cameras;

/// <summary>The frame in which a viewpoint's follow offset is given.</summary>
public enum OffsetSpace
{
    /// <summary>The follow target's own axes: the offset turns with the target.</summary>
    Target,
    /// <summary>The target's heading only: the offset turns as the target turns about the vertical, never tilts.</summary>
    TargetHeading,
    /// <summary>The world's axes.</summary>
    World,
}

/// <summary>
/// A virtual camera: a placement that a <see cref="CameraDirector"/> can show. It follows a target
/// at an offset and aims at a look target, each with damping, and writes the result to its own
/// transform. Without a follow target it stays where its transform is; without a look target it
/// keeps its transform's rotation. An active one takes part in the director's choice: the highest
/// <see cref="priority"/> wins, the most recently activated winning a tie.
/// </summary>
public sealed class Viewpoint : Component
{
    public int priority = 10;
    public Transform? followTarget;
    public Vector3 followOffset = new(0f, 2f, -4f);
    public OffsetSpace offsetSpace = OffsetSpace.Target;
    /// <summary>Seconds for the position to close most of its gap on each axis of the offset's frame (the gap shrinks by e every that many seconds); 0 follows rigidly.</summary>
    public Vector3 positionDamping = Vector3.One;
    public Transform? lookTarget;
    /// <summary>Seconds for the aim to close most of its gap, as for <see cref="positionDamping"/>; 0 aims rigidly.</summary>
    public float aimDamping = 0.5f;
    /// <summary>Vertical field of view in degrees shown through this viewpoint.</summary>
    public float fieldOfView = 60f;

    internal long activation;
    internal uint seenStamp;
    internal bool movesInPhysics;
    internal float physicsTimeThisFrame;
    private bool hasState;

    /// <summary>Where the viewpoint placed the camera in its last step.</summary>
    public Vector3 StatePosition { get; private set; }

    public Quaternion StateRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Whether it is active and so a candidate of the director.</summary>
    public bool IsCandidate => IsActiveAndEnabled;

    /// <summary>Places the viewpoint at its goal at the next step, without damping.</summary>
    public void Snap() => hasState = false;

    protected internal override void OnEngineLiveChanged(bool isLive)
    {
        var world = SceneObject.World ?? World.CurrentOrNull;
        if (world is null) return;
        var system = world.GetSystem<CameraSystem>();
        if (isLive)
        {
            // A viewpoint that becomes active starts at its goal: there is no earlier place to damp from.
            hasState = false;
            system.Add(this);
        }
        else system.Remove(this);
    }

    /// <summary>The frame of the follow offset at this moment.</summary>
    public Quaternion OffsetFrame()
    {
        if (followTarget is null || followTarget.IsDestroyed) return Quaternion.Identity;
        switch (offsetSpace)
        {
            case OffsetSpace.Target: return followTarget.Rotation;
            case OffsetSpace.TargetHeading:
                var f = followTarget.Forward;
                f.Y = 0f;
                return f.LengthSquared() < 1e-8f ? Quaternion.Identity : MathUtil.LookRotation(f, Vector3.UnitY);
            default: return Quaternion.Identity;
        }
    }

    internal void Step(float dt)
    {
        var t = Transform;
        Vector3 pos;
        if (followTarget is not null && !followTarget.IsDestroyed)
        {
            var frame = OffsetFrame();
            var goal = followTarget.Position + Vector3.Transform(followOffset, frame);
            if (!hasState) pos = goal;
            else
            {
                var gap = Vector3.Transform(goal - StatePosition, Quaternion.Inverse(frame));
                gap *= new Vector3(Closing(positionDamping.X, dt), Closing(positionDamping.Y, dt), Closing(positionDamping.Z, dt));
                pos = StatePosition + Vector3.Transform(gap, frame);
            }
        }
        else pos = t.Position;

        Quaternion rot;
        if (lookTarget is not null && !lookTarget.IsDestroyed && (lookTarget.Position - pos).LengthSquared() > 1e-10f)
        {
            var goal = MathUtil.LookRotation(lookTarget.Position - pos, Vector3.UnitY);
            rot = hasState ? Quaternion.Normalize(Quaternion.Slerp(StateRotation, goal, Closing(aimDamping, dt))) : goal;
        }
        else rot = t.Rotation;

        StatePosition = pos;
        StateRotation = rot;
        hasState = true;
        t.Position = pos;
        t.Rotation = rot;
    }

    /// <summary>Moves <see cref="followOffset"/> towards <paramref name="to"/> by the share <paramref name="t"/>, turning along the arc (see <see cref="SphericalLerp"/>).</summary>
    public void EaseFollowOffset(Vector3 to, float t) => followOffset = SphericalLerp(followOffset, to, t);

    /// <summary>
    /// Interpolates two vectors by direction and length: the direction turns along the arc between
    /// them and the length changes linearly. <paramref name="t"/> is clamped to 0 ... 1.
    /// </summary>
    public static Vector3 SphericalLerp(Vector3 from, Vector3 to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float la = from.Length(), lb = to.Length();
        if (la < 1e-7f || lb < 1e-7f) return Vector3.Lerp(from, to, t);
        var a = from / la;
        var b = to / lb;
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float angle = MathF.Acos(dot);
        Vector3 dir;
        if (angle < 1e-5f) dir = Vector3.Normalize(Vector3.Lerp(a, b, t));
        else
        {
            Vector3 axis = Vector3.Cross(a, b);
            if (axis.LengthSquared() < 1e-12f)
            {
                // Opposite directions: turn about any axis at right angles to them.
                axis = Vector3.Cross(a, MathF.Abs(a.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
            }
            dir = Vector3.Transform(a, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t));
        }
        return dir * (la + (lb - la) * t);
    }

    /// <summary>The share of a gap closed in <paramref name="dt"/> seconds with the given damping.</summary>
    private static float Closing(float damping, float dt) =>
        damping <= 1e-5f ? 1f : dt <= 0f ? 0f : 1f - MathF.Exp(-dt / damping);
}
