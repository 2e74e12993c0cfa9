namespace Morphrun.Engine.Tweens;

/// <summary>
/// Motions and callbacks placed on one time line and played as one motion. Each step takes its
/// start values when the play head first reaches it and keeps them for every later pass.
/// Steps are added before the schedule first plays; a motion put into a schedule no longer plays
/// on its own.
/// </summary>
public sealed class Schedule : Motion
{
    private sealed class Step(double at, Motion? motion, Action? call, int order)
    {
        public double At = at;
        public readonly Motion? Motion = motion;
        public readonly Action? Call = call;
        public readonly int Order = order;
        public bool Done;
        public double End => At + (Motion is null ? 0 : Motion.TotalSeconds);
    }

    private readonly List<Step> steps = [];
    private readonly List<double> marks = [];
    private double length;
    private double lastStart;
    private int order;
    private double head;

    internal Schedule() { }

    /// <summary>Seconds of one pass: the end of the last step or wait.</summary>
    public override float Duration => (float)length;

    /// <summary>Number of steps (motions and callbacks).</summary>
    public int StepCount => steps.Count;

    /// <summary>Adds a motion after everything so far.</summary>
    public Schedule Then(Motion motion)
    {
        var at = length;
        Place(at, motion, null);
        lastStart = at;
        return this;
    }

    /// <summary>Adds a motion that starts together with the step added last.</summary>
    public Schedule With(Motion motion)
    {
        Place(lastStart, motion, null);
        return this;
    }

    /// <summary>Adds a motion that starts at <paramref name="seconds"/> into the schedule.</summary>
    public Schedule At(float seconds, Motion motion)
    {
        var at = Math.Max(0, (double)seconds);
        Place(at, motion, null);
        lastStart = at;
        return this;
    }

    /// <summary>Adds a pause after everything so far.</summary>
    public Schedule Wait(float seconds)
    {
        CheckOpen();
        lastStart = length;
        length += Math.Max(0, (double)seconds);
        return this;
    }

    /// <summary>Adds a callback after everything so far.</summary>
    public Schedule Call(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var at = length;
        Place(at, null, action);
        lastStart = at;
        return this;
    }

    /// <summary>Adds a callback at <paramref name="seconds"/> into the schedule.</summary>
    public Schedule CallAt(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Place(Math.Max(0, (double)seconds), null, action);
        return this;
    }

    /// <summary>Puts a motion before everything so far, pushing the rest later by its length.</summary>
    public Schedule Before(Motion motion)
    {
        CheckOpen();
        var span = SpanOf(motion);
        foreach (var s in steps) s.At += span;
        length += span;
        lastStart += span;
        Place(0, motion, null);
        return this;
    }

    /// <summary>Puts a pause before everything so far.</summary>
    public Schedule WaitBefore(float seconds)
    {
        CheckOpen();
        var span = Math.Max(0, (double)seconds);
        foreach (var s in steps) s.At += span;
        length += span;
        lastStart += span;
        return this;
    }

    private void CheckOpen() => CheckUnplayed("Adding to a schedule");

    private static double SpanOf(Motion motion)
    {
        ArgumentNullException.ThrowIfNull(motion);
        var span = motion.TotalSeconds;
        if (double.IsInfinity(span))
            throw new ArgumentException("An endlessly looping motion cannot be a step of a schedule", nameof(motion));
        return span;
    }

    private void Place(double at, Motion? motion, Action? call)
    {
        CheckOpen();
        if (motion is not null)
        {
            var span = SpanOf(motion);
            if (motion == this) throw new ArgumentException("A schedule cannot contain itself", nameof(motion));
            if (motion.parent is not null) throw new InvalidOperationException("The motion is already a step of a schedule");
            if (!motion.IsAlive) throw new InvalidOperationException("The motion has already ended");
            motion.CheckUnplayed("Adding to a schedule");
            motion.parent = this;
            motion.system?.Forget(motion);
            length = Math.Max(length, at + span);
        }
        else length = Math.Max(length, at);
        var step = new Step(at, motion, call, order++);
        // Keep steps in time order; equal times keep the order they were added in.
        int i = steps.Count;
        while (i > 0 && steps[i - 1].At > at) i--;
        steps.Insert(i, step);
    }

    // ---- playing ----

    private protected override bool Begin()
    {
        steps.Sort(static (a, b) => a.At != b.At ? a.At.CompareTo(b.At) : a.Order.CompareTo(b.Order));
        head = 0;
        return true;
    }

    private protected override void BeginPass(bool isBackward, bool previousBackward)
    {
        head = isBackward ? length : 0;
        foreach (var s in steps)
        {
            s.Done = false;
            // The turning point of a back-and-forth pass is one instant: its callbacks ran already.
            if (s.Call is not null && isBackward != previousBackward && s.At == (isBackward ? length : 0)) s.Done = true;
        }
        if (!isBackward)
            foreach (var s in steps) s.Motion?.Replay();
    }

    private protected override void Rewind()
    {
        foreach (var s in steps) s.Done = false;
    }

    private protected override void Play(bool isBackward, double from, double to, double d)
    {
        // The pass length comes through the float Duration; the end of a pass is the exact length,
        // or a step placed right at the end (a closing callback) could be missed for ever.
        if (to >= d) to = length;
        var target = isBackward ? length - to : to;
        if (!isBackward) Forward(target);
        else BackwardTo(target);
        head = target;
    }

    private void Forward(double target)
    {
        // Stop at every step boundary on the way so that callbacks and completions keep their order.
        marks.Clear();
        foreach (var s in steps)
        {
            if (s.At > head && s.At < target) marks.Add(s.At);
            var e = s.End;
            if (e > head && e < target) marks.Add(e);
        }
        marks.Sort();
        foreach (var m in marks)
        {
            ForwardAt(m);
            if (!IsAlive) return;
        }
        ForwardAt(target);
    }

    private void ForwardAt(double s)
    {
        for (int i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            if (step.At > s) break;
            if (step.Done) continue;
            if (step.Call is not null)
            {
                step.Done = true;
                SafeCall(step.Call, "callback");
            }
            else
            {
                var m = step.Motion!;
                m.RunTo(s - step.At);
                if (!m.IsAlive) step.Done = true;
            }
            if (!IsAlive) return; // a callback ended the schedule
        }
    }

    private void BackwardTo(double target)
    {
        // Callbacks crossed on the way back run latest first.
        for (int i = steps.Count - 1; i >= 0; i--)
        {
            var step = steps[i];
            if (step.Call is null || step.Done) continue;
            if (step.At <= head && step.At >= target)
            {
                step.Done = true;
                SafeCall(step.Call, "callback");
                if (!IsAlive) return;
            }
        }
        ShowSteps(target);
    }

    private protected override void Show(bool isBackward, double at, double d) =>
        ShowSteps(isBackward ? length - at : at);

    private void ShowSteps(double s)
    {
        // Steps not yet reached show their start first; reached steps follow in time order, so that
        // of two steps on one value the later reached one decides it.
        for (int i = steps.Count - 1; i >= 0; i--)
            if (steps[i].At > s) steps[i].Motion?.ShowAt(0);
        foreach (var step in steps)
        {
            if (step.At > s) break;
            step.Motion?.ShowAt(s - step.At);
        }
    }

    private protected override void OnEnded(bool finished)
    {
        if (finished) return;
        foreach (var s in steps) s.Motion?.Cancel();
    }
}
