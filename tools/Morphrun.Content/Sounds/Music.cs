using Morphrun.Content.Shared;

namespace Morphrun.Content.Sounds;

/// <summary>
/// One calm music loop per environment at 44,100 Hz stereo, at least a minute long, so that it is
/// heard whole only a few times a level and its turns still come as news on the tenth hearing.
/// A loop is a song of four-bar sections, one chord a bar: a verse, the verse again with more
/// going on, a chorus on a second progression higher up (and, in the quicker places, once more
/// fuller), a quiet break on held chords, and the verse's return that cadences on the root and
/// leads back to the top. Over the pad and the bass a lead plays two-bar motifs (the verse's and
/// the chorus's own, each answered by a varied copy, its strong beats on chord tones) with an echo
/// on the other side, and an arpeggio fills the fuller sections; the livelier places add a soft
/// kick and a shaker. Every note that rings past the loop's end, the echoes and the final low-pass
/// wrap round to its start, so it joins without a seam. Peaks at −6 dBFS (0.5), under the effects.
/// </summary>
public static class Music
{
    public const int Rate = 44100;
    public const double Peak = 0.5;
    public const int SectionBars = 4;
    /// <summary>No loop is shorter than this, in seconds.</summary>
    public const double MinSeconds = 60;

    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    private static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];

    public enum Lead { Flute, Bell, Pluck, Marimba }

    public enum Part { Verse, VerseFull, Chorus, ChorusFull, Break, Return }

    /// <summary>What makes one environment's loop its own: key, pace, the two progressions (scale degrees, a chord a bar), the lead's voice.</summary>
    public sealed record Style(string Environment, int Root, int[] Mode, int Bpm, int[] Verse, int[] Chorus,
                               Lead Voice, double MelodyDensity, double MelodyDecay, bool Lively, uint Seed);

    /// <summary>The six environments in the environment table's order.</summary>
    public static IReadOnlyList<Style> Styles { get; } =
    [
        new("meadow", 60, Major, 96, [0, 4, 5, 3], [3, 4, 2, 5], Lead.Flute, 0.5, 0.35, true, 11),
        new("desert", 62, Dorian, 84, [0, 6, 5, 6], [3, 2, 6, 4], Lead.Pluck, 0.45, 0.3, true, 12),
        new("snowfield", 57, Minor, 72, [5, 3, 0, 4], [2, 6, 3, 4], Lead.Bell, 0.35, 0.9, false, 13),
        new("lagoon", 65, Major, 92, [0, 3, 1, 4], [5, 3, 0, 4], Lead.Marimba, 0.55, 0.25, true, 14),
        new("night", 64, Minor, 70, [0, 5, 2, 6], [3, 0, 5, 4], Lead.Bell, 0.3, 0.8, false, 15),
        new("autumn", 67, Major, 88, [0, 2, 3, 4], [5, 1, 3, 4], Lead.Flute, 0.45, 0.45, false, 16),
    ];

    /// <summary>Samples a beat, rounded up so that the loop is never short of its minute.</summary>
    public static int BeatSamples(Style s) => (60 * Rate + s.Bpm - 1) / s.Bpm;

    /// <summary>The song's sections: as many four-bar sections as a minute needs, five or more.</summary>
    public static IReadOnlyList<Part> Sections(Style s)
    {
        double sectionSeconds = (double)BeatSamples(s) * 4 * SectionBars / Rate;
        int n = Math.Max(5, (int)Math.Ceiling(MinSeconds / sectionSeconds - 1e-9));
        var parts = new List<Part> { Part.Verse, Part.VerseFull, Part.Chorus };
        for (int extra = 0; parts.Count < n - 2; extra++) parts.Add(extra % 2 == 0 ? Part.ChorusFull : Part.VerseFull);
        parts.Add(Part.Break);
        parts.Add(Part.Return);
        return parts;
    }

    /// <summary>The loop's left and right channels.</summary>
    public static (double[] Left, double[] Right) Render(Style s)
    {
        int beat = BeatSamples(s), bar = 4 * beat;
        var sections = Sections(s);
        int length = sections.Count * SectionBars * bar;
        var mix = new Mix(new double[length], new double[length]);
        var lead = new Mix(new double[length], new double[length]);
        double beatSeconds = (double)beat / Rate;
        var rnd = new SeededRandom(s.Seed);
        var verseMotif = Motif(rnd, s.MelodyDensity);
        var chorusMotif = Motif(rnd, s.MelodyDensity + 0.1);

        for (int si = 0; si < sections.Count; si++)
        {
            var part = sections[si];
            var chords = part switch
            {
                Part.Chorus or Part.ChorusFull => s.Chorus,
                // The fuller verse turns round on the chorus's last chord.
                Part.VerseFull => [s.Verse[0], s.Verse[1], s.Verse[2], s.Chorus[3]],
                _ => s.Verse,
            };
            int sectionStart = si * SectionBars * bar;
            for (int b = 0; b < SectionBars; b++)
            {
                int degree = chords[b];
                int at = sectionStart + b * bar;
                Pad(mix, s, degree, at, beatSeconds, part == Part.Break, inversion: part switch { Part.VerseFull or Part.ChorusFull => 1, Part.Return => 2, _ => 0 });
                Bass(mix, s, part, degree, at, beat);
                if (part is Part.VerseFull or Part.Chorus or Part.ChorusFull or Part.Break or Part.Return)
                    Arpeggio(mix, s, part, degree, at, beat, rnd);
                if (s.Lively && part is Part.VerseFull or Part.ChorusFull or Part.Return) Kick(mix, at, beat);
                if (s.Lively && part is not Part.Break and not Part.Verse) Shaker(mix, at, beat, rnd, part == Part.ChorusFull);
            }
            // The lead: a motif over two bars, then its varied answer over the next two.
            if (part == Part.Break)
            {
                LongNotes(lead, s, chords, sectionStart, bar, beatSeconds);
                continue;
            }
            var motif = part is Part.Chorus or Part.ChorusFull ? chorusMotif : verseMotif;
            // The chorus sits higher; the return a third over the verse, ornamented.
            int lift = part switch { Part.Chorus or Part.ChorusFull => 3, Part.Return => 2, _ => 0 };
            bool busy = part is Part.VerseFull or Part.ChorusFull or Part.Return;
            bool last = si == sections.Count - 1;
            Phrase(lead, s, motif, chords, 0, sectionStart, beat, lift, variation: busy ? 1 : 0, rnd, cadence: false);
            Phrase(lead, s, motif, chords, 2, sectionStart + 2 * bar, beat, lift, variation: busy ? 3 : 2, rnd, cadence: last);
        }

        Echo(lead, mix, 3 * beat / 2, 0.3);
        foreach (var ch in (double[][])[mix.Left, mix.Right])
        {
            Synth.LowPass(ch, 7000, Rate, loop: true);
        }
        Synth.Normalise(Peak, mix.Left, mix.Right);
        return (mix.Left, mix.Right);
    }

    private sealed record Mix(double[] Left, double[] Right)
    {
        public void Add(int start, double seconds, double pan, Func<double, double> voice) =>
            Synth.AddStereo(Left, Right, Rate, start, seconds, pan, voice, wrap: true);
    }

    /// <summary>A motif: its notes over two bars, as (eighth from its start, scale steps from its first note).</summary>
    private static List<(int Slot, int Step)> Motif(SeededRandom rnd, double density)
    {
        var notes = new List<(int, int)> { (0, 0) };
        int step = 0;
        for (int slot = 1; slot < 15; slot++)
        {
            // Strong beats are likelier to sound, so the rhythm has a pulse.
            double chance = slot % 4 == 0 ? density + 0.3 : slot % 2 == 0 ? density : density * 0.55;
            if (rnd.Next() >= chance) continue;
            step = Math.Clamp(step + rnd.RandInt(-2, 2), -3, 5);
            notes.Add((slot, step));
        }
        return notes;
    }

    /// <summary>
    /// Plays a motif over bars <paramref name="firstBar"/> and the next of the section's chords.
    /// Variation 0 plays it as it is; 1 ornaments it (a passing note before its strong beats);
    /// 2 answers it a third lower with its tail turned; 3 answers it a step higher. A cadence
    /// ends on the root, held.
    /// </summary>
    private static void Phrase(Mix lead, Style s, List<(int Slot, int Step)> motif, int[] chords, int firstBar, int start, int beat,
                               int lift, int variation, SeededRandom rnd, bool cadence)
    {
        int eighth = beat / 2;
        int baseStep = 7 + lift + (variation == 2 ? -2 : variation == 3 ? 1 : 0);
        for (int i = 0; i < motif.Count; i++)
        {
            var (slot, step) = motif[i];
            bool tail = i >= motif.Count - 2;
            if (cadence && slot >= 12) break;
            int chord = chords[firstBar + slot / 8];
            int target = baseStep + step + (variation == 2 && tail ? rnd.RandInt(1, 2) : 0);
            // Strong beats land on a tone of the bar's chord.
            if (slot % 4 == 0) target = NearestChordTone(target, chord);
            int next = i + 1 < motif.Count ? motif[i + 1].Slot : 16;
            double seconds = Math.Min(4, (next - slot) * eighth * 1.6 / Rate + s.MelodyDecay * 2);
            Note(lead, s, ScaleNote(s, target, 0), start + slot * eighth, seconds, 0.2, -0.25);
            if (variation == 1 && slot % 4 == 0 && slot > 0 && rnd.Next() < 0.6)
                Note(lead, s, ScaleNote(s, target + 1, 0), start + (slot - 1) * eighth + eighth / 2, 0.4, 0.11, -0.25);
        }
        if (cadence)
        {
            Note(lead, s, ScaleNote(s, 7, 0), start + 12 * eighth, 3.5, 0.22, -0.25);
        }
    }

    /// <summary>The break's lead: one long note a bar, the chord's third or fifth, quietly.</summary>
    private static void LongNotes(Mix lead, Style s, int[] chords, int start, int bar, double beatSeconds)
    {
        for (int b = 0; b < SectionBars; b++)
        {
            int step = chords[b] + (b % 2 == 0 ? 2 : 4) + 7;
            Note(lead, s, ScaleNote(s, step, 0), start + b * bar, 4 * beatSeconds * 1.2, 0.14, -0.2);
        }
    }

    private static int NearestChordTone(int step, int degree)
    {
        int best = step, distance = int.MaxValue;
        for (int k = -14; k <= 14; k++)
        {
            int tone = degree + 2 * ExactMath.Mod(k, 3) + 7 * ExactMath.FloorDiv(k, 3);
            int d = Math.Abs(tone - step);
            if (d < distance || (d == distance && tone < best))
            {
                best = tone;
                distance = d;
            }
        }
        return best;
    }

    /// <summary>One lead note in the style's voice.</summary>
    private static void Note(Mix mix, Style s, int midi, int start, double seconds, double gain, double pan)
    {
        double f = Synth.Note(midi), decay = s.MelodyDecay;
        Func<double, double> voice = s.Voice switch
        {
            // A breathy sine that swells in, with a slow vibrato after its start.
            Lead.Flute => t => gain * (Synth.Sine(f * t + 0.0015 * f * t * Synth.Sine(5 * t) * Math.Min(1, t * 3)) + 0.18 * Synth.Sine(2 * f * t)) *
                              (t < 0.05 ? t / 0.05 : 1) * Synth.Exp(-t / (decay * 3)) * Synth.Swell(t, 0.01, 0.12, seconds),
            Lead.Bell => t => gain * (Synth.Sine(f * t) + 0.35 * Synth.Sine(2.76 * f * t) * Synth.Exp(-t * 4) + 0.15 * Synth.Sine(5.4 * f * t) * Synth.Exp(-t * 9)) *
                             Synth.Pluck(t, 0.004, decay) * Synth.Swell(t, 0.001, 0.05, seconds),
            Lead.Pluck => t => gain * (Synth.Sine(f * t) + 0.5 * Synth.Sine(2 * f * t) * Synth.Exp(-t * 7) + 0.3 * Synth.Sine(3 * f * t) * Synth.Exp(-t * 12)) *
                              Synth.Pluck(t, 0.003, decay) * Synth.Swell(t, 0.001, 0.05, seconds),
            _ => t => gain * (Synth.Sine(f * t) + 0.4 * Synth.Sine(4 * f * t) * Synth.Exp(-t * 25)) *
                      Synth.Pluck(t, 0.002, decay) * Synth.Swell(t, 0.001, 0.05, seconds),
        };
        mix.Add(start, seconds, pan, voice);
    }

    /// <summary>
    /// The bar's chord: each tone two slightly detuned sines, one each side, swelling over the bar
    /// and a little past it; the fuller parts voice it from its third up, the return from its fifth (the lower
    /// tones an octave higher).
    /// </summary>
    private static void Pad(Mix mix, Style s, int degree, int at, double beatSeconds, bool held, int inversion)
    {
        double length = 4 * beatSeconds * (held ? 1.6 : 1.25);
        double gain = held ? 0.085 : 0.065;
        for (int k = inversion; k < 3 + inversion; k++)
        {
            double f = Synth.Note(ScaleNote(s, degree + 2 * (k % 3) + 7 * (k / 3), 0));
            mix.Add(at, length, -0.6, t => gain * (Synth.Sine(f * t) + 0.2 * Synth.Sine(2 * f * t)) * Synth.Swell(t, 0.5, 0.9, length));
            mix.Add(at, length, 0.6, t => gain * (Synth.Sine(f * 1.004 * t) + 0.2 * Synth.Sine(2.008 * f * t)) * Synth.Swell(t, 0.5, 0.9, length));
        }
    }

    /// <summary>The root two octaves down: on beats one and three in the verse, a root-fifth walk in the fuller parts, one long note in the break.</summary>
    private static void Bass(Mix mix, Style s, Part part, int degree, int at, int beat)
    {
        double root = Synth.Note(ScaleNote(s, degree, -2)), fifth = Synth.Note(ScaleNote(s, degree + 4, -2));
        double beatSeconds = (double)beat / Rate;
        void Hit(int offset, double f, double seconds, double gain) =>
            mix.Add(at + offset, seconds, 0, t => gain * (Synth.Sine(f * t) + 0.3 * Synth.Sine(2 * f * t)) * Synth.Pluck(t, 0.015, 0.4) * Synth.Swell(t, 0.001, 0.05, seconds));
        switch (part)
        {
            case Part.Break:
                Hit(0, root, 4 * beatSeconds, 0.22);
                break;
            case Part.Verse:
                Hit(0, root, 2 * beatSeconds, 0.3);
                Hit(2 * beat, root, 2 * beatSeconds, 0.26);
                break;
            default:
                Hit(0, root, 1.5 * beatSeconds, 0.3);
                Hit(3 * beat / 2, root, 0.5 * beatSeconds, 0.18);
                Hit(2 * beat, fifth, 1.5 * beatSeconds, 0.26);
                Hit(7 * beat / 2, root, 0.5 * beatSeconds, 0.18);
                break;
        }
    }

    /// <summary>The chord's tones up and down in eighths, soft and to the right; the break's is slower and sparser.</summary>
    private static void Arpeggio(Mix mix, Style s, Part part, int degree, int at, int beat, SeededRandom rnd)
    {
        int[] pattern = part == Part.Chorus || part == Part.ChorusFull ? [0, 2, 4, 7, 4, 2, 4, 7] : [0, 4, 2, 4, 7, 4, 2, 4];
        int step = part == Part.Break ? beat : beat / 2;
        double gain = part == Part.Break ? 0.07 : 0.06;
        for (int i = 0; i * step < 4 * beat; i++)
        {
            if (part == Part.Break && rnd.Next() < 0.35) continue;
            double f = Synth.Note(ScaleNote(s, degree + pattern[i % pattern.Length], 1));
            mix.Add(at + i * step, 0.6, 0.45, t => gain * (Synth.Sine(f * t) + 0.25 * Synth.Sine(3 * f * t) * Synth.Exp(-t * 20)) * Synth.Pluck(t, 0.003, 0.18));
        }
    }

    /// <summary>A soft kick on beats one and three: a sine falling from about 120 Hz to 50.</summary>
    private static void Kick(Mix mix, int at, int beat)
    {
        for (int hit = 0; hit < 2; hit++)
            mix.Add(at + hit * 2 * beat, 0.3, 0, t => 0.32 * Synth.Sine(50 * t + 70 * 0.04 * (1 - Synth.Exp(-t / 0.04))) * Synth.Pluck(t, 0.002, 0.09));
    }

    /// <summary>A shaker on the off-beats (on every eighth when busy), each a short burst of high noise alternating sides.</summary>
    private static void Shaker(Mix mix, int at, int beat, SeededRandom rnd, bool busy)
    {
        int eighth = beat / 2;
        int n = (int)(0.05 * Rate);
        for (int slot = busy ? 0 : 1; slot < 8; slot += busy ? 1 : 2)
        {
            var burst = new double[n];
            for (int i = 0; i < n; i++) burst[i] = rnd.Uniform(-1, 1);
            var low = (double[])burst.Clone();
            Synth.LowPass(low, 4000, Rate, loop: false);
            double gain = slot % 2 == 1 ? 0.05 : 0.03;
            mix.Add(at + slot * eighth, 0.05, slot % 4 == 1 ? -0.35 : 0.35, t =>
            {
                int i = Math.Min(n - 1, (int)(t * Rate));
                return gain * (burst[i] - low[i]) * Synth.Pluck(t, 0.003, 0.012);
            });
        }
    }

    /// <summary>Adds the lead and its echo (each side's copy heard on the other side, <paramref name="delay"/> later) into the mix.</summary>
    private static void Echo(Mix lead, Mix mix, int delay, double gain)
    {
        int n = mix.Left.Length;
        for (int i = 0; i < n; i++)
        {
            int from = ExactMath.Mod(i - delay, n), twice = ExactMath.Mod(i - 2 * delay, n);
            mix.Left[i] += lead.Left[i] + gain * lead.Right[from] + gain * gain * lead.Left[twice];
            mix.Right[i] += lead.Right[i] + gain * lead.Left[from] + gain * gain * lead.Right[twice];
        }
    }

    /// <summary>The MIDI note of a scale degree (0-based, may pass 6) in the style's key, <paramref name="octave"/> octaves from the root's.</summary>
    private static int ScaleNote(Style s, int degree, int octave) =>
        s.Root + 12 * (octave + ExactMath.FloorDiv(degree, 7)) + s.Mode[ExactMath.Mod(degree, 7)];
}
