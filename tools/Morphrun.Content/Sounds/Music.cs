using Morphrun.Content.Shared;

namespace Morphrun.Content.Sounds;

/// <summary>
/// One calm music loop per environment at 16,000 Hz mono: eight bars of four beats over a
/// four-chord progression (two bars a chord), a soft pad, a bass on beats one and three, a
/// seeded pentatonic melody and, for the livelier places, a quiet shaker. Every note that rings
/// past the loop's end is wrapped to its start and the final low-pass runs round the loop twice,
/// so the loop joins without a seam. Peaks at −6 dBFS (0.5), under the effects.
/// </summary>
public static class Music
{
    public const int Rate = 16000;
    public const double Peak = 0.5;
    public const int Bars = 8;

    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    private static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];

    /// <summary>What makes one environment's loop its own.</summary>
    public sealed record Style(string Environment, int Root, int[] Mode, int Bpm, int[] Progression,
                               double MelodyDensity, double MelodyDecay, bool Shaker, uint Seed);

    /// <summary>The six environments in the environment table's order.</summary>
    public static IReadOnlyList<Style> Styles { get; } =
    [
        new("meadow", 60, Major, 96, [0, 4, 5, 3], 0.45, 0.35, true, 11),
        new("desert", 62, Dorian, 84, [0, 6, 5, 6], 0.35, 0.5, true, 12),
        new("snowfield", 57, Minor, 72, [5, 3, 0, 4], 0.3, 0.9, false, 13),
        new("lagoon", 65, Major, 92, [0, 3, 1, 4], 0.5, 0.25, true, 14),
        new("night", 64, Minor, 66, [0, 5, 2, 6], 0.22, 0.8, false, 15),
        new("autumn", 67, Major, 88, [0, 2, 3, 4], 0.4, 0.45, false, 16),
    ];

    public static int BeatSamples(Style s) => (int)Math.Round(Rate * 60.0 / s.Bpm);

    public static double[] Render(Style s)
    {
        int beat = BeatSamples(s);
        var b = new double[beat * 4 * Bars];
        double beatSeconds = (double)beat / Rate;
        var rnd = new SeededRandom(s.Seed);

        for (int c = 0; c < s.Progression.Length; c++)
        {
            int degree = s.Progression[c];
            int chordStart = c * 8 * beat;
            // Pad: the chord's three tones, two slightly detuned sines each, swelling in and out over 8 beats plus an overlap.
            for (int k = 0; k < 3; k++)
            {
                double f = Synth.Note(ScaleNote(s, degree + 2 * k, 0));
                double length = 9 * beatSeconds;
                Synth.Add(b, Rate, chordStart, length, t =>
                    0.1 * (Synth.Sine(f * t) + Synth.Sine(f * 1.003 * t) + 0.25 * Synth.Sine(2 * f * t)) *
                    Synth.Swell(t, 1.2, 1.6, length), wrap: true);
            }
            // Bass: the root two octaves down, on beats one and three.
            double bass = Synth.Note(ScaleNote(s, degree, -2));
            for (int hit = 0; hit < 4; hit++)
                Synth.Add(b, Rate, chordStart + hit * 2 * beat, 2 * beatSeconds, t =>
                    0.3 * (Synth.Sine(bass * t) + 0.3 * Synth.Sine(2 * bass * t)) * Synth.Pluck(t, 0.02, 0.45), wrap: true);
        }

        // Melody: a walk over the pentatonic of the key, on a grid of eighth notes, ending each half on the root.
        int[] penta = s.Mode == Major ? [0, 1, 2, 4, 5] : [0, 2, 3, 4, 6];
        int place = 5;
        int eighth = beat / 2;
        for (int slot = 0; slot < Bars * 8; slot++)
        {
            bool cadence = slot % 32 == 30;
            if (!cadence && rnd.Next() >= s.MelodyDensity) continue;
            place = cadence ? 5 : Math.Clamp(place + rnd.RandInt(-2, 2), 0, 10);
            int midi = ScaleNote(s, penta[place % 5] + 7 * (place / 5), 0);
            double f = Synth.Note(midi);
            double length = s.MelodyDecay * 5;
            double gain = cadence ? 0.2 : 0.16 + 0.06 * rnd.Next();
            Synth.Add(b, Rate, slot * eighth, length, t =>
                gain * (Synth.Sine(f * t) + 0.25 * Synth.Sine(2 * f * t) * Synth.Exp(-t * 6) + 0.08 * Synth.Sine(3 * f * t)) *
                Synth.Pluck(t, 0.008, s.MelodyDecay), wrap: true);
        }

        if (s.Shaker) AddShaker(b, beat, rnd);

        Synth.LowPass(b, 5000, Rate, loop: true);
        Synth.Normalise(b, Peak);
        return b;
    }

    /// <summary>A soft shaker on the off-beats: high-passed noise (noise less its low-passed self) in short bursts.</summary>
    private static void AddShaker(double[] b, int beat, SeededRandom rnd)
    {
        var noise = new double[b.Length];
        for (int i = 0; i < noise.Length; i++) noise[i] = rnd.Uniform(-1, 1);
        var low = (double[])noise.Clone();
        Synth.LowPass(low, 3000, Rate, loop: true);
        for (int i = 0; i < noise.Length; i++) noise[i] -= low[i];
        int eighth = beat / 2;
        for (int slot = 1; slot < Bars * 8; slot += 2)
        {
            int start = slot * eighth;
            for (int i = 0; i < eighth; i++)
            {
                int at = (start + i) % b.Length;
                b[at] += 0.05 * noise[at] * Synth.Pluck((double)i / Rate, 0.004, 0.03);
            }
        }
    }

    /// <summary>The MIDI note of a scale degree (0-based, may pass 6) in the style's key, <paramref name="octave"/> octaves from the root's.</summary>
    private static int ScaleNote(Style s, int degree, int octave) =>
        s.Root + 12 * (octave + ExactMath.FloorDiv(degree, 7)) + s.Mode[ExactMath.Mod(degree, 7)];
}
