/*
 * Loads each clip through ResourceStore and checks its format, then decodes two of the files a
 * second time with Raylib and compares sample by sample. The two comparison files cover both
 * layouts, one mono effect and one stereo loop. Raylib's wave and sample buffers are native
 * memory, so nested finally blocks release them even when an assertion throws.
 */
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Raylib_cs;

namespace Morphrun.Desktop.Tests.Play;

/// <summary>
/// The shipped sounds load by the resource paths the game's components and the music use: the
/// effects mono, the loops stereo and a minute or more, all at 44,100 Hz; and the window library's
/// own QOA reader hears the same samples as the engine's.
/// </summary>
public sealed class SoundAssetTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("Sounds/pickup"), InlineData("Sounds/fur_heap"), InlineData("Sounds/tape_roll1"), InlineData("Sounds/tape_roll2")]
    [InlineData("Sounds/gate_good"), InlineData("Sounds/gate_bad"), InlineData("Sounds/spring"), InlineData("Sounds/land")]
    [InlineData("Sounds/death"), InlineData("Sounds/win"), InlineData("Sounds/click"), InlineData("Sounds/coin")]
    [InlineData("Sounds/form_change"), InlineData("Sounds/jingle"), InlineData("Sounds/cheer")]
    [InlineData("Music/meadow"), InlineData("Music/desert"), InlineData("Music/snowfield"), InlineData("Music/lagoon")]
    [InlineData("Music/night"), InlineData("Music/autumn")]
    public void Every_sound_loads_at_44100_hz_effects_mono_and_loops_a_stereo_minute(string path)
    {
        var clip = ResourceStore.Load<SoundClip>(path);
        Assert.NotNull(clip);
        Assert.Equal(44100, clip.Frequency);
        // The folder in the path decides which rules apply: anything outside Music/ is held to the
        // mono, 0.04 to 2.5 second limits.
        bool music = path.StartsWith("Music/", StringComparison.Ordinal);
        Assert.Equal(music ? 2 : 1, clip.Channels);
        if (music) Assert.InRange(clip.Length, 60f, 90f);
        else Assert.InRange(clip.Length, 0.04f, 2.5f);
    }

    [Theory]
    [InlineData("Sounds/cheer")]
    [InlineData("Music/meadow")]
    public unsafe void The_window_librarys_reader_hears_the_same_samples(string path)
    {
        var clip = ResourceStore.Load<SoundClip>(path)!;
        // Raylib picks its decoder by the extension passed in, so the file's bytes alone would not
        // be enough.
        var wave = Raylib.LoadWaveFromMemory(".qoa", File.ReadAllBytes(Path.Combine(ResourceStore.Root, path + ".qoa")));
        try
        {
            // Has to come before the loop, which indexes a raw pointer by the clip's length; a
            // shorter native buffer would be read past its end.
            Assert.Equal((clip.Samples, clip.Channels, clip.Frequency), ((int)wave.SampleCount, (int)wave.Channels, (int)wave.SampleRate));
            float* samples = Raylib.LoadWaveSamples(wave);
            try
            {
                int differing = 0;
                // Raylib returns floats from -1 to 1 while the clip holds whole samples, so -0.5
                // scales back to -16384. Differences are counted, so a failure tells how many
                // samples disagree.
                for (int i = 0; i < clip.Data.Length; i++)
                    if ((int)MathF.Round(samples[i] * 32768f) != clip.Data[i]) differing++;
                Assert.Equal(0, differing);
            }
            finally { Raylib.UnloadWaveSamples(samples); }
        }
        finally { Raylib.UnloadWave(wave); }
    }
}
