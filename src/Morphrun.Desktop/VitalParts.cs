using Morphrun.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Morphrun.Desktop;

/// <summary>
/// Once the game's first scene is built: whether what the game cannot run without loaded (the main
/// scene with the runner in it, the level and environment tables). When one did not, the game says
/// which file and why, in the log and, in a window, on the screen until the window is closed; the
/// exit status is then 1 (at once without a window).
/// </summary>
internal static class VitalParts
{
    /// <summary>What failed to load, naming the file; null when the game has all it needs.</summary>
    public static string? Problem(World world)
    {
        if (world.Scenes.ActiveSceneName == GameStartup.MainScene && world.Scenes.BuildFailure is { } e)
            return Escape(e);
        try
        {
            _ = Morphrun.Game.Level.GetLevelCfgCount();
            _ = Morphrun.Game.Level.GetEnvironmentCfg(1);
        }
        catch (Exception t) when (t is FormatException or IOException or InvalidOperationException or ArgumentException or UnauthorizedAccessException)
        {
            return Escape(t);
        }
        return null;
    }

    private static string Escape(Exception e) => Log.Escape(e.Message);

    /// <summary>The line the log gets.</summary>
    public static string Said(string problem) => $"The game cannot run: a file it needs did not load: {problem}";

    /// <summary>
    /// Shows the fault in the open window until it is closed (or, for a run of a set number of
    /// frames, for <paramref name="frames"/> more); <paramref name="lastFrame"/> is called before the
    /// last one is shown (a screenshot). The exit status.
    /// </summary>
    public static int ShowUntilClosed(string problem, long? frames, Action lastFrame)
    {
        Raylib.SetTargetFPS(30);
        for (long n = 1; ; n++)
        {
            bool last = Raylib.WindowShouldClose() || n >= frames;
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            int size = Math.Clamp(w / 28, 10, 28), margin = size;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 28, 36, 255));
            int y = margin * 2;
            foreach (var (line, big) in Lines(problem, w - 2 * margin, size))
            {
                int s = big ? size * 3 / 2 : size;
                Raylib.DrawText(line, margin, y, s, big ? new Color(255, 196, 64, 255) : Color.RayWhite);
                y += s + s / 2;
            }
            if (last) lastFrame();
            Raylib.EndDrawing();
            if (last) return 1;
        }
    }

    // The heading, the fault wrapped to the window's width, and how to leave.
    private static IEnumerable<(string Line, bool Big)> Lines(string problem, int width, int size)
    {
        yield return ("Morphrun cannot run", true);
        yield return ("A file it needs did not load:", false);
        var line = "";
        foreach (var word in problem.Split(' '))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureText(next, size) > width)
            {
                yield return (line, false);
                line = word;
            }
            else line = next;
        }
        if (line.Length > 0) yield return (line, false);
        yield return ("", false);
        yield return ("Close the window to quit.", false);
    }
}
