namespace Morphrun.Engine.Rendering;

/// <summary>What happens when a particle system has finished.</summary>
public enum ParticleStopAction { None, Disable, Destroy, Callback }
