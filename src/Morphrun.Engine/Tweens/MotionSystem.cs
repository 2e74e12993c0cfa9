namespace Morphrun.Engine.Tweens;

/// <summary>
/// Plays the world's motions once per frame, after every behaviour's frame step. Motions made
/// during this pass (by callbacks) get their first update in the same pass.
/// </summary>
public sealed class MotionSystem : EngineSystem
{
    private readonly List<Motion> active = [];
    private bool iterating;

    public override int Order => 100;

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
            active.RemoveAll(m => m.system != this || !m.IsAlive);
        }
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
        if (!iterating) active.RemoveAll(m => m.system != this || !m.IsAlive);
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
