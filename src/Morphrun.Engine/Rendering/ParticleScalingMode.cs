namespace Morphrun.Engine.Rendering;

/// <summary>Whose scale a particle system follows.</summary>
public enum ParticleScalingMode
{
    /// <summary>Its own transform's local scale only, not its parents'.</summary>
    Local,
    /// <summary>The whole hierarchy's scale.</summary>
    Hierarchy,
}
