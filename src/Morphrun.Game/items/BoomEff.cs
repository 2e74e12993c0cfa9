using Morphrun.Engine;
using Morphrun.Engine.Rendering;

namespace Morphrun.Game;

/// <summary>
/// A one-shot burst: at start-up it turns the looping of the particle emitter on its own object off
/// (so even a template left looping ends), and when the emitter has finished (its stop callback) it
/// ends the scene object.
/// </summary>
public class BoomEff : Behaviour
{
    protected override void OnStart()
    {
        var emitter = GetComponent<ParticleEmitter>()
            ?? throw new InvalidOperationException($"{this}: needs a ParticleEmitter on its own object, not only below it");
        emitter.looping = false;
        emitter.stopAction = ParticleStopAction.Callback;
    }

    protected override void OnParticlesFinished() => SceneObject.Destroy(SceneObject);
}
