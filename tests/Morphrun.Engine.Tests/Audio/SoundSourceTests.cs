/*
 * Checks that a sound source advances with game time rather than with an audio device. The
 * headless host steps a fixed frame time, so a count of frames gives an exact play position in a
 * one-second clip. Each test makes its source in the host's current world, starts it, steps the
 * host and reads the state back.
 */
using Morphrun.Engine.Assets;
using Morphrun.Engine.Audio;

namespace Morphrun.Engine.Tests.Audio;

public sealed class SoundSourceTests : IDisposable
{
    /// <summary>
    /// 0.0625 s is 1/16 s, exact in binary, so 16 frames are one second with no rounding drift at
    /// the clip's end.
    /// </summary>
    private readonly HeadlessHost host = new(frameTime: 0.0625f);
    public void Dispose() => host.Dispose();

    /// <summary>A silent clip of one second.</summary>
    private static SoundClip OneSecond() => new("tone", new short[8000], 1, 8000);

    private static SoundSource MakeSource(bool loop = false)
    {
        var s = new SceneObject("speaker").AddComponent<SoundSource>();
        s.Clip = OneSecond();
        s.loop = loop;
        return s;
    }

    [Fact]
    public void A_clip_plays_on_game_time_to_its_end_and_stops()
    {
        var s = MakeSource();
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        host.Step(8);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, s.Time, 3);
        // Frame 16 reaches 1.0 s, the clip's length: the source stops and its time goes back to 0
        // instead of staying at the end.
        host.Step(8);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void A_looping_clip_starts_over_and_keeps_playing()
    {
        var s = MakeSource(loop: true);
        s.Play();
        // 24 frames are 1.5 s, so the position wraps once to 0.5 s. With looping off, the next 8
        // frames reach the end and stop it.
        host.Step(24);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, s.Time, 3);
        s.loop = false;
        host.Step(8);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Play_time_stands_still_at_time_scale_zero_and_while_paused()
    {
        var s = MakeSource();
        s.Play();
        host.Step(4);
        host.World.TimeScale = 0f;
        host.Step(40);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.25f, s.Time, 3);
        host.World.TimeScale = 1f;
        // The position is still 0.25 s after both standstills; two frames after resuming add 0.125
        // s and give 0.375 s.
        s.Pause();
        host.Step(40);
        Assert.True(s.IsPaused);
        Assert.False(s.IsPlaying);
        Assert.Equal(0.25f, s.Time, 3);
        s.UnPause();
        host.Step(2);
        Assert.Equal(0.375f, s.Time, 3);
    }

    [Fact]
    public void Playing_again_restarts_and_counts_the_start()
    {
        var s = MakeSource();
        s.Play();
        host.Step(8);
        s.Play();
        Assert.Equal(0f, s.Time);
        Assert.Equal(2, s.PlayCount);
    }

    [Fact]
    public void Nothing_plays_without_a_clip_or_while_inactive_and_deactivating_stops()
    {
        var none = new SceneObject("mute").AddComponent<SoundSource>();
        none.Play();
        Assert.False(none.IsPlaying);

        var s = MakeSource();
        s.Play();
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.False(s.IsPlaying);
        s.SceneObject.SetActive(true);
        s.Enabled = false;
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.DoesNotContain(s, host.World.GetSystem<AudioSystem>().Sources);

        var auto = new SceneObject("auto");
        // The object is inactive while the component is added, so the clip and the flag are in
        // place before the enable step that reads them.
        auto.SetActive(false);
        var a = auto.AddComponent<SoundSource>();
        a.Clip = OneSecond();
        a.playOnEnable = true;
        auto.SetActive(true);
        Assert.True(a.IsPlaying);
    }
}
