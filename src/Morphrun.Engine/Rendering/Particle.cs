using System.Numerics;

namespace Morphrun.Engine.Rendering;

/// <summary>One live particle. Positions are in the system's space (local or world).</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float startSize;
    public float size;
    public Color startColor;
    public Color color;
    public float lifetime;
    public float age;
    public float rotation;
}
