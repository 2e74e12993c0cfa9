using Morphrun.Desktop.Play;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Audio;

namespace Morphrun.Desktop.Tests.Play;

/// <summary>The store lets go of unused assets when, and only when, a level of another environment has come.</summary>
public sealed class EnvironmentSweepTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private string? environment;
    private readonly EnvironmentSweep sweep;

    public EnvironmentSweepTests()
    {
        Log.ToStandardError = false;
        ResourceStore.ClearCache();
        sweep = EnvironmentSweep.Install(() => environment);
    }

    public void Dispose()
    {
        host.Dispose();
        Log.ToStandardError = true;
    }

    [Fact]
    public void Only_a_change_of_environment_lets_go_of_what_no_object_uses_and_the_new_level_did_not_load()
    {
        var held = ResourceStore.Load<SoundClip>("Sounds/coin")!;
        new SceneObject("Player").AddComponent<SoundSource>().Clip = held;
        var spare = ResourceStore.Load<SoundClip>("Sounds/death")!;

        environment = "meadow";
        host.Step(2);
        environment = null;   // a reload of a level of the same environment
        host.Step(2);
        environment = "meadow";
        host.Step(2);
        Assert.Equal(0, sweep.Sweeps);

        // The next level is built (and loads what it needs) in the frame before its environment is known.
        environment = null;
        host.Step();
        var levels = ResourceStore.Load<SoundClip>("Sounds/click")!;
        host.Step();
        environment = "night";
        host.Step(2);
        Assert.Equal(1, sweep.Sweeps);
        Assert.Same(held, ResourceStore.Load<SoundClip>("Sounds/coin"));
        Assert.Same(levels, ResourceStore.Load<SoundClip>("Sounds/click"));
        Assert.NotSame(spare, ResourceStore.Load<SoundClip>("Sounds/death"));
    }
}
