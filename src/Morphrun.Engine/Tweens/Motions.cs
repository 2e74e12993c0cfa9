using System.Numerics;

namespace Morphrun.Engine.Tweens;

/// <summary>
/// Makes motions in the current world. Every factory takes a getter and a setter, so any value can
/// be driven; the shortcuts (<see cref="TransformMotions"/> and others) build on these and set the
/// motion's target, which lets <see cref="CancelAll"/> find them and stops them quietly when the
/// target is destroyed.
/// </summary>
public static class Motions
{
    /// <summary>The easing of every motion that names none.</summary>
    public const Easing DefaultEasing = Easing.QuadOut;

    private static MotionSystem System => World.Current.GetSystem<MotionSystem>();

    private static Motion<T> Make<T>(Func<T> get, Action<T> set, T end, float seconds, ValueMath<T> math, object? target)
    {
        var m = new Motion<T>(get, set, end, seconds, math) { Target = target };
        System.Add(m);
        return m;
    }

    public static Motion<float> Float(Func<float> get, Action<float> set, float end, float seconds, object? target = null) =>
        Make(get, set, end, seconds, ValueMaths.Float, target);

    public static Motion<Vector2> Vector2(Func<Vector2> get, Action<Vector2> set, Vector2 end, float seconds, object? target = null) =>
        Make(get, set, end, seconds, ValueMaths.Vector2, target);

    public static Motion<Vector3> Vector3(Func<Vector3> get, Action<Vector3> set, Vector3 end, float seconds, object? target = null) =>
        Make(get, set, end, seconds, ValueMaths.Vector3, target);

    public static Motion<Color> Color(Func<Color> get, Action<Color> set, Color end, float seconds, object? target = null) =>
        Make(get, set, end, seconds, ValueMaths.Color, target);

    /// <summary>A rotation, turned the shortest way.</summary>
    public static Motion<Quaternion> Rotation(Func<Quaternion> get, Action<Quaternion> set, Quaternion end, float seconds, object? target = null) =>
        Make(get, set, end, seconds, ValueMaths.Rotation, target);

    /// <summary>Only the alpha of a colour, leaving its red, green and blue to whatever else sets them.</summary>
    public static Motion<float> Alpha(Func<Color> get, Action<Color> set, float alpha, float seconds, object? target = null) =>
        Float(() => get().A, a => set(get().WithAlpha(a)), alpha, seconds, target);

    /// <summary>One component of a vector value: <paramref name="axis"/> 0, 1 or 2 for x, y or z.</summary>
    public static Motion<float> Axis(Func<Vector3> get, Action<Vector3> set, int axis, float end, float seconds, object? target = null)
    {
        if (axis is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(axis));
        return Float(() => Component(get(), axis), v => set(WithComponent(get(), axis, v)), end, seconds, target);
    }

    /// <summary>One component of a 2-D value: <paramref name="axis"/> 0 or 1 for x or y.</summary>
    public static Motion<float> Axis(Func<Vector2> get, Action<Vector2> set, int axis, float end, float seconds, object? target = null)
    {
        if (axis is < 0 or > 1) throw new ArgumentOutOfRangeException(nameof(axis));
        return Float(() => axis == 0 ? get().X : get().Y,
            v => { var c = get(); set(axis == 0 ? new(v, c.Y) : new(c.X, v)); }, end, seconds, target);
    }

    /// <summary>A new, empty schedule in the current world.</summary>
    public static Schedule Schedule(object? target = null)
    {
        var s = new Schedule { Target = target };
        System.Add(s);
        return s;
    }

    /// <summary>Ends every playing motion whose target or id is <paramref name="key"/> without its completion (or, with <paramref name="finish"/>, after jumping to its end). Returns how many.</summary>
    public static int CancelAll(object key, bool finish = false) => System.CancelAll(key, finish);

