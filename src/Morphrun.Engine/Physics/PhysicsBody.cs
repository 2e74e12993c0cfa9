using System.Numerics;
using Jitter2.Dynamics;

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

    // The simulation's bookkeeping for this body; see BodyState.
    internal BodyState? sim;

    internal BodyState Sim => sim ??= new BodyState(this);

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => sim?.Body is { } b ? b.Velocity.ToV() : sim?.PendingVelocity ?? Vector3.Zero;
        set
        {
            var s = Sim;
            if (s.Body is null) s.PendingVelocity = value;
            else if (s.Body.MotionType == MotionType.Dynamic) s.Body.Velocity = value.ToJ();
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => sim?.Body is { } b ? b.AngularVelocity.ToV() : sim?.PendingAngular ?? Vector3.Zero;
        set
        {
            var s = Sim;
            if (s.Body is null) s.PendingAngular = value;
            else if (s.Body.MotionType == MotionType.Dynamic) s.Body.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>True while the simulation has put the body to rest.</summary>
    public bool IsSleeping => sim?.Body is { IsActive: false };

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(sim?.Com ?? Vector3.Zero, Transform.Rotation);

    public void WakeUp() => sim?.Body?.SetActivationState(true);

    /// <summary>Applies a force, acceleration, impulse or velocity change (ignored by kinematic bodies).</summary>
    public void AddForce(Vector3 force, ForceKind kind = ForceKind.Force)
    {
        if (isKinematic) return;
        float m = MathF.Max(mass, 1e-6f);
        float step = OwnerOrNull?.World?.FixedDeltaTime ?? 0.02f;
        var s = Sim;
        switch (kind)
        {
            // Continuous pushes are summed and handed to the body at the start of the next step.
            case ForceKind.Force: s.PendingChange += force * (step / m); break;
            case ForceKind.Acceleration: s.PendingChange += force * step; break;
            case ForceKind.Impulse:
                if (s.Body is null) s.PendingVelocity += force / m;
                else { var j = force.ToJ(); s.Body.ApplyImpulse(j, true); }
                break;
            case ForceKind.VelocityChange:
                if (s.Body is null) s.PendingVelocity += force;
                else s.Body.Velocity += force.ToJ();
                break;
        }
    }

    protected internal override void OnEngineLiveChanged(bool isLive)
    {
        var world = OwnerOrNull?.World;
        if (isLive) world?.GetSystem<PhysicsSystem>().AddBody(this);
        else sim?.System?.RemoveBody(this);
    }

    protected internal override void OnEngineDestroy()
    {
        if (sim?.Body is not null) sim.System?.RemoveBody(this);
    }
}
