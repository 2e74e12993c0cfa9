/*
 * Steps a headless world in frames of 0.1 s and checks how many particles an emitter holds, how
 * they move and age, and what follows once it has finished. The tests build their emitters through
 * Make, which fills in the fields while the object is inactive, and then let time pass with
 * host.Step. Counts and ages follow from the frame length: Step(5) is half a second. StopListener
 * sits on the emitter's own object and counts the finish callbacks, so one call can be told from
 * repeated ones.
 */
using System.Numerics;
using Morphrun.Engine.Rendering;

namespace Morphrun.Engine.Tests.Rendering;

/// <summary>Counts the stop callbacks of the particle system on its object.</summary>
public sealed class StopListener : Behaviour
{
    public int stops;
    /// <summary>
    /// Frame of the latest callback, or -1 while none has arrived.
    /// </summary>
    public long frame = -1;
    protected override void OnParticlesFinished()
    {
        stops++;
        frame = Time.FrameCount;
    }
}

public sealed class ParticleEmitterTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.1f);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Adds the emitter while the object is inactive and activates it only after setup has run, so
    /// that settings which matter at activation, such as playOnCreate = false, are in place by
    /// then. An object passed in keeps the components it already has, which is how a StopListener
    /// gets beside the emitter.
    /// </summary>
    private static ParticleEmitter Make(Action<ParticleEmitter> setup, SceneObject? o = null)
    {
        o ??= new SceneObject("Fx");
        o.SetActive(false);
        var ps = o.AddComponent<ParticleEmitter>();
        setup(ps);
        o.SetActive(true);
        return ps;
    }

    [Fact]
    public void Emission_rate_and_bursts_give_the_expected_counts()
    {
        var ps = Make(p =>
        {
            p.duration = 10f;
            p.emissionRate = 20f;
            // Far longer than the test runs, so no particle dies and the count equals the number
            // born.
            p.startLifetime = 100f;
            p.bursts = [new ParticleBurst(0.5f, 7)];
        });
        host.Step(4); // 0.4 s: 8 from the rate, the burst not yet due
        Assert.Equal(8, ps.ParticleCount);
        host.Step(1); // 0.5 s: 10 from the rate plus the burst
        Assert.Equal(17, ps.ParticleCount);
        // Ten frames at 2 particles each give 20, and the burst has added its 7 only once: 27.
        host.Step(5); // 1.0 s
        Assert.Equal(27, ps.ParticleCount);
        Assert.True(ps.IsAlive());
    }

    [Fact]
    public void Particles_die_after_their_lifetime_and_follow_gravity_speed_and_shape()
    {
        var ps = Make(p =>
        {
            p.looping = false;
            p.duration = 0.1f;
            p.emissionRate = 0f;
            // With the rate at zero this burst is the only source, so all 50 particles have the
            // same age and can share one expected size.
            p.bursts = [new ParticleBurst(0f, 50)];
            p.startLifetime = 1f;
            p.startSpeed = 2f;
            p.gravityModifier = 1f;
            p.shape = new ParticleShape { kind = ParticleShapeKind.Sphere, radius = 0.5f };
            p.sizeOverLifetime = FloatCurve.Linear(1f, 0f);
            p.startSize = 2f;
        });
        // Positions are held relative to the emitter here: with the object at height 10 the
        // particles still lie within 0.5 of zero.
        ps.Transform.Position = new Vector3(0, 10, 0);
        host.Step(1);
        Assert.Equal(50, ps.ParticleCount);
        foreach (var p in ps.Particles)
        {
            Assert.True(p.position.Length() <= 0.5f + 1e-4f, "born inside the sphere");
            // The frame that gives birth to a particle neither moves nor ages it yet, so speed and
            // size still have their start values.
            Assert.Equal(2f, p.velocity.Length(), 1e-3f);
            Assert.Equal(2f, p.size, 1e-3f);
        }
        // Copied, so that the values survive the next step. Nothing dies in that step, so index i
        // means the same particle in both.
        var before = ps.Particles.ToArray();
        host.Step(1);
        var after = ps.Particles;
        for (int i = 0; i < after.Length; i++)
        {
            // Flying outward at the start speed, pulled down by gravity, shrinking with age.
            Assert.Equal(before[i].velocity.Y - 0.981f, after[i].velocity.Y, 1e-3f);
            // Velocity changes first and the position then moves by the new velocity, so the
            // expected place uses after, not before. The gravity above is 9.81 * 0.1 = 0.981 per
            // frame.
            Assert.True(Vector3.Distance(before[i].position + after[i].velocity * 0.1f, after[i].position) < 1e-4f);
            // One frame is a tenth of the 1 s lifetime, where the curve from 1 to 0 stands at 0.9.
            Assert.Equal(2f * 0.9f, after[i].size, 1e-3f);
        }
        // Twelve frames in all, 1.2 s, which is past the lifetime of the particles born in the
        // first.
        host.Step(10);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void Stop_callback_reaches_the_behaviours_once_when_the_last_particle_has_died()
    {
        var o = new SceneObject("Boom");
        var listener = o.AddComponent<StopListener>();
        var ps = Make(p =>
        {
            p.looping = false;
            p.duration = 0.5f;
            p.emissionRate = 10f;
            p.startLifetime = 0.3f;
            p.stopAction = ParticleStopAction.Callback;
        }, o);
        host.Step(5); // the cycle ends at 0.5 s; particles born up to then still live
        Assert.Equal(0, listener.stops);
        Assert.True(ps.IsAlive());
        // At 0.9 s even particles born at 0.5 s have outlived their 0.3 s, so the callback is due.
        host.Step(4);
        Assert.Equal(1, listener.stops);
        Assert.Equal(0, ps.ParticleCount);
        host.Step(10);
        Assert.Equal(1, listener.stops);

        // Playing again and finishing again calls back again.
        ps.Play();
        // The limit of 40 frames is ample for a cycle of 0.5 s and a lifetime of 0.3 s. If the
        // callback still failed to come, the assert below would report it.
        host.StepUntil(() => listener.stops == 2, 40);
        Assert.Equal(2, listener.stops);
    }

    [Fact]
    public void Looping_system_never_stops_by_itself_but_stop_lets_it_die_out()
    {
        var o = new SceneObject("Loop");
        var listener = o.AddComponent<StopListener>();
        var ps = Make(p =>
        {
            p.duration = 0.3f;
            p.emissionRate = 10f;
            p.startLifetime = 0.25f;
            p.stopAction = ParticleStopAction.Callback;
        }, o);
        // Three seconds are ten cycles of 0.3 s, and none of them may raise the callback.
        host.Step(30);
        Assert.True(ps.IsAlive());
        Assert.Equal(0, listener.stops);
        // Stop ends the emission but leaves live particles to age, so the system stays alive for
        // up to another 0.25 s and calls back only then.
        ps.Stop();
        Assert.True(ps.IsAlive());
        host.Step(4);
        Assert.False(ps.IsAlive());
        Assert.Equal(1, listener.stops);
    }

    [Fact]
    public void Destroy_and_disable_stop_actions()
    {
        var a = Make(p => { p.looping = false; p.duration = 0.1f; p.emissionRate = 0; p.bursts = [new(0, 3)]; p.startLifetime = 0.2f; p.stopAction = ParticleStopAction.Destroy; });
        var b = Make(p => { p.looping = false; p.duration = 0.1f; p.emissionRate = 0; p.bursts = [new(0, 3)]; p.startLifetime = 0.2f; p.stopAction = ParticleStopAction.Disable; });
        // The bursts are gone after about 0.3 s, so both stop actions have run well before 0.6 s.
        host.Step(6);
        Assert.True(a.SceneObject.IsDestroyed);
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.False(b.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Clear_empties_at_once_and_a_system_not_played_on_creation_waits_for_play()
    {
        var ps = Make(p => { p.playOnCreate = false; p.emissionRate = 10f; p.startLifetime = 5f; });
        host.Step(5);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        ps.Play();
        host.Step(5);
        Assert.Equal(5, ps.ParticleCount);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        // Clear removes the particles without stopping playback, so the system still counts as
        // alive while holding none.
        Assert.True(ps.IsAlive());
    }

    [Fact]
    public void Scaling_mode_local_ignores_the_parents_scale()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalScale = new Vector3(4, 4, 4);
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var ps = Make(p => { }, child);
        ps.scalingMode = ParticleScalingMode.Local;
        // Nothing is rotated, so M11 is simply the scale along x: the child's own 0.5 in Local
        // mode, 4 * 0.5 = 2 in Hierarchy mode.
        Assert.Equal(0.5f, ps.SimulationMatrix().M11, 1e-5f);
        ps.scalingMode = ParticleScalingMode.Hierarchy;
        Assert.Equal(2f, ps.SimulationMatrix().M11, 1e-5f);
    }
}
