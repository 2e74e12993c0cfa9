namespace Morphrun.Engine.Tweens;

/// <summary>How a looping motion starts its next pass.</summary>
public enum LoopStyle
{
    /// <summary>Every pass runs from the start to the end again.</summary>
    Restart,
    /// <summary>Passes alternate: start to end, then end back to start.</summary>
    BackAndForth,
}

/// <summary>
/// Something that plays over time: a value driven from a start to an end (<see cref="Motion{T}"/>)
/// or a <see cref="Schedule"/> of motions and callbacks. A motion is made by the
/// <see cref="Motions"/> factories or the shortcuts, registers with the current world at once, and
/// starts counting time from the frame after the one it was made in; its first update (in the
/// frame it was made, after the behaviours' frame step) captures nothing but what is due at time 0.
/// Options are set by the fluent extension methods of <see cref="MotionOptions"/> before it plays.
/// </summary>
public abstract class Motion
{
    private enum Phase { Waiting, Running, Ended }

    private const double Epsilon = 1e-6;

    internal MotionSystem? system;
    internal Schedule? parent;
    internal long createdFrame;
    private bool ticked;
    private bool paused;
    private Phase phase;
    private double clock;
    private int pass;
    private double head;

    internal float delay;
    internal int loops = 1;
    internal LoopStyle loopStyle;
    internal bool realTime;
    internal Action? onDone;
    internal Action? onStep;

    private protected Motion() { }

    /// <summary>The object the motion animates (a transform, material, UI part ...), if any. When it is destroyed the motion ends quietly.</summary>
    public object? Target { get; internal set; }

    /// <summary>A free key by which <see cref="Motions.CancelAll"/> and <see cref="Motions.FinishAll"/> find the motion.</summary>
    public object? Id { get; internal set; }

    /// <summary>Seconds of one pass, without the delay.</summary>
    public abstract float Duration { get; }

    public float Delay => delay;

    /// <summary>Number of passes; -1 means endless.</summary>
    public int Loops => loops;

    public LoopStyle LoopStyle => loopStyle;

    /// <summary>Whether the motion runs on real time instead of game time.</summary>
    public bool UsesRealTime => realTime;

    /// <summary>Delay plus all passes; infinite for endless loops.</summary>
    public double TotalSeconds => loops < 0 ? double.PositiveInfinity : delay + (double)Duration * loops;

    /// <summary>Seconds played since the motion first counted time (delay included).</summary>
    public double Elapsed => clock;

    /// <summary>Not yet ended (neither finished nor cancelled nor stopped by a destroyed target).</summary>
    public bool IsAlive => phase != Phase.Ended;

    /// <summary>Alive and not paused.</summary>
    public bool IsPlaying => phase != Phase.Ended && !paused;

    public bool IsPaused => paused;

    /// <summary>It reached its end (by playing or by <see cref="Finish"/>) and ran its completion.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>The delay is over and the start values have been taken.</summary>
    public bool HasStarted => phase != Phase.Waiting;

    /// <summary>Whole passes played.</summary>
    public int PassesDone => IsFinished ? (loops < 0 ? pass + 1 : loops) : pass;

    /// <summary>Holds the motion where it is.</summary>
    public void Pause() => paused = true;

    /// <summary>Lets a paused motion go on.</summary>
    public void Resume() => paused = false;

    /// <summary>
    /// Ends the motion where it stands, without its completion; with <paramref name="finish"/> it
    /// first jumps to the end as <see cref="Finish"/> does.
    /// </summary>
    public void Cancel(bool finish = false)
    {
        if (phase == Phase.Ended) return;
        if (finish) { Finish(); return; }
        End(finished: false);
    }

    /// <summary>
    /// Jumps to the end and runs the completion: every remaining step and callback of a schedule
    /// happens now, in order. An endless loop ends at the end of its current pass.
    /// </summary>
    public void Finish()
    {
        if (phase == Phase.Ended) return;
        paused = false;
        double d = Duration;
        if (loops < 0) loops = phase == Phase.Waiting ? 1 : pass + 1;
        var end = delay + d * loops;
        clock = Math.Max(clock, end);
        RunTo(end, forceEnd: true);
    }

    // ---- playing ----

    /// <summary>A top-level step of the frame: counts time and plays to the new clock.</summary>
    internal void Tick(long frame, float gameDelta, float realDelta)
    {
        if (phase == Phase.Ended || paused) return;
        var dt = realTime ? realDelta : gameDelta;
        // Time counts from the end of the frame that made the motion.
        if (ticked || frame != createdFrame) clock += dt;
        ticked = true;
        RunTo(clock);
    }

    internal bool TargetGone() => Target switch
    {
        SceneObject o => o.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };

