using System.Diagnostics;
using System.Globalization;

namespace Morphrun.Desktop;

/// <summary>
/// What a person notices while a game starts, for --stats: the time from launching the process to
/// the end of the first drawn frame, and every later frame of the first seconds that ran over the
/// budget of a 60 Hz display (the hitches of level assembly). The host marks each frame's end.
/// </summary>
public sealed class StartupStats
{
    /// <summary>A frame at 60 frames a second, as the figures round it (a frame paced to the display is not over).</summary>
    public const double BudgetMs = 16.7;

    /// <summary>
    /// How far past the budget a frame may measure and still be one display interval: a paced
    /// frame wakes a little after its deadline (16.70 to 16.76 ms seen under vertical sync), and
    /// is shown at the same refresh as one of 16.67 ms.
    /// </summary>
    public const double PacingSlackMs = 0.1;

    /// <summary>Frames watched for hitches after the first one (about five seconds at 60 Hz).</summary>
    public const int WatchedFrames = 300;

    private readonly List<(long frame, double ms)> slow = [];
    private long lastTicks;
    private long frames;

    /// <summary>Launch to the end of the first frame, in milliseconds; NaN until a frame is marked.</summary>
    public double FirstFrameMs { get; private set; } = double.NaN;

    /// <summary>Launch to the end of the first frame that drew the first scene, in milliseconds; NaN until one is marked.</summary>
    public double SceneDrawnMs { get; private set; } = double.NaN;

    /// <summary>The slowest watched frame after the first, in milliseconds (0 when none was marked).</summary>
    public double WorstMs { get; private set; }

    public IReadOnlyList<(long frame, double ms)> Slow => slow;

    /// <summary>Marks the end of a frame.</summary>
    public void Mark()
    {
        long now = Stopwatch.GetTimestamp();
        frames++;
        if (frames == 1) FirstFrameMs = SinceLaunchMs();
        else if (frames <= WatchedFrames + 1) Add(frames, Stopwatch.GetElapsedTime(lastTicks, now).TotalMilliseconds);
        lastTicks = now;
    }

    /// <summary>Marks the end of a frame that drew the first scene (a window shows loading frames before it); only the first counts.</summary>
    public void MarkSceneDrawn()
    {
        if (double.IsNaN(SceneDrawnMs)) SceneDrawnMs = SinceLaunchMs();
    }

    /// <summary>Records a frame time (for a caller that measured it itself).</summary>
    public void Add(long frame, double ms)
    {
        WorstMs = Math.Max(WorstMs, ms);
        if (ms > BudgetMs + PacingSlackMs) slow.Add((frame, ms));
    }

    public string Summary()
    {
        var shown = string.Join(", ", slow.Take(12).Select(s => string.Create(CultureInfo.InvariantCulture, $"#{s.frame} {s.ms:0.0}")));
        if (slow.Count > 12) shown += ", ...";
        return string.Create(CultureInfo.InvariantCulture,
            $"  launch to first frame {FirstFrameMs:0} ms; frames 2-{WatchedFrames + 1}: worst {WorstMs:0.0} ms, {slow.Count} over {BudgetMs:0.0} ms")
            + (slow.Count > 0 ? $" ({shown})" : "")
            + (double.IsNaN(SceneDrawnMs) ? "" : string.Create(CultureInfo.InvariantCulture, $"; launch to the scene drawn {SceneDrawnMs:0} ms"));
    }

    private static double SinceLaunchMs()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return double.NaN; // the platform does not say when the process started
        }
    }
}
