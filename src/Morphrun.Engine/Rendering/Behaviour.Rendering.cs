namespace Morphrun.Engine;

public abstract partial class Behaviour
{
    /// <summary>
    /// The particle system on this object has finished (emission over, every particle dead) and its
    /// stop action is <see cref="Rendering.ParticleStopAction.Callback"/>.
    /// </summary>
    protected virtual void OnParticlesFinished() { }

    internal void InvokeParticlesFinished() => OnParticlesFinished();
}
