using Morphrun.Content.Shared;
using Morphrun.Content.Sounds;

namespace Morphrun.Content.Tests;

/// <summary>
/// The sound generator: its arithmetic-only sine and exponential are accurate, the committed WAVs
/// are what the generator makes now, the effects are short and at their level, and every music
/// loop lasts 20 to 40 seconds and joins without a jump.
/// </summary>
public class SoundTests
{
    [Fact]
    public void The_arithmetic_sine_and_exponential_agree_with_the_library_ones()
    {
        for (double x = -3; x <= 3; x += 0.0137)
        {
            Assert.Equal(Math.Sin(2 * Math.PI * x), Synth.Sine(x), 1e-9);
            Assert.Equal(Math.Exp(x), Synth.Exp(x), Math.Exp(x) * 1e-12);
        }
        Assert.Equal(440.0, Synth.Note(69));
        Assert.Equal(261.6255653005986, Synth.Note(60), 1e-9);
        Assert.Equal(55.0, Synth.Note(33), 1e-12);
    }

    [Fact]
    public void The_committed_sound_files_are_what_the_generator_makes()
    {
        var root = ContentOutput.FindRepository(AppContext.BaseDirectory)!;
        var resources = Path.Combine(root, "assets", "Resources");
        foreach (var (name, make) in Effects.All)
            Assert.True(File.ReadAllBytes(Path.Combine(resources, "Sounds", name + ".wav")).AsSpan()
                .SequenceEqual(WavFile.Mono16(make(), Effects.Rate)), $"Sounds/{name}.wav is out of date: run the content tool's module \"sounds\"");
        foreach (var style in Music.Styles)
            Assert.True(File.ReadAllBytes(Path.Combine(resources, "Music", style.Environment + ".wav")).AsSpan()
                .SequenceEqual(WavFile.Mono16(Music.Render(style), Music.Rate)), $"Music/{style.Environment}.wav is out of date");
    }

    [Fact]
    public void Effects_are_short_reach_their_level_and_start_and_end_silent()
    {
        foreach (var (name, make) in Effects.All)
        {
            var b = make();
            double seconds = (double)b.Length / Effects.Rate;
            Assert.InRange(seconds, 0.04, 2.0);
            double peak = b.Max(Math.Abs);
            Assert.InRange(peak, 0.3, Effects.Peak + 1e-9);
            Assert.True(Math.Abs(b[0]) < 0.01 && Math.Abs(b[^1]) < 0.01, $"{name} starts or ends with a click");
        }
    }

    [Fact]
    public void Music_loops_last_20_to_40_seconds_and_join_without_a_jump()
    {
        foreach (var style in Music.Styles)
        {
            var b = Music.Render(style);
            Assert.InRange((double)b.Length / Music.Rate, 20.0, 40.0);
            Assert.InRange(b.Max(Math.Abs), 0.4, Music.Peak + 1e-9);
            // The step across the join is no bigger than a usual step from one sample to the next.
            double rms = Math.Sqrt(Enumerable.Range(1, b.Length - 1).Average(i => (b[i] - b[i - 1]) * (b[i] - b[i - 1])));
            Assert.True(Math.Abs(b[0] - b[^1]) < 3 * rms, $"{style.Environment}: the loop jumps by {Math.Abs(b[0] - b[^1]):0.0000} at its join (usual step {rms:0.0000})");
        }
    }
}
