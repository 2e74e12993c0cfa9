using System.Numerics;
using Morphrun.Engine.Physics;

namespace Morphrun.Engine.Slicing;

/// <summary>Sets a freshly made hull loose under physics, so that the pieces of a cut fly apart and fall.</summary>
public static class HullPhysics
{
    /// <summary>
    /// Adds a <see cref="PhysicsBody"/> of <paramref name="mass"/>, applies <paramref name="impulse"/>
    /// (world units, mass × speed) and adds a convex <see cref="MeshVolume"/> of the hull's own mesh,
    /// in that order. The body takes the impulse on its first physics step.
    /// </summary>
    public static PhysicsBody Launch(SceneObject hull, Vector3 impulse, float mass = 1f)
    {
        ArgumentNullException.ThrowIfNull(hull);
        var body = hull.AddComponent<PhysicsBody>();
        body.mass = mass;
        body.AddForce(impulse, ForceKind.Impulse);
        AddConvexVolume(hull);
        return body;
    }

    /// <summary>A convex collider built from the hull's mesh (the only kind a moving body can carry).</summary>
    public static MeshVolume AddConvexVolume(SceneObject hull)
    {
        ArgumentNullException.ThrowIfNull(hull);
        // Convex from the start: built as a triangle mesh first, a moving body would refuse it with a warning.
        return (MeshVolume)hull.AddComponent(new MeshVolume { convex = true });
    }
}
