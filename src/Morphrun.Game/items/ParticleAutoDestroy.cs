using Morphrun.Engine;
using Morphrun.Engine.Rendering;

namespace Morphrun.Game;

/// <summary>
/// Ends its scene object when the particle emitter on that same object has finished (the emitter's
/// stop callback), or, for a looping emitter that never finishes, <see cref="duration"/> seconds of
/// game time after start-up. The fur pieces add one to every fur-removal effect they make.
/// </summary>
public class ParticleAutoDestroy : Behaviour
{
    /// <summary>Seconds a looping emitter's object lives.</summary>
    public float duration = 1.0f;

    protected override void OnStart()
    {
        var emitter = GetComponent<ParticleEmitter>()
            ?? throw new InvalidOperationException($"{this}: needs a ParticleEmitter on its own object, not only below it");
        if (emitter.looping) this.Delay(duration, OnParticlesFinished);
        else emitter.stopAction = ParticleStopAction.Callback;
    }

    protected override void OnParticlesFinished() => SceneObject.Destroy(SceneObject);
}
