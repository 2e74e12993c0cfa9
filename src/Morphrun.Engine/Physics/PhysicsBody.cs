using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Morphrun.Engine.Physics;

/// <summary>World axes along or about which a rigid body may not move.</summary>
[Flags]
public enum FreezeAxes
{
    None = 0,
    PositionX = 1, PositionY = 2, PositionZ = 4,
    RotationX = 8, RotationY = 16, RotationZ = 32,
    Position = PositionX | PositionY | PositionZ,
    Rotation = RotationX | RotationY | RotationZ,
    All = Position | Rotation,
}

/// <summary>How <see cref="PhysicsBody.AddForce"/> treats its vector.</summary>
public enum ForceKind
{
    /// <summary>A continuous force (mass × length / s²) acting over the next physics step.</summary>
    Force,
    /// <summary>A continuous acceleration acting over the next physics step, whatever the mass.</summary>
    Acceleration,
    /// <summary>An instant change of momentum: the velocity changes at once by the vector / mass.</summary>
    Impulse,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// Puts its object under the simulation: the colliders of the object and of its descendants
/// (down to the next rigid body) form its compound shape. The transform holds the simulated pose
/// after every physics step; moving the transform from code teleports the body.
/// </summary>
public sealed class PhysicsBody : Component
{
    public float mass = 1f;
    public bool useGravity = true;
    /// <summary>Moved only by its transform; pushes moving bodies but is not pushed.</summary>
    public bool isKinematic;
    public FreezeAxes freeze;
    /// <summary>For bodies that must keep being simulated while they stand still (the runner).</summary>
    public bool neverSleep;
    /// <summary>Loss of linear speed per second (0 = none).</summary>
    public float drag;
    /// <summary>Loss of angular speed per second.</summary>
    public float angularDrag = 0.05f;
    /// <summary>Sweeps fast motion so that thin colliders are not tunnelled through.</summary>
    public bool continuousCollision;

    internal PhysicsSystem? system;
    internal JBody? jb;
    internal readonly List<Collider> attached = [];
    internal Vector3 com;               // centre of mass in the object's frame (rotated, unscaled)
    internal bool massDirty = true;
    internal bool removing;
    internal uint writtenStamp;
    internal JVector writtenPosition;
    internal JQuaternion writtenOrientation;

