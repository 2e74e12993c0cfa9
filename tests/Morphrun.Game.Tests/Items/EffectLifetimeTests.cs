/*
 * Tests the components that end or rescale effects: AutoDestroy by position bounds and delay,
 * ParticleAutoDestroy and BoomEff by the life of a particle emitter, and ParticleScale by forcing
 * one local scale on emitters. Each test builds scene objects, steps the headless host and checks
 * which objects are destroyed. Emitter and Child build the objects, and the last test makes them
 * from JSON templates through ResourceStore instead. Messages go to the log capture, which some
 * tests read for errors.
 */
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Rendering;

namespace Morphrun.Game.Tests.Items;

public sealed class EffectLifetimeTests : IDisposable
{
    // Frames of 0.05 s, so that times in seconds fall on whole frames.
    private readonly HeadlessHost host = new(frameTime: 0.05f);
    private readonly LogCapture log = new();

    public EffectLifetimeTests() => Log.ToStandardError = false;

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    public enum Bound { None, MinX, MinY, MinZ, MaxX, MaxY, MaxZ }

    [Theory]
    [InlineData(Bound.None, -1000f, false)]         // nothing set: never destroyed
    [InlineData(Bound.MinY, -10f, false)]           // exactly at the bound it stays
    [InlineData(Bound.MinY, -10.01f, true)]
    [InlineData(Bound.MinX, -10.01f, true)]
    [InlineData(Bound.MinZ, -9.99f, false)]
    [InlineData(Bound.MaxX, 10.01f, true)]
    [InlineData(Bound.MaxY, 10f, false)]
    [InlineData(Bound.MaxZ, 10.01f, true)]
    public void An_object_past_a_set_bound_is_destroyed_in_that_frame(Bound bound, float value, bool destroyed)
    {
        var o = new SceneObject("Piece");
        var auto = o.AddComponent<AutoDestroy>();
        // None matches no case, so all six bounds stay as the component made them. The template
        // test below shows that an unset bound is NaN.
        switch (bound)
        {
            case Bound.MinX: auto.minX = -10; break;
            case Bound.MinY: auto.minY = -10; break;
            case Bound.MinZ: auto.minZ = -10; break;
            case Bound.MaxX: auto.maxX = 10; break;
            case Bound.MaxY: auto.maxY = 10; break;
            case Bound.MaxZ: auto.maxZ = 10; break;
        }
        // The origin lies inside every bound of 10 or -10 used here, so setting a bound must not
        // destroy the object by itself.
        host.Step(3);
        Assert.False(o.IsDestroyed);

        // None falls through to the Y axis along with the two Y bounds, so its -1000 is a long
        // drop with nothing set to catch it.
        var axis = bound is Bound.MinX or Bound.MaxX ? Vector3.UnitX : bound is Bound.MinZ or Bound.MaxZ ? Vector3.UnitZ : Vector3.UnitY;
        o.Transform.Position = axis * value;
        host.Step();
        Assert.Equal(destroyed, o.IsDestroyed);
        // Five more seconds show that a survivor, such as one resting exactly at -10, is not
        // destroyed later.
        host.Step(100);
        Assert.Equal(destroyed, o.IsDestroyed);
    }

