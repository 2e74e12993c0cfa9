using System.Numerics;

namespace Morphrun.Engine.Input;

/// <summary>
/// Turns the state of a window's pointers, read once per frame, into finger reports. Window
/// positions have their origin at the top-left corner (y down); fingers get the engine's
/// bottom-left origin. The mouse is finger 0; touch point n is finger n + 1.
/// </summary>
public sealed class PointerFeed(World world)
{
    private readonly HashSet<int> down = [];
    private readonly HashSet<int> seen = [];

    private FingerSystem Fingers => world.GetSystem<FingerSystem>();

    private Vector2 ToScreen(Vector2 window) => new(window.X, world.ScreenHeight - window.Y);

    /// <summary>The mouse's main button and place in this frame.</summary>
    public void ReportMouse(bool buttonDown, Vector2 windowPosition) => Report(0, buttonDown, windowPosition);

    /// <summary>The touch points on the screen in this frame (by the window's touch index); points missing now are lifted.</summary>
    public void ReportTouches(IReadOnlyList<Vector2> windowPositions)
    {
        seen.Clear();
        for (int i = 0; i < windowPositions.Count; i++)
        {
            Report(i + 1, true, windowPositions[i]);
            seen.Add(i + 1);
        }
        foreach (var id in down.ToArray())
            if (id != 0 && !seen.Contains(id)) Report(id, false, default);
    }

    /// <summary>One pointer's state in this frame.</summary>
    public void Report(int id, bool isDown, Vector2 windowPosition)
    {
        if (isDown)
        {
            var at = ToScreen(windowPosition);
            if (down.Add(id)) Fingers.Press(id, at);
            else Fingers.MoveTo(id, at);
        }
        else if (down.Remove(id)) Fingers.Release(id);
    }

    /// <summary>Lifts every pointer (the window lost focus).</summary>
    public void ReleaseAll()
    {
        foreach (var id in down.ToArray()) Report(id, false, default);
    }
}
