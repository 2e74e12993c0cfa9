using System.Numerics;

namespace Morphrun.Engine.Rope;

/// <summary>
/// One control point of a rope's path, in the rope object's local space. The tangents are Bezier
/// handles relative to the point: the span to the next point runs through
/// <see cref="Position"/> + <see cref="OutTangent"/> and the next point's position + its
/// <see cref="InTangent"/>.
/// </summary>
public readonly record struct RopeControlPoint(
    Vector3 Position, Vector3 InTangent, Vector3 OutTangent, Vector3 Normal,
    float Mass, float RotationalMass, float Thickness, int Phase, Color Color, string Name);