    [Fact]
    public void A_falling_object_goes_in_the_first_frame_below_its_floor()
    {
        var o = new SceneObject("Piece");
        o.AddComponent<AutoDestroy>().minY = -10;
        float[] heights = [-9.5f, -9.99f, -10f, -10.001f];
        for (int i = 0; i < heights.Length; i++)
        {
            // The check comes before the move, so each pass judges the height set in the pass
            // before. The object at -10 is thus checked on the fourth pass, and -10.001 after the
            // loop.
            Assert.False(o.IsDestroyed, $"gone before y = {heights[i]}");
            o.Transform.Position = new Vector3(3, heights[i], 40);
            host.Step();
        }
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void A_delay_counts_game_time_and_waits_while_time_stands_still()
    {
        var o = new SceneObject("Fx");
        o.AddComponent<AutoDestroy>().delay = 2;
        host.RunSeconds(1f);
        Time.TimeScale = 0;
        host.RunSeconds(5f);
        Assert.False(o.IsDestroyed);

        Time.TimeScale = 1;
        // Only scaled time counts: 1 + 0.95 = 1.95 s is short of the delay of 2, and another 0.1 s
        // makes 2.05.
        host.RunSeconds(0.95f);
        Assert.False(o.IsDestroyed);
        host.RunSeconds(0.1f);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void A_delay_and_a_bound_end_the_object_at_whichever_comes_first()
    {
        var o = new SceneObject("Fx");
        var auto = o.AddComponent<AutoDestroy>();
        auto.delay = 2;
        auto.maxY = 1;
        host.Step();
        o.Transform.Position = new Vector3(0, 2, 0);
        // Only two frames, 0.1 s, have passed, so the delay of 2 s cannot be what ends the object.
        host.Step();
        Assert.True(o.IsDestroyed);
    }

    private static ParticleEmitter Emitter(string name, bool looping, float duration = 0.5f, float lifetime = 0.3f)
    {
        var o = new SceneObject(name);
        // The object stays inactive until the fields are set, so the emitter does not start
        // playing with its default values. With no steady emission and one burst of 10 at time 0,
        // the last particle of a one-shot emitter dies at about its lifetime.
        o.SetActive(false);
        var ps = o.AddComponent<ParticleEmitter>();
        ps.looping = looping;
        ps.duration = duration;
        ps.startLifetime = lifetime;
        ps.emissionRate = 0;
        ps.bursts = [new ParticleBurst(0f, 10)];
        o.SetActive(true);
        return ps;
    }

    [Fact]
    public void A_looping_effect_is_destroyed_after_its_duration_though_it_never_stops()
    {
        var ps = Emitter("Loop", looping: true);
        // This duration belongs to ParticleAutoDestroy and is separate from the emitter's own 0.5
        // s cycle. The steps below check at 0.95 s and 1.05 s, on either side of it.
        ps.SceneObject.AddComponent<ParticleAutoDestroy>().duration = 1;

        host.RunSeconds(0.95f);
        Assert.False(ps.SceneObject.IsDestroyed);
        Assert.True(ps.IsAlive(), "a looping system keeps going");
        host.RunSeconds(0.1f);
        Assert.True(ps.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_one_shot_effect_is_destroyed_when_its_last_particle_has_died()
    {
        var ps = Emitter("Burst", looping: false, duration: 0.5f, lifetime: 0.8f);
        var end = ps.SceneObject.AddComponent<ParticleAutoDestroy>();
        end.duration = 0.1f;  // only for looping systems

        // The burst comes at 0 and lives 0.8 s, so particles remain at 0.75 s. By then the 0.1 s
        // duration has long passed, which proves that it is ignored for a one-shot emitter.
        host.RunSeconds(0.75f);
        Assert.False(ps.SceneObject.IsDestroyed);
        Assert.True(ps.ParticleCount > 0);
        Assert.True(host.StepUntil(() => ps.SceneObject.IsDestroyed, 10));
        Assert.Equal(ParticleStopAction.Callback, ps.stopAction);
    }

    [Fact]
    public void A_burst_from_a_looping_template_still_ends()
    {
        var ps = Emitter("Boom", looping: true, duration: 0.5f, lifetime: 0.3f);
        // No ParticleAutoDestroy is added here, so BoomEff alone must turn looping off and bring
        // about the end.
        ps.SceneObject.AddComponent<BoomEff>();

        host.Step();
        Assert.False(ps.looping);
        Assert.True(host.StepUntil(() => ps.SceneObject.IsDestroyed, 30));
        // A cycle of 0.5 s and a lifetime of 0.3 s add up to 0.8 s, so 1.2 s leaves some slack yet
        // rules out a second cycle followed by its particles.
        Assert.True(Time.Now < 1.2f, $"ended only at {Time.Now} s");
    }

    [Fact]
    public void Without_an_emitter_of_its_own_the_start_up_fails_naming_the_object()
    {
        var o = new SceneObject("Fx");
        var child = new SceneObject("Sparks");
        child.Transform.SetParent(o.Transform, false);
        // The only emitter sits on a child, so a search that also looked below the object would
        // find it and wrongly pass.
        child.AddComponent<ParticleEmitter>();
        o.AddComponent<BoomEff>();
        o.AddComponent<ParticleAutoDestroy>();

        host.Step(30);

        Assert.False(o.IsDestroyed);
        // Two errors after 30 frames means one for each of the two components, with no repeat in
        // later frames.
        Assert.Equal(2, log.Errors.Count(e => e.Message.Contains("Fx") && e.Message.Contains("ParticleEmitter")));
    }

    [Fact]
    public void Every_active_emitter_under_the_scaler_keeps_the_uniform_local_scale()
    {
        var root = new SceneObject("Effect");
        root.Transform.LocalScale = new Vector3(3);
        var own = root.AddComponent<ParticleEmitter>();
        var deep = Child(Child(root, "Arm", new Vector3(2)), "Sparks", new Vector3(4)).AddComponent<ParticleEmitter>();
        // Starts in another mode so that the check for Local below proves the component sets it.
        deep.scalingMode = ParticleScalingMode.Hierarchy;
        var off = Child(root, "Off", new Vector3(7));
        var hidden = off.AddComponent<ParticleEmitter>();
        off.SetActive(false);
        var plain = Child(root, "Plain", new Vector3(5));
        root.AddComponent<ParticleScale>();

        host.Step();
        deep.Transform.LocalScale = Vector3.One;  // any other change is overridden next frame
        host.Step();

        // Both emitters end at 0.5 whatever their own or their parents' scales were. The inactive
        // emitter, the child without an emitter and the parent in between keep theirs, as the last
        // three checks show.
        foreach (var ps in new[] { own, deep })
        {
            Assert.Equal(new Vector3(0.5f), ps.Transform.LocalScale);
            Assert.Equal(ParticleScalingMode.Local, ps.scalingMode);
        }
        Assert.Equal(new Vector3(7), hidden.Transform.LocalScale);
        Assert.Equal(new Vector3(5), plain.Transform.LocalScale);
        Assert.Equal(new Vector3(2), deep.Transform.Parent!.LocalScale);
    }

    [Fact]
    public void Templates_set_the_fields_by_name_and_their_clones_end_themselves()
    {
        // A new Guid in the name keeps runs at the same time out of each other's folder.
        var folder = Path.Combine(Path.GetTempPath(), "morphrun-fx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "Effect"));
        File.WriteAllText(Path.Combine(folder, "Effect", "burst.json"), """
            { "name": "Burst", "components": [
                { "type": "ParticleEmitter", "looping": true, "duration": 0.3, "startLifetime": { "min": 0.2, "max": 0.2 }, "emissionRate": 30 },
                { "type": "BoomEff" } ] }
            """);
        File.WriteAllText(Path.Combine(folder, "piece.json"), """
            { "name": "Piece", "components": [ { "type": "AutoDestroy", "minY": -10, "delay": 2 } ] }
            """);
        // The root is static and shared with other tests, so it is put back in the finally block
        // even when a check fails.
        var oldRoot = ResourceStore.Root;
        ResourceStore.Root = folder;
        try
        {
            var burst = SceneObject.Clone(Load("Effect/burst"));
            var piece = SceneObject.Clone(Load("piece"));
            var auto = piece.GetComponent<AutoDestroy>()!;
            Assert.Equal((-10f, 2f), (auto.minY, auto.delay));
            Assert.True(float.IsNaN(auto.minX) && float.IsNaN(auto.maxY), "bounds a template leaves out stay unset");

            // The burst needs about 0.3 + 0.2 = 0.5 s, well inside 40 frames (2 s). The piece has
            // a delay of 2 s, so it must outlast the burst and go during the 2 s that follow.
            Assert.True(host.StepUntil(() => burst.IsDestroyed, 40));
            Assert.False(piece.IsDestroyed);
            host.RunSeconds(2f);
            Assert.True(piece.IsDestroyed);
            Assert.Empty(log.Errors);
        }
        finally
        {
            ResourceStore.Root = oldRoot;
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Turns a failed load into an exception that carries the captured log lines, so the test
    /// report shows the reason and not just a null reference.
    /// </summary>
    private SceneObject Load(string path) =>
        ResourceStore.Load<SceneObject>(path) ?? throw new InvalidOperationException($"{path} did not load: {string.Join("; ", log.Lines)}");

    private static SceneObject Child(SceneObject parent, string name, Vector3 scale)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalScale = scale;
        return o;
    }
}
