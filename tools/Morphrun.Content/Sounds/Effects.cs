using Morphrun.Content.Shared;

namespace Morphrun.Content.Sounds;

/// <summary>
/// The short effects at 22,050 Hz mono, each a few tenths of a second and peaking at −3 dBFS
/// (0.7), so that no effect is louder than another and the music (quieter still) sits under them.
/// Bright, rising shapes for good moments (pick-ups, good gates, the win), falling and rougher
/// ones for bad moments (bad gates, death); noise for soft, physical things (fur, tape, landing).
/// </summary>
public static class Effects
{
    public const int Rate = 22050;
    public const double Peak = 0.7;

    /// <summary>Every effect by its resource name under Sounds/.</summary>
    public static IReadOnlyList<(string Name, Func<double[]> Make)> All { get; } =
    [
        ("pickup", Pickup), ("fur_heap", FurHeap), ("tape_roll1", () => TapeRoll(1, 0)), ("tape_roll2", () => TapeRoll(2, 3)),
        ("gate_good", GateGood), ("gate_bad", GateBad), ("spring", Spring), ("land", Land), ("death", Death),
        ("win", Win), ("click", Click), ("coin", Coin),
    ];

    private static double[] Buffer(double seconds) => new double[(int)(seconds * Rate)];

    private static double[] Done(double[] b)
    {
        Synth.Normalise(b, Peak);
        FadeEdges(b);
        return b;
    }

    /// <summary>A few milliseconds of fade at both ends, so no effect starts or stops with a click.</summary>
    private static void FadeEdges(double[] b)
    {
        int n = Math.Min(b.Length / 4, Rate / 250);
        for (int i = 0; i < n; i++)
        {
            double g = (double)i / n;
            b[i] *= g;
            b[^(i + 1)] *= g;
        }
    }

    /// <summary>A tone with a little second harmonic, for chimes.</summary>
    private static double Bell(double f, double t) => Synth.Sine(f * t) + 0.3 * Synth.Sine(2 * f * t) + 0.1 * Synth.Sine(3.01 * f * t);

    private static double[] Pickup()
    {
        var b = Buffer(0.22);
        Synth.Add(b, Rate, 0, 0.1, t => Bell(Synth.Note(88), t) * Synth.Pluck(t, 0.004, 0.05), false);
        Synth.Add(b, Rate, (int)(0.06 * Rate), 0.16, t => Bell(Synth.Note(95), t) * Synth.Pluck(t, 0.004, 0.06), false);
        return Done(b);
    }

    private static double[] FurHeap()
    {
        var b = Buffer(0.4);
        var rnd = new SeededRandom(401);
        var noise = new double[b.Length];
        for (int i = 0; i < noise.Length; i++) noise[i] = rnd.Uniform(-1, 1) * Synth.Swell((double)i / Rate, 0.03, 0.3, 0.4);
        Synth.LowPass(noise, 1800, Rate, loop: false);
        Synth.LowPass(noise, 1800, Rate, loop: false);
        for (int i = 0; i < b.Length; i++) b[i] = noise[i] * 3;
        Synth.Add(b, Rate, 0, 0.2, t => 0.4 * Synth.Sine(140 * t - 40 * t * t) * Synth.Pluck(t, 0.005, 0.05), false);
        return Done(b);
    }

