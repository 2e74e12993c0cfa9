using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Morphrun.Engine.Physics;

/// <summary>
/// A collision volume. It belongs to the nearest rigid body among its object's ancestors (its
/// own object included) as part of that body's compound shape; without one it is static. The
/// object's scale applies. A trigger reports overlaps and never pushes anything.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Reports overlaps instead of colliding.</summary>
    public bool isTrigger;

    // The simulation's bookkeeping for this collider, made by the system that registers it.
    internal ColliderState? sim;

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public PhysicsBody? AttachedBody => sim?.Body?.Owner;

    internal bool Registered => sim is { Index: >= 0 };

    /// <summary>Controllers keep a kinematic body of their own and never join a rigid body.</summary>
    internal virtual bool HasOwnKinematicBody => false;

    /// <summary>
    /// Whether turning the collider about its own centre leaves its volume where it was (a sphere),
    /// so that a spinning static one need not be filed again in the broad phase.
    /// </summary>
    internal virtual bool TurnsInPlace => false;

    /// <summary>The collider's frame on its object: an unscaled local offset and a local rotation.</summary>
    internal abstract void LocalFrame(out Vector3 offset, out Quaternion rotation);

    /// <summary>Builds the geometry for the object's world scale; convex only when a moving body needs it.</summary>
    internal abstract RigidBodyShape[] BuildCores(Vector3 scale, bool convexOnly);

    /// <summary>Whether the editor values differ from those the shapes were built from.</summary>
    internal abstract bool GeometryChanged(in BuiltGeometry built);

    /// <summary>Remembers the editor values the shapes are built from.</summary>
    internal abstract void KeepGeometry(ref BuiltGeometry built);

    /// <summary>The collider's frame in world space.</summary>
    internal void WorldFrame(out Vector3 position, out Quaternion rotation)
    {
        LocalFrame(out var offset, out var local);
        var t = Transform;
        position = offset == Vector3.Zero ? t.Position : t.TransformPoint(offset);
        rotation = local == Quaternion.Identity ? t.Rotation : Quaternion.Normalize(t.Rotation * local);
    }

    protected internal override void OnEngineLiveChanged(bool isLive)
    {
        if (isLive)
        {
            var world = OwnerOrNull?.World;
            world?.GetSystem<PhysicsSystem>().Register(this);
        }
        else sim?.System?.Unregister(this);
    }

    protected internal override void OnEngineHierarchyChanged()
    {
        if (Registered) sim!.System!.Rehome(this);
    }

    // Scale helpers shared by the primitive colliders.
    internal static float Positive(float v) => MathF.Max(v, 1e-4f);
}
