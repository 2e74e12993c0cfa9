using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.UI;
using Morphrun.Game;

namespace Morphrun.Desktop.Play;

/// <summary>
/// The desktop's pause overlay and settings screen, on a canvas of its own above the game's that
/// lives across scene loads. Pausing takes the social service's hide path (time scale 0, so
/// waits, tweens, routines and sounds stand still) and resuming its show path, so the run goes on
/// exactly where it stood. The mouse clicks its buttons; keys and the gamepad arrive as
/// <see cref="MenuCommand"/>s through <see cref="Command"/>. Texts and colours change only when
/// a value or the selection does, so an open menu allocates nothing per frame. Before the first
/// touch a small settings button opens the settings straight from the start screen.
/// </summary>
public sealed partial class PauseMenu : Behaviour
{
    public enum Page { None, Pause, Settings, Wardrobe }

    /// <summary>Reference width of the layout (its height is 1280); everything is scaled by the game's UI scale.</summary>
    private const float LayoutWidth = 720f;

    private Preferences prefs = new();
    private Page page = Page.None;
    private bool settingsFromStart;
    private float ownTimeScale = -1f;   // set when no hide hook took the time scale down and this did
    private int lastWidth, lastHeight;

    /// <summary>The game's running state at the start screen; set by the host (the game says when its first touch came).</summary>
    public Func<bool> AtStartScreen { get; set; } = () => false;

    /// <summary>What Restart level does once the game is running again.</summary>
    public Action Restart { get; set; } = () => Scenes.LoadAsync(Scenes.ActiveSceneName);

    /// <summary>Set when Quit was chosen; the window loop ends.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The world the menu lives in.</summary>
    private World Here => world ??= World.Current;
    private World? world;

    public bool IsPaused => page != Page.None;
    public Page CurrentPage => page;
    public Preferences Preferences => prefs;

    /// <summary>Builds the menu on a new object that survives scene loads.</summary>
    public static PauseMenu Install(Preferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        var o = new SceneObject("Desktop Menu");
        SceneObject.KeepAcrossLoads(o);
        var canvas = o.AddComponent<Canvas>();
        canvas.SortingOrder = 10000;
        var menu = o.AddComponent<PauseMenu>();
        menu.world = World.Current;
        menu.prefs = preferences;
        menu.Build();
        return menu;
    }

    public void Pause() => Open(Page.Pause);

    /// <summary>Opens the settings; from the start screen, Back returns to it rather than to the pause page.</summary>
    public void OpenSettings()
    {
        settingsFromStart = page == Page.None;
        Open(Page.Settings);
    }

    private void Open(Page next)
    {
        if (page == Page.None)
        {
            var social = Here.GetService<SocialService>();
            social.SetGameShown(false);
            if (Here.TimeScale > 0f)
            {
                // No hide hook (the service not started yet, or unavailable): hold time still here.
                ownTimeScale = Here.TimeScale;
                Here.TimeScale = 0f;
            }
        }
        page = next;
        selected = 0;
        if (next == Page.Wardrobe)
        {
            ListProps();
            RefreshWardrobe();
        }
        ShowPage();
    }

    public void Resume()
    {
        if (page == Page.None) return;
        page = Page.None;
        settingsFromStart = false;
        wardrobeFromStart = false;
        ShowPage();
        Here.GetService<SocialService>().SetGameShown(true);
        if (ownTimeScale >= 0f)
        {
            Here.TimeScale = ownTimeScale;
            ownTimeScale = -1f;
        }
    }

    /// <summary>A key or gamepad request.</summary>
    public void Command(MenuCommand command)
    {
        if (command == MenuCommand.TogglePause)
        {
            if (page == Page.None) Pause();
            else Resume();
            return;
        }
        if (page == Page.None) return;
        if (page == Page.Wardrobe && command is MenuCommand.Up or MenuCommand.Down or MenuCommand.Left or MenuCommand.Right)
        {
            WardrobeStep(command);
            return;
        }
        var items = Items();
        switch (command)
        {
            case MenuCommand.Up: Select((selected + items.Count - 1) % items.Count); break;
            case MenuCommand.Down: Select((selected + 1) % items.Count); break;
            case MenuCommand.Left: items[selected].Adjust?.Invoke(-1); break;
            case MenuCommand.Right: items[selected].Adjust?.Invoke(1); break;
            case MenuCommand.Confirm: items[selected].Activate(); break;
            case MenuCommand.Back: Back(); break;
        }
    }

    private void Back()
    {
        if (page == Page.Wardrobe)
        {
            WardrobeBack();
            return;
        }
        if (page == Page.Settings && !settingsFromStart)
        {
            page = Page.Pause;
            selected = 3;
            ShowPage();
        }
        else Resume();
    }

    /// <summary>Whether a press at a screen point lands on this menu (so it is no finger for the game).</summary>
    public bool Covers(Vector2 screen)
    {
        var hit = Here.GetSystem<UISystem>().TopmostTarget(screen);
        return hit is not null && ReferenceEquals(hit.Transform.Root, Transform);
    }

    private void RestartLevel()
    {
        Resume();
        Restart();
    }

    private void Quit() => QuitRequested = true;

    protected override void OnUpdate()
    {
        // Follow the window's size; the start-screen button shows only before the first touch.
        if (Here.ScreenWidth != lastWidth || Here.ScreenHeight != lastHeight)
        {
            lastWidth = Here.ScreenWidth;
            lastHeight = Here.ScreenHeight;
            Layout();
        }
        bool showStart = page == Page.None && AtStartScreen();
        if (startButton.ActiveSelf != showStart) startButton.SetActive(showStart);
        // Only where the game has props to wear.
        bool showWardrobe = showStart && PropCloset.Instance.Props.Count > 0;
        if (wardrobeButton.ActiveSelf != showWardrobe) wardrobeButton.SetActive(showWardrobe);
    }
}
