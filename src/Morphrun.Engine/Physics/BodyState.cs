using System.Numerics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Morphrun.Engine.Physics;

/// <summary>
/// What the physics system keeps for one rigid body: the Jitter2 body, the colliders in its
/// compound, its centre of mass, the pose last written to its transform, the editor values last
/// handed to the simulation, and velocities and forces given while there is no simulated body yet.
/// It is made on first use and lives as long as the body component, which holds it as its handle.
/// </summary>
internal sealed class BodyState(PhysicsBody owner)
{
    public readonly PhysicsBody Owner = owner;
    public PhysicsSystem? System;
    public JBody? Body;
    public readonly List<ColliderState> Attached = [];
    /// <summary>Centre of mass in the object's frame (rotated, unscaled).</summary>
    public Vector3 Com;
    public bool MassDirty = true;
    /// <summary>On its way out of the simulation: colliders no longer join it.</summary>
    public bool Removing;
    public uint WrittenStamp;
    public JVector WrittenPosition;
    public JQuaternion WrittenOrientation;

    // Velocities kept while there is no simulated body, and continuous pushes for the next step.
    public Vector3 PendingVelocity, PendingAngular, PendingChange;

    // The editor values last handed to the body (NaN mass: none yet).
    public float AppliedMass = float.NaN, AppliedDrag = float.NaN, AppliedAngularDrag = float.NaN, AppliedStep;
    public bool AppliedGravity, AppliedKinematic, AppliedNeverSleep, AppliedCcd;
    public FreezeAxes AppliedFreeze;
}
