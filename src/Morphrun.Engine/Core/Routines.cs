using System.Collections;

namespace Morphrun.Engine;

/// <summary>Wait for seconds of game time (stands still at time scale 0).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait for seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait until the end of the current frame, after every late step.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Wait until a condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Wait while a condition holds (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A timed routine: an iterator that yields waits. Yield null for the next frame, a wait object,
/// another <see cref="Routine"/> to wait for it, or an iterator to run it inline.
/// </summary>
public sealed class Routine
{
    private enum WaitKind { NextFrame, GameTime, RealTime, EndOfFrame, Until, While, Other }

    private readonly Stack<IEnumerator> stack = new();
    private WaitKind kind;
    private double resumeAt;
    private Func<bool>? condition;
    private Routine? other;
    internal long yieldFrame;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Behaviour Owner { get; }

    /// <summary>Finished, stopped, or failed.</summary>
    public bool IsDone { get; private set; }

    internal bool WaitsForEndOfFrame => kind == WaitKind.EndOfFrame;

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        stack.Clear();
        Owner.ForgetRoutine(this);
    }

    internal bool Ready(World world)
    {
        if (IsDone || world.FrameCount <= yieldFrame) return false;
        switch (kind)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.GameTime: return world.TimeNow >= resumeAt;
            case WaitKind.RealTime: return world.UnscaledTimeNow >= resumeAt;
            case WaitKind.EndOfFrame: return false;
            case WaitKind.Other: return other!.IsDone;
            case WaitKind.Until:
            case WaitKind.While:
                bool value;
                try { value = condition!(); }
                catch (Exception e)
                {
                    Log.Exception(e, $"Routine condition of {Owner}");
                    Stop();
                    return false;
                }
                return kind == WaitKind.Until ? value : !value;
            default: return false;
        }
    }

    /// <summary>Runs the routine up to its next wait.</summary>
    internal void Advance(World world)
    {
        while (!IsDone)
        {
            if (stack.Count == 0) { Stop(); return; }
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"Routine of {Owner}");
                Stop();
                return;
            }
            if (IsDone) return; // stopped from inside
            if (!moved)
            {
                stack.Pop();
                if (stack.Count == 0) { Stop(); return; }
                continue;
            }
            var y = top.Current;
            yieldFrame = world.FrameCount;
            switch (y)
            {
                case null: kind = WaitKind.NextFrame; return;
                case WaitSeconds w: kind = WaitKind.GameTime; resumeAt = world.TimeNow + w.Seconds; return;
                case WaitRealSeconds w: kind = WaitKind.RealTime; resumeAt = world.UnscaledTimeNow + w.Seconds; return;
                case WaitEndOfFrame: kind = WaitKind.EndOfFrame; return;
                case WaitUntil u: kind = WaitKind.Until; condition = u.Condition; return;
                case WaitWhile u: kind = WaitKind.While; condition = u.Condition; return;
                case Routine r: kind = WaitKind.Other; other = r; return;
                case IEnumerator nested: stack.Push(nested); continue;
                default: kind = WaitKind.NextFrame; return;
            }
        }
    }
}

/// <summary>Keeps the world's running routines and resumes them at their points of the frame.</summary>
internal sealed class RoutineRunner(World world)
{
    private readonly List<Routine> active = [];
    private readonly List<Routine> snapshot = [];

    public int Count => active.Count;

    public void Start(Routine r)
    {
        r.Advance(world);
        if (!r.IsDone) active.Add(r);
    }

    public void ResumeFrame() => Resume(endOfFrame: false);
    public void ResumeEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        if (active.Count == 0) return;
        snapshot.Clear();
        snapshot.AddRange(active);
        foreach (var r in snapshot)
        {
            if (r.IsDone) continue;
            bool ready = endOfFrame ? r.WaitsForEndOfFrame : r.Ready(world);
            if (ready) r.Advance(world);
        }
        active.RemoveAll(static r => r.IsDone);
        snapshot.Clear();
    }

    public void Clear()
    {
        foreach (var r in active.ToArray()) r.Stop();
        active.Clear();
    }
}