    /// <summary>A rolling rumble: low noise that flutters as the roll turns; the second is a little higher and faster.</summary>
    private static double[] TapeRoll(int which, int seedShift)
    {
        double length = 0.8;
        var b = Buffer(length);
        var rnd = new SeededRandom((uint)(500 + seedShift));
        double turn = which == 1 ? 11 : 14;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Rate;
            double flutter = 0.55 + 0.45 * Synth.Sine(turn * t);
            b[i] = rnd.Uniform(-1, 1) * flutter * Synth.Swell(t, 0.04, 0.25, length);
        }
        Synth.LowPass(b, which == 1 ? 700 : 950, Rate, loop: false);
        Synth.LowPass(b, which == 1 ? 700 : 950, Rate, loop: false);
        double hum = which == 1 ? 70 : 85;
        Synth.Add(b, Rate, 0, length, t => 0.08 * Synth.Sine(hum * t) * Synth.Swell(t, 0.04, 0.25, length), false);
        return Done(b);
    }

    private static double[] GateGood()
    {
        var b = Buffer(0.5);
        int[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++)
        {
            double f = Synth.Note(notes[i]);
            Synth.Add(b, Rate, (int)(i * 0.07 * Rate), 0.5 - i * 0.07, t => Bell(f, t) * Synth.Pluck(t, 0.005, 0.09), false);
        }
        return Done(b);
    }

    private static double[] GateBad()
    {
        var b = Buffer(0.45);
        // Two low, rough tones a semitone apart falling: a buzz that says "less".
        for (int v = 0; v < 2; v++)
        {
            double f0 = Synth.Note(v == 0 ? 52 : 53);
            Synth.Add(b, Rate, 0, 0.45, t =>
            {
                double phase = f0 * t - 30 * t * t;
                double tone = Synth.Sine(phase) + 0.5 * Synth.Sine(2 * phase) + 0.33 * Synth.Sine(3 * phase) + 0.25 * Synth.Sine(4 * phase);
                return tone * Synth.Pluck(t, 0.01, 0.14);
            }, false);
        }
        Synth.LowPass(b, 2500, Rate, loop: false);
        return Done(b);
    }

    private static double[] Spring()
    {
        var b = Buffer(0.45);
        // Boing: a rising sweep with a wobble, phase as the integral of 220 Hz + 1100 Hz/s.
        Synth.Add(b, Rate, 0, 0.45, t =>
        {
            double phase = 220 * t + 550 * t * t + 0.8 * Synth.Sine(18 * t);
            return (Synth.Sine(phase) + 0.2 * Synth.Sine(2 * phase)) * Synth.Pluck(t, 0.005, 0.13);
        }, false);
        return Done(b);
    }

    private static double[] Land()
    {
        var b = Buffer(0.25);
        var rnd = new SeededRandom(601);
        var noise = new double[b.Length];
        for (int i = 0; i < noise.Length; i++) noise[i] = rnd.Uniform(-1, 1) * Synth.Pluck((double)i / Rate, 0.002, 0.025);
        Synth.LowPass(noise, 1200, Rate, loop: false);
        // A thump falling from 90 Hz, and a short scuff of noise on top.
        Synth.Add(b, Rate, 0, 0.25, t => Synth.Sine(90 * t - 70 * t * t) * Synth.Pluck(t, 0.003, 0.06), false);
        for (int i = 0; i < b.Length; i++) b[i] += noise[i] * 1.5;
        return Done(b);
    }

    private static double[] Death()
    {
        double length = 0.9;
        var b = Buffer(length);
        // Falls from 620 Hz to about 120 Hz with a slow tremolo.
        Synth.Add(b, Rate, 0, length, t =>
        {
            double phase = 620 * t - 280 * t * t;
            double tone = Synth.Sine(phase) + 0.4 * Synth.Sine(2 * phase) + 0.2 * Synth.Sine(3 * phase);
            return tone * (0.7 + 0.3 * Synth.Sine(7 * t)) * Synth.Swell(t, 0.01, 0.45, length);
        }, false);
        Synth.LowPass(b, 3000, Rate, loop: false);
        return Done(b);
    }

    private static double[] Win()
    {
        double length = 1.5;
        var b = Buffer(length);
        int[] run = [72, 76, 79, 84];
        for (int i = 0; i < run.Length; i++)
        {
            double f = Synth.Note(run[i]);
            Synth.Add(b, Rate, (int)(i * 0.11 * Rate), 0.3, t => Bell(f, t) * Synth.Pluck(t, 0.005, 0.1), false);
        }
        int[] chord = [72, 76, 79, 84, 88];
        int at = (int)(0.46 * Rate);
        foreach (var n in chord)
        {
            double f = Synth.Note(n);
            Synth.Add(b, Rate, at, length - 0.46, t => 0.6 * Bell(f, t) * (0.85 + 0.15 * Synth.Sine(5 * t)) * Synth.Pluck(t, 0.01, 0.35), false);
        }
        return Done(b);
    }

    private static double[] Click()
    {
        var b = Buffer(0.05);
        Synth.Add(b, Rate, 0, 0.05, t => (Synth.Sine(1800 * t) + 0.4 * Synth.Sine(3100 * t)) * Synth.Pluck(t, 0.001, 0.008), false);
        return Done(b);
    }

    private static double[] Coin()
    {
        var b = Buffer(0.35);
        Synth.Add(b, Rate, 0, 0.1, t => Bell(Synth.Note(83), t) * Synth.Pluck(t, 0.002, 0.04), false);
        Synth.Add(b, Rate, (int)(0.07 * Rate), 0.28, t => Bell(Synth.Note(88), t) * Synth.Pluck(t, 0.002, 0.09), false);
        return Done(b);
    }
}
