using Morphrun.Engine;
using Raylib_cs;

namespace Morphrun.Desktop.UI;

/// <summary>
/// The window's UI, input and focus in one place, for the window loop to call at two points:
/// <see cref="BeforeFrame"/> before the world's frame and <see cref="Draw"/> after the 3-D scene
/// is drawn.
/// </summary>
internal sealed class DesktopOverlay : IDisposable
{
    private readonly CanvasRenderer canvas = new();
    private readonly DesktopInput input = new();
    private readonly FocusWatcher focus = new();

    public int LastCommandCount => canvas.LastCommandCount;

    /// <summary>Feeds fingers and UI presses and reports focus changes (call before <c>world.Frame</c>).</summary>
    public void BeforeFrame(World world)
    {
        focus.Poll(world);
        input.Poll(world, Raylib.GetFrameTime());
    }

    /// <summary>Draws the canvases over the 3-D scene (call between BeginDrawing and EndDrawing).</summary>
    public void Draw(World world) => canvas.Draw(world, world.ScreenWidth, world.ScreenHeight);

    public void Dispose() => canvas.Dispose();
}
