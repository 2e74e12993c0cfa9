/*
 * Drives the music player on a headless host by changing one field, which the player reads through
 * the callback given to Install. Each test sets the environment name, steps a known number of
 * frames and then looks at the current source's clip, volume and play count. The log is kept off
 * standard error for the duration of a test.
 */
using Morphrun.Desktop.Play;
using Morphrun.Engine;
using Morphrun.Engine.Audio;

namespace Morphrun.Desktop.Tests.Play;

/// <summary>The music follows the level's environment: a cross-fade to another, the same loop playing on through a reload of the same.</summary>
public sealed class MusicPlayerTests : IDisposable
{
    /// <summary>
    /// At 0.1 s a frame, ten steps make one second; the step counts below rest on this.
    /// </summary>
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
        // Ten more steps would complete the fade exactly; the eleventh leaves room for rounding in
        // the summed frame times.
        host.Step(11);
        Assert.Equal(1f, night.Volume);
        Assert.False(meadow.IsPlaying);

        // A reload of a level in the same environment: the loop goes on.
        environment = null;
        // A null environment stands for the gap while a level reloads, and must not stop the loop.
        host.Step(2);
        environment = "night";
        host.Step(2);
        Assert.Same(night, music.Current);
        // Night must have been started as often as meadow had been when its count was taken, so a
        // restart after the reload would show here.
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
