using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Morphrun.Engine.Physics;

/// <summary>
/// What the physics system keeps for one collider: its slot and contact order, the Jitter2 body
/// and shapes that stand for it, and the values those shapes were built from. The system makes it
/// when the collider first registers and alone reads and writes it; the collider holds it as its
/// handle, and keeps it while unregistered so that its contact order stays the same.
/// </summary>
internal sealed class ColliderState(Collider owner, int id)
{
    public readonly Collider Owner = owner;
    /// <summary>The owner's transform, held here because the sync visits every collider twice a frame.</summary>
    public readonly Transform Transform = owner.Transform;
    /// <summary>Stable order of contact callbacks and query results.</summary>
    public readonly int Id = id;
    public PhysicsSystem? System;
    /// <summary>Slot in the system's list; -1 while unregistered.</summary>
    public int Index = -1;
    /// <summary>The owning body, or null when static (or a controller).</summary>
    public BodyState? Body;
    /// <summary>The static (or controller) body when no rigid body owns the collider.</summary>
    public JBody? OwnBody;
    /// <summary>The own body is a controller's kinematic one; otherwise it is static for good.</summary>
    public readonly bool OwnBodyIsKinematic = owner.HasOwnKinematicBody;
    /// <summary>What sits in the simulation for this collider.</summary>
    public RigidBodyShape[] Shapes = [];
    /// <summary>The bare geometry, in the collider's own frame.</summary>
    public RigidBodyShape[] Cores = [];
    public bool NeedsBuild;
    /// <summary>The trigger flag the shapes were built with.</summary>
    public bool Trigger;
    public Vector3 BuiltScale;
    public BuiltGeometry Geometry;
    public uint SeenStamp;
    /// <summary>
    /// The transform's world placement went out of date since the sync last looked (set by the
    /// transform, which then needs a new look only once it has been brought up to date again).
    /// </summary>
    public bool PlacementMarked;
    /// <summary>The next collider on the same transform, in the transform's chain of marked colliders.</summary>
    public ColliderState? NextOnTransform;
    /// <summary>
    /// A static volume that turns about its own object's origin without changing (a sphere at the
    /// origin): its place follows from its parent, local position and local scale alone.
    /// </summary>
    public bool SpinsInPlace;
    public Transform? SeenParent;
    public uint SeenParentStamp;
    public Vector3 SeenLocalPosition;
    public Vector3 SeenLocalScale;
    /// <summary>The collider's frame in its body's frame (before the centre-of-mass shift).</summary>
    public Vector3 RelPos;
    public Quaternion RelRot = Quaternion.Identity;
    /// <summary>A concave mesh on a moving body has been reported once.</summary>
    public bool WarnedConcave;
    /// <summary>A controller's fall speed under its own gravity (simple moves).</summary>
    public Vector3 FallVelocity;

    public bool Registered => Index >= 0;
}
