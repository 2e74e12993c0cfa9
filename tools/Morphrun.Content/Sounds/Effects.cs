using Morphrun.Content.Shared;

namespace Morphrun.Content.Sounds;

/// <summary>
/// The short effects at 44,100 Hz mono, each a few tenths of a second to a few seconds and peaking
/// at −3 dBFS (0.7), so that no effect is louder than another and the music (quieter still) sits
/// under them. Bright, rising shapes for good moments (pick-ups, good gates, a new form, the win,
/// the result screen's jingle), falling and rougher ones for bad moments (bad gates, death); noise
/// for soft, physical things (fur, tape, landing) and for the finish's cheering crowd.
/// </summary>
public static class Effects
{
    public const int Rate = 44100;
    public const double Peak = 0.7;

    /// <summary>Every effect by its resource name under Sounds/.</summary>
    public static IReadOnlyList<(string Name, Func<double[]> Make)> All { get; } =
    [
        ("pickup", Pickup), ("fur_heap", FurHeap), ("tape_roll1", () => TapeRoll(1, 0)), ("tape_roll2", () => TapeRoll(2, 3)),
        ("gate_good", GateGood), ("gate_bad", GateBad), ("spring", Spring), ("land", Land), ("death", Death),
        ("win", Win), ("click", Click), ("coin", Coin), ("form_change", FormChange), ("jingle", Jingle), ("cheer", Cheer),
    ];

    private static double[] Buffer(double seconds) => new double[(int)(seconds * Rate)];

