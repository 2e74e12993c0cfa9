using System.Numerics;

namespace Morphrun.Engine.Physics;

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RayHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public PhysicsBody? PhysicsBody => Collider.AttachedBody;
    public Transform Transform => Collider.Transform;
    public SceneObject SceneObject => Collider.SceneObject;
}

/// <summary>
/// Queries on the current world's physics. They see colliders where the last physics step put
/// them (a collider moved by code is found at its new place after the next step). Layer masks
/// come from <see cref="Layers.GetMask"/>.
/// </summary>
public static class Physics
{
    public const int EveryLayer = -1;
    /// <summary>What queries look at unless told otherwise: every layer but layer 2, the project's "IgnoreRaycast".</summary>
    public const int DefaultLayers = ~(1 << 2);

    private static World? cachedWorld;
    private static PhysicsSystem? cachedSystem;

    private static PhysicsSystem System
    {
        get
        {
            var w = World.Current;
            if (w != cachedWorld || cachedSystem is null)
            {
                cachedSystem = w.GetSystem<PhysicsSystem>();
                cachedWorld = w;
            }
            return cachedSystem;
        }
    }

    public static Vector3 Gravity
    {
        get => System.Gravity;
        set => System.Gravity = value;
    }

    /// <summary>Whether a ray meets a collider within <paramref name="maxDistance"/>. A ray starting inside a collider ignores it.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
                               int layerMask = DefaultLayers, bool hitTriggers = true) =>
        System.Raycast(origin, direction, maxDistance, layerMask, hitTriggers, out _);

    /// <summary>The nearest collider a ray meets within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
                               int layerMask = DefaultLayers, bool hitTriggers = true) =>
        System.Raycast(origin, direction, maxDistance, layerMask, hitTriggers, out hit);

    /// <summary>
    /// For each of <paramref name="origins"/>, whether a ray from it meets a collider within
    /// <paramref name="maxDistance"/> (into <paramref name="hits"/>): the answers <see cref="Raycast(Vector3, Vector3, float, int, bool)"/>
    /// gives for each origin alone, for one walk of the broad phase. Returns how many hit.
    /// </summary>
    public static int RaycastEach(ReadOnlySpan<Vector3> origins, Vector3 direction, Span<bool> hits, float maxDistance = float.PositiveInfinity,
                                  int layerMask = DefaultLayers, bool hitTriggers = true) =>
        System.RaycastEach(origins, direction, maxDistance, layerMask, hitTriggers, hits);

    /// <summary>Every collider a ray meets, nearest first, one hit each.</summary>
    public static RayHit[] RaycastEvery(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
                                      int layerMask = DefaultLayers, bool hitTriggers = true) =>
        System.RaycastEvery(origin, direction, maxDistance, layerMask, hitTriggers);

    /// <summary>
    /// The way and the distance to move collider <paramref name="a"/>, its object placed at
    /// (<paramref name="positionA"/>, <paramref name="rotationA"/>), out of collider <paramref name="b"/>
    /// placed at (<paramref name="positionB"/>, <paramref name="rotationB"/>); false when they do not overlap.
    /// </summary>
    public static bool FindPenetration(Collider a, Vector3 positionA, Quaternion rotationA,
                                          Collider b, Vector3 positionB, Quaternion rotationB,
                                          out Vector3 direction, out float distance)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return PhysicsSystem.Penetration(a, positionA, rotationA, b, positionB, rotationB, out direction, out distance);
    }

    /// <summary>The colliders that overlap a sphere, in order of appearance.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = EveryLayer, bool hitTriggers = true) =>
        System.OverlapSphere(center, radius, layerMask, hitTriggers);

    /// <summary>The colliders that overlap a turned box, in order of appearance.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation,
                                        int layerMask = EveryLayer, bool hitTriggers = true) =>
        System.OverlapBox(center, halfExtents, orientation, layerMask, hitTriggers);
}
