using System.Numerics;

namespace Morphrun.Engine.Tweens;

/// <summary>
/// Drives one value of type <typeparamref name="T"/> through a getter and a setter, from its start
/// (read when the delay is over, or given by <see cref="MotionOptions.StartingAt{T}"/>) to its end.
/// </summary>
public sealed class Motion<T> : Motion
{
    private readonly Func<T> get;
    private readonly Action<T> set;
    private readonly ValueMath<T> math;
    private readonly float duration;
    private T endArgument;
    private T start = default!;
    private T end = default!;
    private bool startGiven;
    internal bool relative;
    internal bool snapping;
    internal Easing easing = Motions.DefaultEasing;

    internal Motion(Func<T> get, Action<T> set, T end, float seconds, ValueMath<T> math)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        this.get = get;
        this.set = set;
        this.math = math;
        endArgument = end;
        duration = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
    }

    public override float Duration => duration;

    public Easing Easing => easing;

    public bool Snapping => snapping;

    public bool IsRelative => relative;

    /// <summary>The start value (known once the motion has started, or at once for a given start).</summary>
    public T StartValue => start;

    /// <summary>The end value (relative ends are resolved when the motion starts).</summary>
    public T EndValue => HasStarted || startGiven ? end : endArgument;

    /// <summary>Sets the given start at once and makes the current value the end.</summary>
    internal void GiveStart(T value)
    {
        endArgument = get();
        relative = false;
        start = value;
        end = endArgument;
        startGiven = true;
        Write(start);
    }

    private protected override bool Begin()
    {
        if (!startGiven) start = get();
        end = relative ? math.Add(start, endArgument) : endArgument;
        return true;
    }

    private protected override void Play(bool backward, double from, double to, double d) => Show(backward, to, d);

    private protected override void Show(bool backward, double at, double d)
    {
        float p = d <= 1e-9 ? 1f : (float)(at / d);
        if (backward) p = 1f - p;
        Write(math.Lerp(start, end, Eases.Evaluate(easing, p)));
    }

    private void Write(T value) => set(snapping ? math.Snap(value) : value);
}

/// <summary>Arithmetic a value motion needs: blend, offset and rounding to whole units.</summary>
internal sealed class ValueMath<T>(Func<T, T, float, T> lerp, Func<T, T, T> add, Func<T, T> snap)
{
    public T Lerp(T a, T b, float t) => lerp(a, b, t);
    public T Add(T a, T b) => add(a, b);
    public T Snap(T v) => snap(v);
}

internal static class ValueMaths
{
    private static float R(float v) => MathF.Round(v, MidpointRounding.AwayFromZero);

    public static readonly ValueMath<float> Float = new(
        static (a, b, t) => a + (b - a) * t, static (a, b) => a + b, R);

    public static readonly ValueMath<Vector2> Vector2 = new(
        static (a, b, t) => a + (b - a) * t, static (a, b) => a + b, static v => new(R(v.X), R(v.Y)));

    public static readonly ValueMath<Vector3> Vector3 = new(
        static (a, b, t) => a + (b - a) * t, static (a, b) => a + b, static v => new(R(v.X), R(v.Y), R(v.Z)));

    // Colours and rotations have no whole units; snapping leaves them alone.
    public static readonly ValueMath<Color> Color = new(
        static (a, b, t) => Engine.Color.LerpUnclamped(a, b, t), static (a, b) => a + b, static v => v);

    public static readonly ValueMath<Quaternion> Rotation = new(
        static (a, b, t) => System.Numerics.Quaternion.Normalize(System.Numerics.Quaternion.Slerp(a, b, t)),
        static (a, b) => System.Numerics.Quaternion.Normalize(a * b), static v => v);
}
