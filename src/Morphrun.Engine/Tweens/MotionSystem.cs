namespace Morphrun.Engine.Tweens;

/// <summary>
/// Plays the world's motions once per frame, after every behaviour's frame step. Motions made
/// during this pass (by callbacks) get their first update in the same pass.
/// </summary>
public sealed class MotionSystem : EngineSystem
{
    private readonly List<Motion> active = [];
    private bool iterating;

    public override int Order => SystemOrder.Motion;

    /// <summary>The motions playing on their own (not steps of schedules), in the order they were made.</summary>
    public IReadOnlyList<Motion> Active => active;

    internal void Add(Motion m)
    {
        m.system = this;
        m.createdFrame = World.FrameCount;
        active.Add(m);
    }

    internal void Forget(Motion m)
    {
        m.system = null;
        if (!iterating) active.Remove(m);
    }

    protected internal override void AfterUpdate()
    {
        var frame = World.FrameCount;
        var gameDelta = World.DeltaTime;
        var realDelta = World.UnscaledDeltaTime;
        iterating = true;
        try
        {
            // A counted loop: motions added by callbacks are appended and played in this pass too.
            for (int i = 0; i < active.Count; i++)
            {
                var m = active[i];
                if (m.system != this) continue;
                m.Tick(frame, gameDelta, realDelta);
            }
        }
        finally
        {
            iterating = false;
            RemoveEnded();
        }
    }

    // A loop instead of RemoveAll with a lambda: the lambda would capture this and allocate every frame.
    private void RemoveEnded()
    {
        int w = 0;
        for (int r = 0; r < active.Count; r++)
        {
            var m = active[r];
            if (m.system == this && m.IsAlive) active[w++] = m;
        }
        active.RemoveRange(w, active.Count - w);
    }

    /// <summary>Ends every motion whose target or id is <paramref name="key"/>; with <paramref name="finish"/> they jump to their end first. Returns how many.</summary>
    public int CancelAll(object key, bool finish = false)
    {
        ArgumentNullException.ThrowIfNull(key);
        int n = 0;
        foreach (var m in active.ToArray())
        {
            if (!m.IsAlive || m.system != this) continue;
            if (!Equals(m.Target, key) && !Equals(m.Id, key)) continue;
            m.Cancel(finish);
            n++;
        }
        if (!iterating) RemoveEnded();
        return n;
    }

    /// <summary>The playing motions whose target or id is <paramref name="key"/>.</summary>
    public int CountFor(object key)
    {
        int n = 0;
        foreach (var m in active)
            if (m.IsAlive && m.system == this && (Equals(m.Target, key) || Equals(m.Id, key))) n++;
        return n;
    }
}
