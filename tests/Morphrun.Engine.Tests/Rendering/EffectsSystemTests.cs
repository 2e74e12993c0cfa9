using System.Numerics;
using Morphrun.Engine.Rendering;

namespace Morphrun.Engine.Tests.Rendering;

/// <summary>How the effects system steps the emitters of its own world.</summary>
public sealed class EffectsSystemTests : IDisposable
{
    private const float Frame = 0.1f;
    private readonly HeadlessHost host = new(frameTime: Frame);

    public void Dispose() => host.Dispose();

    private static ParticleEmitter Emitter(SceneObject o, bool looping, float duration, ParticleStopAction stop = ParticleStopAction.None)
    {
        // Fields are read from the first simulated frame on, so setting them after it plays is enough.
        var ps = o.AddComponent<ParticleEmitter>();
        ps.looping = looping;
        ps.duration = duration;
        ps.emissionRate = 0f;
        ps.stopAction = stop;
        return ps;
    }

    [Fact]
    public void A_stop_action_that_takes_an_earlier_emitter_with_it_skips_no_other_emitter()
    {
        // Listed in the order they went live: the child's, the parent's, then the bystander's.
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform, false);
        var first = Emitter(child, looping: true, duration: 10f);
        var finishing = Emitter(parent, looping: false, duration: Frame, ParticleStopAction.Disable);
        var bystander = Emitter(new SceneObject("Bystander"), looping: true, duration: 10f);
        Assert.Equal([first, finishing, bystander], RenderRegistry.Of(host.World).ParticleEmitters);

        host.Step(3);

        // The parent's emitter finished in the first frame and switched off both of its systems.
        Assert.False(parent.ActiveSelf);
        Assert.Equal([bystander], RenderRegistry.Of(host.World).ParticleEmitters);
        Assert.Equal(3 * Frame, bystander.Time, 1e-4f);
    }

    [Fact]
    public void An_emitter_taken_out_of_its_world_leaves_that_worlds_list_whatever_world_is_current()
    {
        var ps = Emitter(new SceneObject("Fx"), looping: true, duration: 10f);
        using var other = new HeadlessHost();   // now the current world
        ps.Transform.SetParent(SceneObject.CreateInert("Template").Transform, false);
        Assert.False(ps.IsActiveAndEnabled);
        Assert.Empty(RenderRegistry.Of(host.World).ParticleEmitters);
        Assert.Empty(RenderRegistry.Of(other.World).ParticleEmitters);
    }

    [Fact]
    public void An_emitter_falls_with_the_gravity_of_its_own_world()
    {
        var heavy = new ProjectSettings { Gravity = new Vector3(0, -20f, 0) };
        using var own = new HeadlessHost(frameTime: Frame, settings: heavy);
        var o = new SceneObject("Fx");
        o.SetActive(false);
        var ps = o.AddComponent<ParticleEmitter>();
        ps.startSpeed = 0f;
        ps.startLifetime = 10f;
        ps.emissionRate = 0f;
        ps.gravityModifier = 1f;
        o.SetActive(true);
        ps.Emit(1);

        host.World.MakeCurrent();   // a world with the default gravity
        ps.Simulate(Frame);

        Assert.Equal(-20f * Frame, ps.Particles[0].velocity.Y, 1e-4f);
    }
}
