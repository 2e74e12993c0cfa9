namespace Morphrun.Engine.Rendering;

/// <summary>
/// Advances the world's particle systems and trails once a frame, after every behaviour's late
/// step. It walks a copy of the lists: a stop action may disable or destroy any number of systems
/// (its own, its children, others), and those are skipped while every other one still runs once.
/// </summary>
public sealed class EffectsSystem : EngineSystem
{
    // Kept between frames so that the copies cost no array per frame.
    private readonly List<ParticleEmitter> emitterPass = [];
    private readonly List<TrailStrip> trailPass = [];

    public override int Order => SystemOrder.Effects;

    protected internal override void AfterLateUpdate()
    {
        var reg = RenderRegistry.Of(World);
        float dt = World.DeltaTime;
        emitterPass.AddRange(reg.particleEmitters);
        foreach (var p in emitterPass)
        {
            if (!p.IsActiveAndEnabled) continue;
            try { p.Simulate(dt); }
            catch (Exception e) { Log.Exception(e, $"Particle system {p}"); }
        }
        emitterPass.Clear();

        trailPass.AddRange(reg.trails);
        foreach (var t in trailPass)
        {
            if (!t.IsActiveAndEnabled) continue;
            try { t.Sample(); }
            catch (Exception e) { Log.Exception(e, $"Trail {t}"); }
        }
        trailPass.Clear();
    }
}