    private static double[] Done(double[] b)
    {
        Synth.Normalise(Peak, b);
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

    /// <summary>
    /// A new form: a shimmering sweep that climbs two octaves under a rising run of chimes, a swell
    /// of airy noise with it, and a bright major chord that rings out at the top.
    /// </summary>
    private static double[] FormChange()
    {
        double length = 1.4;
        var b = Buffer(length);
        // The sweep: its pitch doubles every 0.3 s (from 330 Hz), the phase summed sample by sample.
        double phase = 0;
        for (int i = 0; i < (int)(0.62 * Rate); i++)
        {
            double t = (double)i / Rate;
            double f = 330 * Synth.Exp(t / 0.3 * 0.6931471805599453);
            phase += f / Rate;
            double tone = Synth.Sine(phase) + 0.4 * Synth.Sine(2 * phase) + 0.2 * Synth.Sine(3.003 * phase);
            b[i] += 0.35 * tone * (0.8 + 0.2 * Synth.Sine(24 * t)) * Synth.Swell(t, 0.05, 0.12, 0.62);
        }
        var rnd = new SeededRandom(701);
        var air = new double[b.Length];
        for (int i = 0; i < air.Length; i++) air[i] = rnd.Uniform(-1, 1);
        var low = (double[])air.Clone();
        Synth.LowPass(low, 2500, Rate, loop: false);
        for (int i = 0; i < air.Length; i++)
        {
            double t = (double)i / Rate;
            b[i] += 0.25 * (air[i] - low[i]) * Synth.Swell(t, 0.5, 0.35, 0.9);
        }
        int[] run = [72, 76, 79, 84, 88];
        for (int k = 0; k < run.Length; k++)
        {
            double f = Synth.Note(run[k]);
            Synth.Add(b, Rate, (int)(k * 0.1 * Rate), 0.5, t => 0.5 * Bell(f, t) * Synth.Pluck(t, 0.004, 0.12), false);
        }
        int at = (int)(0.58 * Rate);
        foreach (var n in (int[])[84, 88, 91, 96])
        {
            double f = Synth.Note(n);
            Synth.Add(b, Rate, at, length - 0.58, t => 0.45 * Bell(f, t) * (0.85 + 0.15 * Synth.Sine(6 * t)) * Synth.Pluck(t, 0.006, 0.3), false);
        }
        return Done(b);
    }

    /// <summary>
    /// The result screen's jingle, about two seconds: a short tune that hops up to the octave
    /// (da-da-da-daa, da-daaa) over a bass that walks from the fifth to the root, ending on a held chord.
    /// </summary>
    private static double[] Jingle()
    {
        double length = 2.3;
        var b = Buffer(length);
        double step = 0.13;
        (int Midi, double At, double Hold)[] tune =
        [
            (67, 0, 1), (72, 1, 1), (76, 2, 1), (79, 3, 2.5), (76, 5.5, 0.8), (84, 6.5, 6),
        ];
        foreach (var (midi, at, hold) in tune)
        {
            double f = Synth.Note(midi), seconds = Math.Min(length - at * step, hold * step + 0.5);
            Synth.Add(b, Rate, (int)(at * step * Rate), seconds, t =>
                0.55 * (Synth.Sine(f * t) + 0.35 * Synth.Sine(2 * f * t) * Synth.Exp(-t * 5) + 0.12 * Synth.Sine(3 * f * t)) *
                Synth.Pluck(t, 0.005, 0.1 + 0.1 * hold) * Synth.Swell(t, 0.001, 0.08, seconds), false);
        }
        foreach (var (midi, at) in ((int, double)[])[(43, 0), (48, 6.5)])
        {
            double f = Synth.Note(midi), seconds = at == 0 ? 6.5 * step : length - at * step;
            Synth.Add(b, Rate, (int)(at * step * Rate), seconds, t =>
                0.4 * (Synth.Sine(f * t) + 0.3 * Synth.Sine(2 * f * t)) * Synth.Pluck(t, 0.01, 0.5) * Synth.Swell(t, 0.001, 0.1, seconds), false);
        }
        int chord = (int)(6.5 * step * Rate);
        foreach (var n in (int[])[72, 76, 79])
        {
            double f = Synth.Note(n);
            Synth.Add(b, Rate, chord, length - 6.5 * step, t => 0.3 * Bell(f, t) * Synth.Pluck(t, 0.01, 0.45), false);
        }
        return Done(b);
    }

    /// <summary>
    /// A short cheer for the finish: a crowd of a dozen voices calling "ah" (buzzy tones shaped by
    /// the vowel's two resonances), each at its own pitch and moment, gliding up and wavering, with
    /// scattered claps on top; it swells in and fades over about two seconds.
    /// </summary>
    private static double[] Cheer()
    {
        double length = 2.0;
        var b = Buffer(length);
        var rnd = new SeededRandom(801);
        for (int v = 0; v < 12; v++)
        {
            double f0 = rnd.Uniform(200, 420), onset = rnd.Uniform(0, 0.18), wobble = rnd.Uniform(4.5, 7), glide = rnd.Uniform(0.15, 0.35);
            double seconds = length - onset - rnd.Uniform(0, 0.25);
            double phase = 0;
            int start = (int)(onset * Rate);
            // Each harmonic's weight by the vowel's resonances near 800 and 1200 Hz.
            var weights = new double[12];
            for (int k = 1; k <= 12; k++)
            {
                double fk = f0 * k;
                weights[k - 1] = (1.0 / k) * (0.2 + Resonance(fk, 800, 250) + 0.7 * Resonance(fk, 1200, 300));
            }
            for (int i = 0; i < (int)(seconds * Rate) && start + i < b.Length; i++)
            {
                double t = (double)i / Rate;
                double f = f0 * (1 + glide * (1 - Synth.Exp(-t / 0.12))) * (1 + 0.015 * Synth.Sine(wobble * t));
                phase += f / Rate;
                double tone = 0;
                for (int k = 0; k < weights.Length; k++) tone += weights[k] * Synth.Sine((k + 1) * phase);
                b[start + i] += 0.12 * tone * Synth.Swell(t, 0.12, 0.9, seconds);
            }
        }
        for (int c = 0; c < 26; c++)
        {
            int at = (int)(rnd.Uniform(0.05, 1.5) * Rate);
            double gain = rnd.Uniform(0.25, 0.5);
            var burst = new double[(int)(0.03 * Rate)];
            for (int i = 0; i < burst.Length; i++) burst[i] = rnd.Uniform(-1, 1);
            var low = (double[])burst.Clone();
            Synth.LowPass(low, 1200, Rate, loop: false);
            for (int i = 0; i < burst.Length && at + i < b.Length; i++)
                b[at + i] += gain * (burst[i] - low[i]) * Synth.Pluck((double)i / Rate, 0.001, 0.006);
        }
        Synth.LowPass(b, 6000, Rate, loop: false);
        return Done(b);
    }

    /// <summary>How strongly a resonance at <paramref name="centre"/> Hz, <paramref name="width"/> wide, lets <paramref name="f"/> through (1 at its centre).</summary>
    private static double Resonance(double f, double centre, double width)
    {
        double x = (f - centre) / width;
        return 1 / (1 + x * x);
    }
}
