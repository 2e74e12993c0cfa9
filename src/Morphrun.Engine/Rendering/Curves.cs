/*
 * Supplies numbers and colours that vary by chance or over time. The two min/max structs draw a
 * new value at each evaluation, and a plain constant converts to them implicitly; the curve and
 * the gradient map a time to a value by blending the two keys around it. The caller passes in the
 * random source or the time, and evaluating changes no field here. Nothing sorts or checks the
 * keys, so whoever fills a list must keep it in increasing time.
 */
using System.Numerics;

namespace Morphrun.Engine.Rendering;

/// <summary>A float that is either constant or drawn between two bounds (both included).</summary>
[Serializable]
public struct ParticleValue
{
    public float min;
    public float max;

    public ParticleValue(float constant) { min = constant; max = constant; }
    public ParticleValue(float min, float max) { this.min = min; this.max = max; }

    public static implicit operator ParticleValue(float constant) => new(constant);

    /// <summary>
    /// Equal bounds return without a draw, so a constant does not advance the random sequence.
    /// </summary>
    public readonly float Evaluate(RandomSource random) => min == max ? min : random.Range(min, max);
}

/// <summary>A colour that is either constant or drawn between two colours.</summary>
[Serializable]
public struct ParticleColor
{
    public Color min;
    public Color max;

    public ParticleColor(Color constant) { min = constant; max = constant; }
    public ParticleColor(Color min, Color max) { this.min = min; this.max = max; }

    public static implicit operator ParticleColor(Color constant) => new(constant);

    /// <summary>
    /// A single draw sets the blend for the whole colour, so the channels move together instead of
    /// varying independently.
    /// </summary>
    public readonly Color Evaluate(RandomSource random) => min == max ? min : Color.Lerp(min, max, random.Value);
}

/// <summary>One key of a curve.</summary>
[Serializable]
public struct CurveKey
{
    public float time;
    public float value;
    public CurveKey(float time, float value) { this.time = time; this.value = value; }
}

/// <summary>A piecewise linear curve over time (keys in increasing time); flat outside its keys.</summary>
[Serializable]
public sealed class FloatCurve
{
    public List<CurveKey> keys = [];

    public FloatCurve() { }
    public FloatCurve(params CurveKey[] keys) => this.keys = [.. keys];

    public static FloatCurve Constant(float value) => new(new CurveKey(0, value));
    public static FloatCurve Linear(float from, float to) => new(new CurveKey(0, from), new CurveKey(1, to));

    public float Evaluate(float t)
    {
        var k = keys;
        // Without keys the result is 1, which leaves a value multiplied by the curve unchanged.
        if (k.Count == 0) return 1f;
        if (t <= k[0].time) return k[0].value;
        for (int i = 1; i < k.Count; i++)
        {
            // The first key at or after t ends the segment. Keys (0, 2) and (1, 4) at t = 0.25
            // give 2 + 2 * 0.25 = 2.5. Two keys at one time make a jump: t exactly there takes the
            // earlier value, and later times start from the second.
            if (t > k[i].time) continue;
            var a = k[i - 1];
            var b = k[i];
            float span = b.time - a.time;
            return span <= 1e-9f ? b.value : a.value + (b.value - a.value) * ((t - a.time) / span);
        }
        return k[^1].value;
    }
}

/// <summary>A colour key of a gradient.</summary>
[Serializable]
public struct GradientKey
{
    public float time;
    public Color color;
    public GradientKey(float time, Color color) { this.time = time; this.color = color; }
}

/// <summary>A piecewise linear colour gradient over 0 ... 1 (alpha included).</summary>
[Serializable]
public sealed class ColorGradient
{
    public List<GradientKey> keys = [];

    public ColorGradient() { }
    public ColorGradient(params GradientKey[] keys) => this.keys = [.. keys];

    public static ColorGradient Between(Color from, Color to) => new(new GradientKey(0, from), new GradientKey(1, to));

    public Color Evaluate(float t)
    {
        var k = keys;
        // White is the neutral factor for a start colour multiplied by the gradient.
        if (k.Count == 0) return Color.White;
        if (t <= k[0].time) return k[0].color;
        for (int i = 1; i < k.Count; i++)
        {
            if (t > k[i].time) continue;
            var a = k[i - 1];
            var b = k[i];
            float span = b.time - a.time;
            // With ordered keys t lies between a and b here, so the fraction needs no clamping.
            return span <= 1e-9f ? b.color : Color.LerpUnclamped(a.color, b.color, (t - a.time) / span);
        }
        return k[^1].color;
    }
}

internal static class VectorExt
{
    public static Vector3 Mul(this Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);
}
