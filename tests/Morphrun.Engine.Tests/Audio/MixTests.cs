/*
 * Checks how the audio system turns volume settings into a heard volume, on a fresh headless world
 * for each test; nothing is played, the mix is only set and read back.
 */
using Morphrun.Engine.Audio;

namespace Morphrun.Engine.Tests.Audio;

/// <summary>What a source is heard at: its own volume, the master volume, its channel's, and mute.</summary>
public sealed class MixTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(false, false, 0.5f * 0.8f * 0.25f)]
    [InlineData(true, false, 0.5f * 0.8f * 0.6f)]
    [InlineData(true, true, 0f)]
    [InlineData(false, true, 0f)]
    public void A_source_is_heard_at_its_volume_times_the_master_and_its_channel(bool music, bool muted, float heard)
    {
        // With these settings an effect is heard at 0.5 * 0.8 * 0.25 = 0.1 and music at 0.5 * 0.8
        // * 0.6 = 0.24.
        var mix = host.World.GetSystem<AudioSystem>();
        mix.MasterVolume = 0.8f;
        mix.EffectsVolume = 0.25f;
        mix.MusicVolume = 0.6f;
        mix.Muted = muted;
        var s = new SceneObject("speaker").AddComponent<SoundSource>();
        s.Volume = 0.5f;
        s.isMusic = music;
        Assert.Equal(heard, mix.HeardVolume(s), 5);
    }

    [Theory]
    [InlineData(7f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Volumes_outside_0_to_1_are_clamped(float set, float kept)
    {
        // NaN needs its own case because it fails every ordered comparison; it must end as 0,
        // which is silence.
        var mix = host.World.GetSystem<AudioSystem>();
        mix.MasterVolume = set;
        mix.MusicVolume = set;
        Assert.Equal(kept, mix.MasterVolume);
        Assert.Equal(kept, mix.MusicVolume);
    }
}
