using Morphrun.Engine;
using Raylib_cs;

namespace Morphrun.Desktop.Input;

/// <summary>
/// Pauses the game when the window stops being seen (it loses the focus or is minimised): the
/// pause menu takes the social service's hide path, and the game stays paused, with its menu up,
/// until the player resumes. Without a menu (built-in scenes) the service is told directly.
/// </summary>
internal sealed class FocusWatcher
{
    private bool shown = true;

    public void Poll(World world, Play.PauseMenu? menu)
    {
        bool now = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (now == shown) return;
        shown = now;
        if (menu is not null)
        {
            if (!now) menu.Pause();
        }
        else world.GetService<SocialService>().SetGameShown(now);
    }
}
