namespace Morphrun.Engine;

/// <summary>
/// A subsystem that takes part in the frame loop (physics, tweens, input, cameras ...). Systems are
/// made on first use by <see cref="World.GetSystem{T}"/> and run in <see cref="Order"/> (the values
/// are listed together in <see cref="SystemOrder"/>).
/// </summary>
public abstract class EngineSystem
{
    /// <summary>Lower runs first within each phase; equal values run in the order the systems were made.</summary>
    public virtual int Order => SystemOrder.Default;
    protected internal World World { get; internal set; } = null!;

    /// <summary>At the start of the frame, before physics steps (input events).</summary>
    protected internal virtual void EarlyFrame() { }
    /// <summary>In each physics step, after the behaviours' physics-step callbacks.</summary>
    protected internal virtual void PhysicsStep(float step) { }
    /// <summary>After every behaviour's frame step.</summary>
    protected internal virtual void AfterUpdate() { }
    /// <summary>After every behaviour's late step.</summary>
    protected internal virtual void AfterLateUpdate() { }
    /// <summary>At the very end of the frame, after destruction.</summary>
    protected internal virtual void EndOfFrame() { }
}
