using Morphrun.Engine;
using Raylib_cs;

namespace Morphrun.Desktop.UI;

/// <summary>
/// Tells the engine's social service when the window stops being seen (it loses the focus or is
/// minimised) and when it is seen again; the game maps that to its time scale.
/// </summary>
internal sealed class FocusWatcher
{
    private bool shown = true;

    public void Poll(World world)
    {
        bool now = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (now == shown) return;
        shown = now;
        world.GetService<SocialService>().SetGameShown(now);
    }
}
