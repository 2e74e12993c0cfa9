using System.Numerics;

namespace Morphrun.Engine.Rendering;

/// <summary>One blob shadow to draw: a dark disc lying flat, its darkness already faded by height, the sun and the fog.</summary>
public readonly record struct ShadowDisc(Vector3 Centre, float Radius, float Alpha);
