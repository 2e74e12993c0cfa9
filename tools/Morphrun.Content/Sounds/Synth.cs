namespace Morphrun.Content.Sounds;

/// <summary>
/// The sound generator's building blocks: a sine, an exponential and the note table made from
/// plain additions and multiplications only, so every machine computes the same last bit and the
/// committed sound files come out byte for byte the same; mixing into a buffer, optionally wrapping past
/// its end (a loop's tails sound again at its start), in mono or panned into stereo, and a one-pole low-pass.
/// </summary>
public static class Synth
{
    private const double TwoPi = 6.283185307179586;

    /// <summary>The twelve equal-tempered semitone ratios of one octave, as constants (no power function).</summary>
    private static readonly double[] Semitones =
    [
        1.0, 1.0594630943592953, 1.122462048309373, 1.189207115002721, 1.2599210498948732, 1.3348398541700344,
        1.4142135623730951, 1.4983070768766815, 1.5874010519681994, 1.681792830507429, 1.7817974362806785, 1.887748625363387,
    ];

    /// <summary>sin(2π·turns), from a folded odd polynomial (error below 1e-9).</summary>
    public static double Sine(double turns)
    {
        double x = turns - Math.Floor(turns);
        if (x >= 0.5) x -= 1.0;
        if (x > 0.25) x = 0.5 - x;
        else if (x < -0.25) x = -0.5 - x;
        double a = x * TwoPi, a2 = a * a;
        return a * (1 + a2 * (-1.0 / 6 + a2 * (1.0 / 120 + a2 * (-1.0 / 5040 + a2 * (1.0 / 362880 + a2 * (-1.0 / 39916800 + a2 / 6227020800.0))))));
    }

    /// <summary>e^x by halving to a small argument, a series, and squaring back.</summary>
    public static double Exp(double x)
    {
        int halvings = 0;
        while (Math.Abs(x) > 0.25)
        {
            x *= 0.5;
            halvings++;
        }
        double term = 1, sum = 1;
        for (int k = 1; k <= 12; k++)
        {
            term *= x / k;
            sum += term;
        }
        for (int i = 0; i < halvings; i++) sum *= sum;
        return sum;
    }

    /// <summary>The frequency of a MIDI note number (69 = A 440 Hz).</summary>
    public static double Note(int midi)
    {
        int fromA = midi - 69;
        int octave = (int)Math.Floor(fromA / 12.0);
        double f = 440.0 * Semitones[fromA - octave * 12];
        for (int i = 0; i < octave; i++) f *= 2;
        for (int i = 0; i > octave; i--) f *= 0.5;
        return f;
    }

    /// <summary>
    /// Adds <paramref name="voice"/> (seconds since the note began → sample) into
    /// <paramref name="buffer"/> from sample <paramref name="start"/> for <paramref name="seconds"/>;
    /// with <paramref name="wrap"/> what runs past the end comes round to the start.
    /// </summary>
    public static void Add(double[] buffer, int rate, int start, double seconds, Func<double, double> voice, bool wrap)
    {
        int count = (int)(seconds * rate);
        for (int i = 0; i < count; i++)
        {
            int at = start + i;
            if (at >= buffer.Length)
            {
                if (!wrap) break;
                at %= buffer.Length;
            }
            buffer[at] += voice((double)i / rate);
        }
    }

    /// <summary>
    /// <see cref="Add"/> into a stereo pair, placed by <paramref name="pan"/> (−1 left … 1 right)
    /// at equal power, so a note keeps its loudness wherever it stands.
    /// </summary>
    public static void AddStereo(double[] left, double[] right, int rate, int start, double seconds, double pan, Func<double, double> voice, bool wrap)
    {
        double turn = (Math.Clamp(pan, -1, 1) + 1) / 8;
        double gl = Sine(turn + 0.25), gr = Sine(turn);
        int count = (int)(seconds * rate);
        for (int i = 0; i < count; i++)
        {
            int at = start + i;
            if (at >= left.Length)
            {
                if (!wrap) break;
                at %= left.Length;
            }
            double v = voice((double)i / rate);
            left[at] += gl * v;
            right[at] += gr * v;
        }
    }

    /// <summary>A one-pole low-pass; on a loop it runs round twice so the filter carries no seam at the join.</summary>
    public static void LowPass(double[] buffer, double cutoffHz, int rate, bool loop)
    {
        double k = 1 - Exp(-TwoPi * cutoffHz / rate);
        double y = 0;
        if (loop)
            foreach (var v in buffer) y += k * (v - y);
        for (int i = 0; i < buffer.Length; i++)
        {
            y += k * (buffer[i] - y);
            buffer[i] = y;
        }
    }

    /// <summary>Attack-then-exponential-decay envelope: 0 at t = 0, 1 after <paramref name="attack"/>, then e^(−t/decay).</summary>
    public static double Pluck(double t, double attack, double decay) =>
        t < attack ? t / attack : Exp(-(t - attack) / decay);

    /// <summary>A smooth rise over <paramref name="attack"/>, a hold, and a smooth fall over <paramref name="release"/> to 0 at <paramref name="length"/>.</summary>
    public static double Swell(double t, double attack, double release, double length)
    {
        if (t <= 0 || t >= length) return 0;
        double a = t < attack ? Smooth(t / attack) : 1;
        double r = t > length - release ? Smooth((length - t) / release) : 1;
        return a * r;
    }

    private static double Smooth(double u) => u * u * (3 - 2 * u);

    /// <summary>Scales the buffers alike so that the largest magnitude in any of them is <paramref name="peak"/>.</summary>
    public static void Normalise(double peak, params double[][] buffers)
    {
        double max = 0;
        foreach (var b in buffers)
            foreach (var v in b) max = Math.Max(max, Math.Abs(v));
        if (max == 0) return;
        double s = peak / max;
        foreach (var b in buffers)
            for (int i = 0; i < b.Length; i++) b[i] *= s;
    }
}
