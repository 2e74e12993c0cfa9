using Morphrun.Engine.Physics;

namespace Morphrun.Engine.Rope;

/// <summary>
/// Makes its scene object something a rope can be pinned to: pins follow this object's
/// transform, and the rope's particles do not collide with the <see cref="Collider"/> on the same
/// object, so a pinned end is never pushed off the body that holds it.
/// </summary>
public sealed class RopeAnchor : Component
{
    /// <summary>The physics collider on the same object, if any.</summary>
    public Collider? Collider => GetComponent<Collider>();
}