    /// <summary>Jumps every playing motion of <paramref name="key"/> to its end and runs its completion. Returns how many.</summary>
    public static int FinishAll(object key) => System.CancelAll(key, finish: true);

    /// <summary>Whether any motion of <paramref name="key"/> is still playing.</summary>
    public static bool IsMoving(object key) => World.CurrentOrNull?.FindSystem<MotionSystem>()?.CountFor(key) > 0;

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static Vector3 WithComponent(Vector3 v, int axis, float value) => axis switch
    {
        0 => new(value, v.Y, v.Z),
        1 => new(v.X, value, v.Z),
        _ => new(v.X, v.Y, value),
    };
}

/// <summary>Fluent options of motions; set them before the motion plays (callbacks may be set at any time).</summary>
public static class MotionOptions
{
    /// <summary>Waits this many seconds before starting (and before taking the start value).</summary>
    public static TMotion Delayed<TMotion>(this TMotion m, float seconds) where TMotion : Motion
    {
        m.CheckUnplayed("Delay");
        m.delay = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        return m;
    }

    /// <summary>Plays <paramref name="count"/> passes (-1: endlessly), each restarting or turning back.</summary>
    public static TMotion Repeat<TMotion>(this TMotion m, int count, LoopStyle style = LoopStyle.Restart) where TMotion : Motion
    {
        m.CheckUnplayed("Loops");
        if (m.parent is not null && count < 0) throw new ArgumentException("A step of a schedule cannot loop endlessly", nameof(count));
        m.loops = count < 0 ? -1 : Math.Max(1, count);
        m.loopStyle = style;
        return m;
    }

    /// <summary>Counts real time: the motion plays on while the game's time scale is 0.</summary>
    public static TMotion UseRealTime<TMotion>(this TMotion m, bool realTime = true) where TMotion : Motion
    {
        m.realTime = realTime;
        return m;
    }

    /// <summary>Runs <paramref name="action"/> once, when the motion reaches its end (also by <see cref="Motion.Finish"/>); never when it is cancelled.</summary>
    public static TMotion WhenDone<TMotion>(this TMotion m, Action action) where TMotion : Motion
    {
        m.onDone += action;
        return m;
    }

    /// <summary>Runs <paramref name="action"/> after every update of the motion.</summary>
    public static TMotion EachStep<TMotion>(this TMotion m, Action action) where TMotion : Motion
    {
        m.onStep += action;
        return m;
    }

    /// <summary>Gives the motion a key for <see cref="Motions.CancelAll"/>.</summary>
    public static TMotion Tagged<TMotion>(this TMotion m, object id) where TMotion : Motion
    {
        m.Id = id;
        return m;
    }

    /// <summary>Sets the object the motion animates; the motion ends quietly when it is destroyed.</summary>
    public static TMotion OwnedBy<TMotion>(this TMotion m, object target) where TMotion : Motion
    {
        m.Target = target;
        return m;
    }

    /// <summary>Shapes the progress with an easing curve.</summary>
    public static Motion<T> Eased<T>(this Motion<T> m, Easing easing)
    {
        m.easing = easing;
        return m;
    }

    /// <summary>Rounds every value written to whole units (vectors per component; colours and rotations are left alone).</summary>
    public static Motion<T> Snapped<T>(this Motion<T> m, bool snap = true)
    {
        m.snapping = snap;
        return m;
    }

    /// <summary>The end is an offset from the start value (taken when the motion starts).</summary>
    public static Motion<T> AsOffset<T>(this Motion<T> m, bool offset = true)
    {
        m.CheckUnplayed("Relative end");
        m.relative = offset;
        return m;
    }

    /// <summary>
    /// Turns the motion round: it goes from <paramref name="start"/> to the value the target has
    /// now. The start value is written at once.
    /// </summary>
    public static Motion<T> StartingAt<T>(this Motion<T> m, T start)
    {
        m.CheckUnplayed("Given start");
        m.GiveStart(start);
        return m;
    }
}
