namespace Morphrun.Engine;

/// <summary>The per-step callbacks the world keeps a list of behaviours for (only types that override them are listed).</summary>
internal enum FrameCallback
{
    PhysicsStep,
    Update,
    LateUpdate,
}
