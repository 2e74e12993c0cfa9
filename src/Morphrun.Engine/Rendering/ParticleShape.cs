using System.Numerics;

namespace Morphrun.Engine.Rendering;

/// <summary>Where particles are born and which way they fly (in the system's local space, axis +z).</summary>
[Serializable]
public sealed class ParticleShape
{
    public ParticleShapeKind kind = ParticleShapeKind.Cone;
    public float radius = 1f;
    /// <summary>Opening half-angle of a cone in degrees.</summary>
    public float angle = 25f;
    public Vector3 boxSize = Vector3.One;
    /// <summary>Born on the surface instead of inside.</summary>
    public bool fromShell;
}
