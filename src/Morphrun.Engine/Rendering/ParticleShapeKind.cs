namespace Morphrun.Engine.Rendering;

/// <summary>The volume or surface a <see cref="ParticleShape"/> gives birth on.</summary>
public enum ParticleShapeKind { Sphere, Hemisphere, Cone, Box }