    private Vector3 pendingVelocity, pendingAngular, pendingChange;
    private float appliedMass = float.NaN, appliedDrag = float.NaN, appliedAngularDrag = float.NaN, appliedStep;
    private bool appliedGravity, appliedKinematic, appliedNeverSleep, appliedCcd;
    private FreezeAxes appliedFreeze;

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => jb is null ? pendingVelocity : jb.Velocity.ToV();
        set
        {
            if (jb is null) pendingVelocity = value;
            else if (jb.MotionType == MotionType.Dynamic) jb.Velocity = value.ToJ();
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => jb is null ? pendingAngular : jb.AngularVelocity.ToV();
        set
        {
            if (jb is null) pendingAngular = value;
            else if (jb.MotionType == MotionType.Dynamic) jb.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>True while the simulation has put the body to rest.</summary>
    public bool IsSleeping => jb is not null && !jb.IsActive;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(com, Transform.Rotation);

    public void WakeUp() => jb?.SetActivationState(true);

    /// <summary>Applies a force, acceleration, impulse or velocity change (ignored by kinematic bodies).</summary>
    public void AddForce(Vector3 force, ForceKind kind = ForceKind.Force)
    {
        if (isKinematic) return;
        float m = MathF.Max(mass, 1e-6f);
        float step = OwnerOrNull?.World?.FixedDeltaTime ?? 0.02f;
        switch (kind)
        {
            // Continuous pushes are summed and handed to the body at the start of the next step.
            case ForceKind.Force: pendingChange += force * (step / m); break;
            case ForceKind.Acceleration: pendingChange += force * step; break;
            case ForceKind.Impulse:
                if (jb is null) pendingVelocity += force / m;
                else { var j = force.ToJ(); jb.ApplyImpulse(j, true); }
                break;
            case ForceKind.VelocityChange:
                if (jb is null) pendingVelocity += force;
                else jb.Velocity += force.ToJ();
                break;
        }
    }

    protected internal override void OnEngineLiveChanged(bool isLive)
    {
        var world = OwnerOrNull?.World;
        if (isLive) world?.GetSystem<PhysicsSystem>().AddBody(this);
        else system?.RemoveBody(this);
    }

    protected internal override void OnEngineDestroy()
    {
        if (jb is not null) system?.RemoveBody(this);
    }

    /// <summary>Could own colliders now (or in a moment, while its object is being activated).</summary>
    internal bool Eligible(World world) =>
        !removing && Enabled && !IsDestroyed && OwnerOrNull is { ActiveInHierarchy: true } o && o.World == world;

    internal void CreateBody(PhysicsSystem sys)
    {
        system = sys;
        removing = false;
        jb = sys.J.CreateRigidBody();
        jb.Tag = this;
        appliedMass = float.NaN;
        ApplySettings(sys.World.FixedDeltaTime);
        var t = Transform;
        var rot = t.Rotation;
        jb.Orientation = rot.ToJ();
        jb.Position = (t.Position + Vector3.Transform(com, rot)).ToJ();
        writtenStamp = t.ChangeStamp;
        writtenPosition = jb.Position;
        writtenOrientation = jb.Orientation;
        if (jb.MotionType == MotionType.Dynamic)
        {
            jb.Velocity = pendingVelocity.ToJ();
            jb.AngularVelocity = pendingAngular.ToJ();
        }
        pendingVelocity = pendingAngular = Vector3.Zero;
        massDirty = true;
    }

    internal void DropBody()
    {
        if (jb is null) return;
        if (jb.MotionType == MotionType.Dynamic)
        {
            pendingVelocity = jb.Velocity.ToV();
            pendingAngular = jb.AngularVelocity.ToV();
        }
        jb = null;
    }

    /// <summary>Copies changed editor values to the body; true when the kinematic flag changed.</summary>
    internal bool ApplySettings(float step)
    {
        var b = jb!;
        bool kinematicChanged = false;
        if (isKinematic != appliedKinematic || float.IsNaN(appliedMass))
        {
            kinematicChanged = !float.IsNaN(appliedMass);
            appliedKinematic = isKinematic;
            b.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (isKinematic) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; }
            appliedGravity = !useGravity;       // force the flags below to be set again
            appliedNeverSleep = !neverSleep;
        }
        if (useGravity != appliedGravity) { appliedGravity = useGravity; b.AffectedByGravity = useGravity; }
        if (freeze != appliedFreeze || float.IsNaN(appliedMass))
        {
            appliedFreeze = freeze;
            b.AllowedMotion = (MotionAxes)((int)MotionAxes.All & ~(int)freeze);
        }
        if (neverSleep != appliedNeverSleep)
        {
            appliedNeverSleep = neverSleep;
            // Kinematic bodies stay awake too, so that resting bodies they touch are still checked.
            b.DeactivationTime = neverSleep || isKinematic ? TimeSpan.FromDays(3650) : TimeSpan.FromSeconds(1);
        }
        if (drag != appliedDrag || angularDrag != appliedAngularDrag || step != appliedStep)
        {
            appliedDrag = drag; appliedAngularDrag = angularDrag; appliedStep = step;
            b.Damping = (Math.Clamp(drag * step, 0f, 1f), Math.Clamp(angularDrag * step, 0f, 1f));
        }
        if (continuousCollision != appliedCcd) { appliedCcd = continuousCollision; b.EnableCcd = continuousCollision; }
        if (mass != appliedMass) { appliedMass = mass; massDirty = true; }
        return kinematicChanged;
    }

    /// <summary>Hands the summed continuous forces to the body.</summary>
    internal void ApplyPendingChange()
    {
        if (pendingChange == Vector3.Zero || jb is null) return;
        if (jb.MotionType == MotionType.Dynamic) jb.Velocity += pendingChange.ToJ();
        pendingChange = Vector3.Zero;
    }
}
