using System.Diagnostics;
using System.Globalization;

namespace Morphrun.Desktop;

/// <summary>
/// The window's --stats figures: frame times, the launch-to-first-frame times, each part of a
/// frame (engine, drawing calls, finish and swap) and the bytes allocated while drawing, by the
/// desktop layer and by the game's own frame; printed once the window closes.
/// </summary>
internal sealed class WindowFigures(int warmupFrames)
{
    private readonly FrameStats frameTimes = new(warmupFrames);
    private readonly FrameStats engineMs = new(0), drawMs = new(0), swapMs = new(0);
    private readonly FrameStats drawBytes = new(0), layerBytes = new(0), gameBytes = new(0);

    public StartupStats Startup { get; } = new();

    /// <summary>A frame swapped; <paramref name="sceneDrawn"/> when it drew the first scene (not a loading frame).</summary>
    public void Swapped(bool sceneDrawn)
    {
        frameTimes.Mark();
        Startup.Mark();
        if (sceneDrawn) Startup.MarkSceneDrawn();
    }

    /// <summary>One frame's parts: timestamps at its start, after the engine and after drawing (swap until now), and its allocations.</summary>
    public void Add(long start, long engineDone, long drawn, long drawingBytes, long layer, long game)
    {
        engineMs.Add(Stopwatch.GetElapsedTime(start, engineDone).TotalMilliseconds);
        drawMs.Add(Stopwatch.GetElapsedTime(engineDone, drawn).TotalMilliseconds);
        swapMs.Add(Stopwatch.GetElapsedTime(drawn).TotalMilliseconds);
        drawBytes.Add(drawingBytes);
        layerBytes.Add(layer);
        gameBytes.Add(game);
    }

    public void Print(string window)
    {
        Console.WriteLine(frameTimes.Summary(window));
        Console.WriteLine(Startup.Summary());
        Console.WriteLine(engineMs.Summary("  engine frame"));
        Console.WriteLine(drawMs.Summary("  drawing calls"));
        Console.WriteLine(swapMs.Summary("  finish and swap"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  bytes allocated while drawing a frame: median {drawBytes.Percentile(50):0}, max {drawBytes.Percentile(100):0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  bytes allocated per frame by input, menu keys, the UI and the frame-time overlay: median {layerBytes.Percentile(50):0}, max {layerBytes.Percentile(100):0}"));
        // The game's own frame: behaviours, physics, tweens, the HUD and its effects.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  bytes allocated by the game's frame: median {gameBytes.Percentile(50):0}, mean {gameBytes.Mean:0}, max {gameBytes.Percentile(100):0}"));
    }
}
