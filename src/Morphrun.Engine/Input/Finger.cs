using System.Numerics;

namespace Morphrun.Engine.Input;

/// <summary>
/// One finger (or the mouse) on the screen, from the frame it goes down to the frame it lifts.
/// Positions are pixels with the origin at the bottom-left corner, y up. The same object stands
/// for the finger in every event of its life.
/// </summary>
public sealed class Finger
{
    internal Finger(int index, Vector2 at)
    {
        Index = index;
        StartPosition = at;
        PreviousPosition = at;
        Position = at;
        IsDown = true;
    }

    /// <summary>The id the input source gave the finger (the mouse is 0).</summary>
    public int Index { get; }

    /// <summary>Where it is in this frame.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where it was in the previous frame (where it went down, in its first frame).</summary>
    public Vector2 PreviousPosition { get; internal set; }

    /// <summary>Screen movement since the previous frame.</summary>
    public Vector2 Movement => Position - PreviousPosition;

    /// <summary>Where it went down.</summary>
    public Vector2 StartPosition { get; }

    /// <summary>Real seconds since it went down (0 in its first frame).</summary>
    public float HeldSeconds { get; internal set; }

    /// <summary>True while it touches; false in the frame it lifts and afterwards.</summary>
    public bool IsDown { get; internal set; }

    /// <summary>It went down in this frame.</summary>
    public bool IsNew { get; internal set; }

    public override string ToString() => $"Finger {Index} at {Position}";
}

/// <summary>A list of finger handlers that may be changed while it is being called.</summary>
public sealed class FingerHandlers
{
    private readonly List<Action<Finger>?> handlers = [];
    private int depth;
    private bool holes;

    public void Add(Action<Finger> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers.Add(handler);
    }

    /// <summary>Removes the last subscription of <paramref name="handler"/>; it is not called again, even within the current event.</summary>
    public void Remove(Action<Finger>? handler)
    {
        if (handler is null) return;
        for (int i = handlers.Count - 1; i >= 0; i--)
        {
            if (handlers[i] is not { } h || h != handler) continue;
            if (depth > 0) { handlers[i] = null; holes = true; }
            else handlers.RemoveAt(i);
            return;
        }
    }

    public int Count => handlers.Count(static h => h is not null);

    internal void Raise(Finger finger)
    {
        depth++;
        // Handlers added by a handler wait for the next event.
        int n = handlers.Count;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var h = handlers[i];
                if (h is null) continue;
                try { h(finger); }
                catch (Exception e) { Log.Exception(e, $"Finger handler {h.Method.DeclaringType?.Name}.{h.Method.Name}"); }
            }
        }
        finally
        {
            depth--;
            if (depth == 0 && holes)
            {
                handlers.RemoveAll(static h => h is null);
                holes = false;
            }
        }
    }
}
