using Morphrun.Desktop.Audio;
using Morphrun.Desktop.Play;
using Morphrun.Engine;
using Morphrun.Engine.Audio;

namespace Morphrun.Desktop.Tests.Audio;

/// <summary>The music follows the level's environment: a cross-fade to another, the same loop playing on through a reload of the same.</summary>
public sealed class MusicPlayerTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.1f);
    private string? environment;
    private readonly MusicPlayer music;

    public MusicPlayerTests()
    {
        Log.ToStandardError = false;
        music = MusicPlayer.Install(() => environment);
    }

    public void Dispose()
    {
        host.Dispose();
        Log.ToStandardError = true;
    }

    private SoundSource[] Sources() => music.SceneObject.GetComponents<SoundSource>().ToArray();

    [Fact]
    public void A_new_environment_cross_fades_and_the_same_one_plays_on()
    {
        host.Step(3);
        Assert.All(Sources(), s => Assert.False(s.IsPlaying));   // no level yet: silence

        environment = "meadow";
        host.Step(30);
        var meadow = music.Current!;
        Assert.True(meadow.IsPlaying && meadow.isMusic && meadow.loop);
        Assert.Equal("Music/meadow", meadow.Clip!.Name);
        Assert.Equal(1f, meadow.Volume);
        int plays = meadow.PlayCount;

        environment = "night";
        host.Step(10);   // half of the two-second fade
        var night = music.Current!;
        Assert.NotSame(meadow, night);
        Assert.Equal(0.5f, night.Volume, 2);
        Assert.Equal(0.5f, meadow.Volume, 2);
        Assert.True(meadow.IsPlaying);
        host.Step(11);
        Assert.Equal(1f, night.Volume);
        Assert.False(meadow.IsPlaying);

        // A reload of a level in the same environment: the loop goes on.
        environment = null;
        host.Step(2);
        environment = "night";
        host.Step(2);
        Assert.Same(night, music.Current);
        Assert.Equal(plays, night.PlayCount);
        Assert.True(night.IsPlaying);
    }

    [Fact]
    public void An_environment_without_a_loop_is_said_once_and_the_music_stays()
    {
        using var log = new LogCapture();
        environment = "lagoon";
        host.Step(25);
        var lagoon = music.Current;
        environment = "moon";
        host.Step(20);
        Assert.Same(lagoon, music.Current);
        Assert.True(lagoon!.IsPlaying);
        Assert.Single(log.Entries, e => e.Message.StartsWith("Music: no loop \"Music/moon\"", StringComparison.Ordinal));
    }
}

/// <summary>The window's music player reads a new loop on a worker: the old loop plays on until the new one is read, then they cross-fade.</summary>
public sealed class MusicPlayerWorkerTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.1f);
    private string? environment;
    private readonly MusicPlayer music;

    public MusicPlayerWorkerTests()
    {
        Log.ToStandardError = false;
        music = MusicPlayer.Install(() => environment, readOnWorker: true);
    }

    public void Dispose()
    {
        host.Dispose();
        Log.ToStandardError = true;
    }

    /// <summary>Steps frames, giving the worker real time, until <paramref name="done"/> (at most 10 s).</summary>
    private bool StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 2000 && !done(); i++)
        {
            host.Step();
            Thread.Sleep(5);
        }
        return done();
    }

    [Fact]
    public void A_loop_read_on_a_worker_starts_once_read_and_the_old_one_plays_until_then()
    {
        environment = "desert";
        host.Step();
        Assert.Null(music.Playing);   // not in the frame that asked: the worker reads it meanwhile
        Assert.True(StepUntil(() => music.Playing == "desert"), "the desert loop never started");
        host.Step(25);
        var desert = music.Current!;
        Assert.Equal(("Music/desert", 1f), (desert.Clip!.Name, desert.Volume));

        environment = "autumn";
        host.Step();
        Assert.Same(desert, music.Current);
        Assert.True(desert.IsPlaying);
        Assert.True(StepUntil(() => music.Playing == "autumn"), "the autumn loop never started");
        Assert.NotSame(desert, music.Current);
        Assert.True(desert.IsPlaying);   // fading out under the new one
        Assert.Equal("Music/autumn", music.Current!.Clip!.Name);
    }
}
