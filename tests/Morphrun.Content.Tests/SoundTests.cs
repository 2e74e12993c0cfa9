using Morphrun.Content.Shared;
using Morphrun.Content.Sounds;
using Morphrun.Engine.Assets;

namespace Morphrun.Content.Tests;

/// <summary>
/// The sound generator: its arithmetic-only sine and exponential are accurate, the QOA writer's
/// files read back (through the engine's reader) as the samples it was given, the committed files
/// are what the generator makes now, the effects are short and at their level, and every music
/// loop is a minute or more of stereo whose sections all differ and which joins without a jump.
/// </summary>
public class SoundTests
{
    private static readonly string Resources = Path.Combine(ContentOutput.FindRepository(AppContext.BaseDirectory)!, "assets", "Resources");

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

    /// <summary>Signal-to-noise ratio of <paramref name="got"/> against <paramref name="want"/>, in dB.</summary>
    private static double Snr(ReadOnlySpan<short> want, ReadOnlySpan<short> got)
    {
        double signal = 0, noise = 0;
        for (int i = 0; i < want.Length; i++)
        {
            signal += (double)want[i] * want[i];
            noise += (double)(want[i] - got[i]) * (want[i] - got[i]);
        }
        return noise == 0 ? double.PositiveInfinity : 10 * Math.Log10(signal / noise);
    }

    [Theory]
    [InlineData("tone", 1, 7)]          // a few samples: one short slice
    [InlineData("tone", 2, 5120 + 33)]  // a frame and a piece of the next, stereo
    [InlineData("loud", 2, 12345)]      // full-scale square waves and noise, which push the predictor hardest
    [InlineData("quiet", 1, 3000)]
    public void Qoa_files_read_back_as_the_samples_written(string signal, int channels, int frames)
    {
        var rnd = new SeededRandom(5);
        var pcm = new short[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
            {
                double t = (double)i / 44100;
                double v = signal switch
                {
                    "tone" => 0.6 * Synth.Sine((330 + 110 * c) * t),
                    "loud" => (Synth.Sine(150 * t) >= 0 ? 1 : -1) * (c == 0 ? 1.0 : rnd.Uniform(-1, 1)),
                    _ => 0.002 * Synth.Sine(900 * t),
                };
                pcm[i * channels + c] = (short)Math.Round(Math.Clamp(v, -1, 1) * 32767);
            }
        var clip = SoundClip.FromQoa(QoaFile.Encode(pcm, channels, 44100));
        Assert.Equal((channels, 44100, frames), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.True(Snr(pcm, clip.Data) > (signal == "loud" ? 8 : 30), $"{signal}: {Snr(pcm, clip.Data):0.0} dB");
    }

    [Fact]
    public void The_committed_sound_files_are_what_the_generator_makes_and_read_at_44100_hz()
    {
        Parallel.ForEach(Effects.All, e =>
        {
            var file = File.ReadAllBytes(Path.Combine(Resources, "Sounds", e.Name + ".qoa"));
            var samples = e.Make();
            Assert.True(file.AsSpan().SequenceEqual(SoundModule.EffectFile(samples)), $"Sounds/{e.Name}.qoa is out of date: run the content tool's module \"sounds\"");
            var clip = SoundClip.FromQoa(file);
            Assert.Equal((1, 44100, samples.Length), (clip.Channels, clip.Frequency, clip.Samples));
            // Noisy effects (fur, the cheer's claps) read back least well, still well above 20 dB.
            Assert.True(Snr(QoaFile.Pcm16(samples), clip.Data) > 20, $"{e.Name} reads back at {Snr(QoaFile.Pcm16(samples), clip.Data):0.0} dB");
        });
        Parallel.ForEach(Music.Styles, style =>
        {
            var file = File.ReadAllBytes(Path.Combine(Resources, "Music", style.Environment + ".qoa"));
            Assert.True(file.AsSpan().SequenceEqual(SoundModule.MusicFile(style)), $"Music/{style.Environment}.qoa is out of date");
            var clip = SoundClip.FromQoa(file);
            Assert.Equal((2, 44100), (clip.Channels, clip.Frequency));
            Assert.True(clip.Length >= Music.MinSeconds, $"{style.Environment} lasts {clip.Length} s");
        });
    }

    [Fact]
    public void Effects_are_short_reach_their_level_and_start_and_end_silent()
    {
        Assert.Contains(Effects.All, e => e.Name == "form_change");
        Assert.Contains(Effects.All, e => e.Name == "jingle");
        Assert.Contains(Effects.All, e => e.Name == "cheer");
        Assert.Equal(44100, Effects.Rate);
        foreach (var (name, make) in Effects.All)
        {
            var b = make();
            double seconds = (double)b.Length / Effects.Rate;
            Assert.InRange(seconds, 0.04, 2.5);
            double peak = b.Max(Math.Abs);
            Assert.InRange(peak, 0.3, Effects.Peak + 1e-9);
            Assert.True(Math.Abs(b[0]) < 0.01 && Math.Abs(b[^1]) < 0.01, $"{name} starts or ends with a click");
        }
    }

    [Fact]
    public void Music_loops_are_a_minute_of_stereo_whose_sections_all_differ_and_join_without_a_jump()
    {
        Parallel.ForEach(Music.Styles, style =>
        {
            var (left, right) = Music.Render(style);
            Assert.Equal(left.Length, right.Length);
            Assert.InRange((double)left.Length / Music.Rate, Music.MinSeconds, 90.0);
            Assert.InRange(Math.Max(left.Max(Math.Abs), right.Max(Math.Abs)), 0.4, Music.Peak + 1e-9);

            // Stereo, not one channel twice: the sides differ by a fair share of the sound.
            double mid = 0, side = 0;
            for (int i = 0; i < left.Length; i++)
            {
                mid += (left[i] + right[i]) * (left[i] + right[i]);
                side += (left[i] - right[i]) * (left[i] - right[i]);
            }
            Assert.True(side > 0.05 * mid, $"{style.Environment}: the sides differ by only {Math.Sqrt(side / mid):P1}");

            // No section is a copy of another, nor a copy with a quiet part added: each pair differs
            // by at least a seventh of their summed level (two unrelated sections differ by all of it).
            int sections = Music.Sections(style).Count, length = left.Length / sections;
            for (int a = 0; a < sections; a++)
                for (int b = a + 1; b < sections; b++)
                {
                    double diff = 0, level = 0;
                    for (int i = 0; i < length; i++)
                    {
                        double x = left[a * length + i], y = left[b * length + i];
                        diff += (x - y) * (x - y);
                        level += x * x + y * y;
                    }
                    Assert.True(diff > level * 0.15, $"{style.Environment}: sections {a} and {b} sound nearly alike ({diff / level:0.000})");
                }

            // The step across the join is no bigger than a usual step from one sample to the next.
            foreach (var b in (double[][])[left, right])
            {
                double rms = Math.Sqrt(Enumerable.Range(1, b.Length - 1).Average(i => (b[i] - b[i - 1]) * (b[i] - b[i - 1])));
                Assert.True(Math.Abs(b[0] - b[^1]) < 3 * rms, $"{style.Environment}: the loop jumps by {Math.Abs(b[0] - b[^1]):0.0000} at its join (usual step {rms:0.0000})");
            }
        });
    }
}
