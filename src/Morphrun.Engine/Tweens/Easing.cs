/*
 * Turns a linear progress value into a shaped one, so that a motion can speed up, slow down,
 * overshoot or bounce. Evaluate is the way in: it settles the two ends itself, then picks a
 * formula by the enum value. Most families exist only as a private "in" curve, which Out and InOut
 * take as a delegate and reshape; sine is written out for each form, and bounce starts from its
 * "out" curve. Nothing here holds state, so the result depends on the arguments alone.
 */
namespace Morphrun.Engine.Tweens;

/// <summary>How a motion's progress (0 to 1) is shaped: linear, or the in, out and in-out forms of ten curve families.</summary>
public enum Easing
{
    Linear,
    SineIn, SineOut, SineInOut,
    QuadIn, QuadOut, QuadInOut,
    CubicIn, CubicOut, CubicInOut,
    QuartIn, QuartOut, QuartInOut,
    QuintIn, QuintOut, QuintInOut,
    ExpoIn, ExpoOut, ExpoInOut,
    CircIn, CircOut, CircInOut,
    BackIn, BackOut, BackInOut,
    ElasticIn, ElasticOut, ElasticInOut,
    BounceIn, BounceOut, BounceInOut,
}

/// <summary>The easing curves. Every curve maps 0 to 0 and 1 to 1; back and elastic overshoot in between.</summary>
public static class Eases
{
    /// <summary>
    /// Sets how far Back dips: with this value the "in" curve falls to about -0.1 near t = 0.42
    /// before it rises to 1.
    /// </summary>
    private const float BackOvershoot = 1.70158f;
    private const float ElasticPeriod = 0.3f;

    /// <summary>The eased progress for <paramref name="t"/> (clamped to 0 ... 1).</summary>
    public static float Evaluate(Easing easing, float t)
    {
        // Returning the ends exactly keeps rounding out of the final value, and the curves below
        // see only progress strictly between 0 and 1.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        return easing switch
        {
            Easing.Linear => t,
            Easing.SineIn => 1f - MathF.Cos(t * MathF.PI / 2f),
            Easing.SineOut => MathF.Sin(t * MathF.PI / 2f),
            Easing.SineInOut => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Easing.QuadIn => Power(t, 2),
            Easing.QuadOut => Out(Power, t, 2),
            Easing.QuadInOut => InOut(Power, t, 2),
            Easing.CubicIn => Power(t, 3),
            Easing.CubicOut => Out(Power, t, 3),
            Easing.CubicInOut => InOut(Power, t, 3),
            Easing.QuartIn => Power(t, 4),
            Easing.QuartOut => Out(Power, t, 4),
            Easing.QuartInOut => InOut(Power, t, 4),
            Easing.QuintIn => Power(t, 5),
            Easing.QuintOut => Out(Power, t, 5),
            Easing.QuintInOut => InOut(Power, t, 5),
            Easing.ExpoIn => Expo(t, 0),
            Easing.ExpoOut => Out(Expo, t, 0),
            Easing.ExpoInOut => InOut(Expo, t, 0),
            Easing.CircIn => Circ(t, 0),
            Easing.CircOut => Out(Circ, t, 0),
            Easing.CircInOut => InOut(Circ, t, 0),
            Easing.BackIn => Back(t, 0),
            Easing.BackOut => Out(Back, t, 0),
            Easing.BackInOut => InOut(Back, t, 0),
            Easing.ElasticIn => Elastic(t, 0),
            Easing.ElasticOut => Out(Elastic, t, 0),
            Easing.ElasticInOut => InOut(Elastic, t, 0),
            Easing.BounceIn => 1f - Bounce(1f - t),
            Easing.BounceOut => Bounce(t),
            Easing.BounceInOut => t < 0.5f ? (1f - Bounce(1f - 2f * t)) / 2f : (1f + Bounce(2f * t - 1f)) / 2f,
            _ => t,
        };
    }

    // Each family is written once as its "in" curve; "out" mirrors it and "in-out" joins the two halves.
    private static float Out(Func<float, int, float> curveIn, float t, int k) => 1f - curveIn(1f - t, k);

    /// <summary>
    /// Both halves meet at 0.5, because the curve reaches 1 there: with Power and k = 2, t = 0.25
    /// gives 0.125 and t = 0.75 gives 0.875.
    /// </summary>
    private static float InOut(Func<float, int, float> curveIn, float t, int k) =>
        t < 0.5f ? curveIn(2f * t, k) / 2f : 1f - curveIn(2f - 2f * t, k) / 2f;

    private static float Power(float t, int k)
    {
        float r = t;
        for (int i = 1; i < k; i++) r *= t;
        return r;
    }

    /// <summary>
    /// The unused int lets this curve fit the delegate type that Out and InOut expect. Near 0 the
    /// power is still about 0.001, hence the explicit 0.
    /// </summary>
    private static float Expo(float t, int _) => t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));

    /// <summary>
    /// The Max keeps the root's argument from going negative, which would give NaN.
    /// </summary>
    private static float Circ(float t, int _) => 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));

    private static float Back(float t, int _) => t * t * ((BackOvershoot + 1f) * t - BackOvershoot);

    private static float Elastic(float t, int _)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // A quarter period of shift puts the sine at -1 when t = 1, so the negated product ends on
        // 1 whatever the period.
        const float s = ElasticPeriod / 4f;
        return -(MathF.Pow(2f, 10f * (t - 1f)) * MathF.Sin((t - 1f - s) * (2f * MathF.PI) / ElasticPeriod));
    }

    private static float Bounce(float t)
    {
        // As n is d squared, each parabola reaches 1 where it meets the next; the added constants
        // are the low points between bounces, such as 0.75 at t = 1.5 / d.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
