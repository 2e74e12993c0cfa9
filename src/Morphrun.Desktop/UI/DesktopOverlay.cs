using Morphrun.Desktop.Audio;
using Morphrun.Desktop.Gamepad;
using Morphrun.Desktop.Input;
using Morphrun.Engine;
using Raylib_cs;

namespace Morphrun.Desktop.UI;

/// <summary>
/// The window's UI, input, sound and focus in one place, for the window loop to call at three
/// points: <see cref="BeforeFrame"/> before the world's frame, <see cref="AfterFrame"/> right
/// after it, and <see cref="Draw"/> once the 3-D scene is drawn.
/// </summary>
internal sealed class DesktopOverlay : IDisposable
{
    private readonly CanvasRenderer canvas = new();
    private readonly DesktopInput input = new();
    private readonly FocusWatcher focus = new();
    private readonly DesktopAudio audio;

    /// <param name="sound">Whether to open the sound device (without one, or when it fails, the game runs silent).</param>
    public DesktopOverlay(bool sound) => audio = new DesktopAudio(sound);

    public int LastCommandCount => canvas.LastCommandCount;
    public GamepadMapper Gamepad => input.Gamepad;
    public bool HasSound => audio.IsReady;

    /// <summary>Feeds fingers and UI presses and reports focus changes (call before <c>world.Frame</c>).</summary>
    public void BeforeFrame(World world, Play.PauseMenu? menu)
    {
        focus.Poll(world, menu);
        input.Poll(world, Raylib.GetFrameTime(), menu);
    }

    /// <summary>Makes the sound device follow the audio sources (call after <c>world.Frame</c>).</summary>
    public void AfterFrame(World world) => audio.Sync(world);

    /// <summary>Prepares the text faces on a frame with time to spare; true once done.</summary>
    public bool WarmUp(int screenHeight, double budgetMs) => canvas.WarmUp(screenHeight, budgetMs);

    /// <summary>Queues the image textures of the first scene's inert objects for <see cref="UploadPlanned"/>.</summary>
    public void PlanTextures(IEnumerable<SceneObject> roots) => canvas.PlanTextures(roots);

    /// <summary>Uploads queued image textures on a loading frame, within a budget; true once none is left.</summary>
    public bool UploadPlanned(double budgetMs) => canvas.UploadPlanned(budgetMs);

    /// <summary>Lays out the canvases without drawing them, for a frame before they first show.</summary>
    public void Prepare(World world) => canvas.Prepare(world, world.ScreenHeight);

    /// <summary>Draws the canvases over the 3-D scene (call between BeginDrawing and EndDrawing).</summary>
    public void Draw(World world) => canvas.Draw(world, world.ScreenHeight);

    public void Dispose()
    {
        audio.Dispose();
        canvas.Dispose();
    }
}
