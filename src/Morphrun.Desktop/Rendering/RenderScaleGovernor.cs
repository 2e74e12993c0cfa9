namespace Morphrun.Desktop.Rendering;

/// <summary>
/// The automatic render scale: told every frame's length (the window's frame loop calls
/// <see cref="Frame"/> once a frame, after the buffer swap), it steps the 3-D scene's scale down
/// while frames run over budget and, after a stretch within budget, tries one step up; a step up
/// that brings the overruns back is undone and tried again only after twice as long. A display
/// that paces frames hides how much room there is, so it probes instead of reading headroom.
/// </summary>
public sealed class RenderScaleGovernor
{
    public const float Step = 0.125f;
    /// <summary>A frame longer than this is over budget (60 Hz, with a little slack for timer jitter).</summary>
    public const double BudgetMs = 17.5;
    /// <summary>Frames looked at together; a quarter of them over budget lowers the scale.</summary>
    public const int Window = 30;
    public const int FirstProbeFrames = 180;
    public const int LongestProbeFrames = 60 * 30;

    private int framesInWindow, overInWindow;
    private int calmFrames;
    private int probeAfter = FirstProbeFrames;
    private int sinceRaise = -1;

    public RenderScaleGovernor(float start = RenderScale.Max) => Scale = Math.Clamp(start, RenderScale.Min, RenderScale.Max);

    public float Scale { get; private set; }

    /// <summary>Takes one frame's length in milliseconds; returns true when the scale changed.</summary>
    public bool Frame(double ms)
    {
        framesInWindow++;
        if (ms > BudgetMs) overInWindow++;
        if (sinceRaise >= 0) sinceRaise++;
        if (framesInWindow < Window) return false;

        bool over = overInWindow * 4 >= Window;
        framesInWindow = overInWindow = 0;
        if (over)
        {
            calmFrames = 0;
            // A raise that did not hold: back down, and wait longer before the next try.
            if (sinceRaise is >= 0 and <= Window * 3) probeAfter = Math.Min(probeAfter * 2, LongestProbeFrames);
            sinceRaise = -1;
            return Set(Scale - Step);
        }
        calmFrames += Window;
        if (calmFrames < probeAfter || Scale >= RenderScale.Max) return false;
        calmFrames = 0;
        sinceRaise = 0;
        return Set(Scale + Step);
    }

    private bool Set(float value)
    {
        value = Math.Clamp(value, RenderScale.Min, RenderScale.Max);
        if (value == Scale) return false;
        Scale = value;
        return true;
    }
}