    /// <summary>Plays forward to <paramref name="t"/> seconds since the motion began (delay included), running callbacks on the way.</summary>
    internal void RunTo(double t, bool forceEnd = false)
    {
        if (phase == Phase.Ended) return;
        if (TargetGone()) { End(finished: false); return; }
        // A hair of slack so that a sum of frame times meets the end it should meet exactly.
        if (t + Epsilon < delay && !forceEnd) return;
        if (phase == Phase.Waiting)
        {
            phase = Phase.Running;
            pass = 0;
            head = 0;
            if (!TryBegin()) { End(finished: false); return; }
        }
        double d = Duration;
        double active = Math.Max(0, t - delay);
        int targetPass;
        double targetHead;
        bool ending;
        if (d <= 1e-9)
        {
            targetPass = 0;
            targetHead = 0;
            ending = true;
        }
        else
        {
            var whole = Math.Floor((active + Epsilon) / d);
            targetPass = whole >= int.MaxValue - 1 ? int.MaxValue - 1 : (int)whole;
            targetHead = Math.Clamp(active - targetPass * d, 0, d);
            ending = false;
            if (loops >= 0 && targetPass >= loops)
            {
                targetPass = loops - 1;
                targetHead = d;
                ending = true;
            }
        }
        // A frame that spans many passes plays only the last few whole; the rest cannot be seen.
        if (targetPass - pass > 4)
        {
            pass = targetPass - 4;
            head = 0;
            Rewind();
            BeginPass(Backward(pass), Backward(pass - 1));
        }
        while (pass < targetPass)
        {
            if (!TryPlay(Backward(pass), head, d, d)) { End(finished: false); return; }
            if (phase == Phase.Ended) return;
            pass++;
            head = 0;
            Rewind();
            BeginPass(Backward(pass), Backward(pass - 1));
        }
        if (!TryPlay(Backward(pass), head, targetHead, d)) { End(finished: false); return; }
        if (phase == Phase.Ended) return;
        head = targetHead;
        SafeCall(onStep, "update callback");
        if ((ending || forceEnd) && phase != Phase.Ended) End(finished: true);
    }

    /// <summary>Shows the state at <paramref name="t"/> without callbacks (a schedule playing backwards).</summary>
    internal void ShowAt(double t)
    {
        if (phase == Phase.Waiting || phase == Phase.Ended && !IsFinished || TargetGone()) return;
        double d = Duration;
        double active = Math.Clamp(t - delay, 0, TotalSeconds - delay);
        int p;
        double h;
        if (d <= 1e-9) { p = 0; h = 0; }
        else
        {
            var whole = Math.Floor(active / d);
            p = whole >= int.MaxValue - 1 ? int.MaxValue - 1 : (int)whole;
            h = active - p * d;
            if (loops >= 0 && p >= loops) { p = loops - 1; h = d; }
        }
        try { Show(Backward(p), h, d); }
        catch (Exception e) { LogFailure(e); }
    }

    private bool Backward(int p) => loopStyle == LoopStyle.BackAndForth && (p & 1) == 1;

    /// <summary>Makes a finished step of a schedule playable again for the schedule's next pass; start values are kept.</summary>
    internal void Replay()
    {
        if (phase == Phase.Waiting) return;
        if (phase == Phase.Ended && !IsFinished) return; // cancelled or lost its target: stays out
        phase = Phase.Running;
        IsFinished = false;
        pass = 0;
        head = 0;
        clock = 0;
        Rewind();
    }

    internal void End(bool finished)
    {
        if (phase == Phase.Ended) return;
        phase = Phase.Ended;
        IsFinished = finished;
        OnEnded(finished);
        if (finished) SafeCall(onDone, "completion callback");
    }

    // Plain try blocks rather than a wrapper taking a lambda: a closure per frame per motion adds up.
    private bool TryBegin()
    {
        try { return Begin(); }
        catch (Exception e) { LogFailure(e); return false; }
    }

    private bool TryPlay(bool backward, double from, double to, double duration)
    {
        try { Play(backward, from, to, duration); return true; }
        catch (Exception e) { LogFailure(e); return false; }
    }

    private void LogFailure(Exception e) => Log.Exception(e, $"Motion of {Target ?? Id ?? GetType().Name}");

    internal void SafeCall(Action? action, string what)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception e) { Log.Exception(e, $"Motion {what} of {Target ?? Id ?? GetType().Name}"); }
    }

    // ---- what subclasses do ----

    /// <summary>The delay is over: take the start values. False stops the motion.</summary>
    private protected abstract bool Begin();

    /// <summary>Plays one pass from <paramref name="from"/> to <paramref name="to"/> (seconds into the pass, counted in its own direction).</summary>
    private protected abstract void Play(bool backward, double from, double to, double duration);

    /// <summary>Shows the pass state at <paramref name="at"/> without callbacks.</summary>
    private protected abstract void Show(bool backward, double at, double duration);

    /// <summary>A new pass begins (after the first).</summary>
    private protected virtual void BeginPass(bool backward, bool previousBackward) { }

    /// <summary>Forget per-pass progress (a schedule's steps).</summary>
    private protected virtual void Rewind() { }

    private protected virtual void OnEnded(bool finished) { }

    /// <summary>Throws unless the motion can still be given options or joined to a schedule.</summary>
    internal void CheckUnplayed(string what)
    {
        if (ticked || phase != Phase.Waiting)
            throw new InvalidOperationException($"{what}: the motion has already started playing");
    }

    internal bool HasTicked => ticked;
}
