/*
 * Drives the pause menu on a headless world with commands, pointer clicks and window sizes, and
 * reads the outcome from the world, the preferences and the UI tree. The constructor installs a
 * menu on a fresh host, and a test then opens a page and steps once where it needs layout or
 * drawing. A step is 0.1 s, so the expected times follow from step counts. The drawing and layout
 * tests look at real draw commands and screen rectangles, not at how the menu was built.
 */
using System.Collections;
using System.Numerics;
using Morphrun.Desktop.Play;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Audio;
using Morphrun.Engine.Tweens;
using Morphrun.Engine.UI;

namespace Morphrun.Desktop.Tests.Play;

/// <summary>
/// The pause menu on the headless host: pausing freezes game time, tweens, routines and sounds
/// through the social service's hide path (or, before the service runs, by itself) and resuming
/// goes on exactly where they stood; the mouse, the keys and the menu's pages.
/// </summary>
public sealed class PauseMenuTests : IDisposable
{
    public enum Social { Started, NotStarted }

    private readonly HeadlessHost host = new(frameTime: 0.1f);
    private readonly PauseMenu menu;

    /// <summary>
    /// The host's field initialiser has run by now, so the menu is installed with a world in place.
    /// </summary>
    public PauseMenuTests() => menu = PauseMenu.Install(new Preferences());

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Counts half seconds of game time through a routine, which shows whether routines stand still
    /// during a pause.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        public int Ticks;
        public IEnumerator Count()
        {
            while (true)
            {
                yield return new WaitSeconds(0.5f);
                Ticks++;
            }
        }
    }

    [Theory]
    [InlineData(Social.Started)]
    [InlineData(Social.NotStarted)]
    public void Pausing_freezes_time_tweens_routines_and_sounds_and_resuming_goes_on_from_there(Social social)
    {
        // With the service started, a pause has the game's hide handler to go through; without it
        // the menu must reach the same frozen state alone.
        if (social == Social.Started) SocialService.Current.Init(null, Morphrun.Game.SdkHelper.OnHideGame);
        float value = 0f;
        // Linear from 0 to 10 over 10 s, so the value equals the game seconds passed: 1 after ten
        // steps.
        Motions.Float(() => value, v => value = v, 10f, 10f).Eased(Easing.Linear);
        var ticker = new SceneObject("ticker").AddComponent<Ticker>();
        ticker.StartRoutine(ticker.Count());
        var sound = new SceneObject("speaker").AddComponent<SoundSource>();
        // Five seconds of samples, longer than the two seconds played, so the clip does not end
        // during the test.
        sound.Clip = new SoundClip("tone", new short[8000 * 5], 1, 8000);
        sound.Play();
        host.Step(10);
        var (time, v, ticks, played) = (host.World.TimeNow, value, ticker.Ticks, sound.Time);
        Assert.Equal(1f, v, 3);

        menu.Command(MenuCommand.TogglePause);
        // Five seconds' worth of frames: an unfrozen tween would stand at 6 instead of 1.
        host.Step(50);
        Assert.True(menu.IsPaused);
        Assert.Equal(0f, host.World.TimeScale);
        // Compared exactly, without a tolerance: a paused world may not drift even slightly.
        Assert.Equal((time, v, ticks, played), (host.World.TimeNow, value, ticker.Ticks, sound.Time));

        menu.Command(MenuCommand.TogglePause);
        host.Step(10);
        Assert.False(menu.IsPaused);
        Assert.Equal(1f, host.World.TimeScale);
        Assert.Equal(2f, value, 3);
        // One more second holds two waits of 0.5 s. The half-finished state of each wait must
        // survive the pause for this to come out right.
        Assert.Equal(ticks + 2, ticker.Ticks);
        Assert.Equal(played + 1f, sound.Time, 3);
    }

    /// <summary>
    /// Looks the control up by its path below the scaled page root and throws with that name if it
    /// is missing, so a renamed button fails clearly. The rectangle is valid once a step has laid
    /// the page out.
    /// </summary>
    private Vector2 CentreOf(string name)
    {
        var o = menu.Transform.Find("Dimmer/Scaled/" + name) ?? throw new InvalidOperationException(name);
        return o.SceneObject.GetComponent<LayoutRect>()!.ScreenRect.Center;
    }

    /// <summary>
    /// Press and release use the same pointer id and the same point, which makes a click; the step
    /// afterwards lets the menu settle before the next lookup.
    /// </summary>
    private void Click(Vector2 at)
    {
        var ui = host.World.GetSystem<UISystem>();
        ui.PointerDown(7, at);
        ui.PointerUp(7, at);
        host.Step();
    }

    [Fact]
    public void The_mouse_clicks_the_pause_pages_buttons_and_only_presses_on_them_are_the_menus()
    {
        menu.Pause();
        host.Step();
        // Kept from before the clicks, because the last check asks about this same point after the
        // menu has closed.
        var resume = CentreOf("Pause/Resume");
        Assert.True(menu.Covers(resume));
        Click(CentreOf("Pause/Settings"));
        Assert.Equal(PauseMenu.Page.Settings, menu.CurrentPage);
        Click(CentreOf("Settings/Mute (M)"));
        Assert.True(menu.Preferences.Muted);
        Click(CentreOf("Settings/Back"));
        Assert.Equal(PauseMenu.Page.Pause, menu.CurrentPage);
        Click(resume);
        Assert.False(menu.IsPaused);
        Assert.False(menu.Covers(resume));
    }

    [Theory]
    [InlineData(PauseMenu.Page.Pause)]
    [InlineData(PauseMenu.Page.Settings)]
    [InlineData(PauseMenu.Page.Wardrobe)]
    public void Every_text_of_a_page_sits_on_a_solid_plate_so_nothing_behind_reads_through(PauseMenu.Page page)
    {
        // The wardrobe page gets its prop fixture; for the other pages this is null, which a using
        // declaration accepts.
        using var props = page == PauseMenu.Page.Wardrobe ? new WardrobeTests.Props() : null;
        if (page == PauseMenu.Page.Pause) menu.Pause();
        else if (page == PauseMenu.Page.Wardrobe) menu.OpenWardrobe();
        else menu.OpenSettings();
        host.Step();
        var list = new UIDrawList();
        host.World.GetSystem<UISystem>().BuildDrawList(list);
        var commands = list.Commands;
        int texts = 0;
        for (int i = 0; i < commands.Length; i++)
        {
            var c = commands[i];
            // Looks at text commands belonging to this menu's own tree, leaving out those flagged
            // SolidColor.
            if (c.Kind != UIDrawKind.Text || c.SolidColor || !ReferenceEquals(c.Label!.Transform.Root, menu.Transform)) continue;
            texts++;
            var a = c.Origin;
            // The corner opposite the origin, found along the text's own axes. Either corner may
            // hold the smaller coordinate, hence the Min and Max below.
            var b = c.Origin + c.AxisX * c.Size.X + c.AxisY * c.Size.Y;
            bool onPlate = false;
            // Commands are drawn in list order, so a plate beneath the text must come earlier in
            // the list.
            for (int j = 0; j < i && !onPlate; j++)
            {
                // Anything see-through does not count as a plate, the dimmer behind the card being
                // the sort of thing this must reject.
                if (commands[j].Kind != UIDrawKind.Polygon || commands[j].Color.A < 0.999f) continue;
                var v = list.VerticesOf(commands[j]);
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                foreach (var p in v)
                {
                    (x0, y0) = (MathF.Min(x0, p.Position.X), MathF.Min(y0, p.Position.Y));
                    (x1, y1) = (MathF.Max(x1, p.Position.X), MathF.Max(y1, p.Position.Y));
                }
                // The text must fit inside one plate's bounding box, with half a pixel allowed for
                // rounding; two plates that cover it between them do not count.
                onPlate = MathF.Min(a.X, b.X) >= x0 - 0.5f && MathF.Max(a.X, b.X) <= x1 + 0.5f
                    && MathF.Min(a.Y, b.Y) >= y0 - 0.5f && MathF.Max(a.Y, b.Y) <= y1 + 0.5f;
            }
            Assert.True(onPlate, $"\"{c.Label.PlainText}\" on the {page} page is drawn on nothing solid");
        }
        // Without this, a page that drew nothing would pass, since the loop would have had nothing
        // to check.
        Assert.True(texts > 4, $"the {page} page drew only {texts} texts");
    }

    // Portrait, square and landscape windows: a page's card, its title ribbon and its last button
    // all lie inside the window.
    [Theory]
    [InlineData(PauseMenu.Page.Pause, 540, 960)]
    [InlineData(PauseMenu.Page.Settings, 540, 960)]
    [InlineData(PauseMenu.Page.Wardrobe, 540, 960)]
    [InlineData(PauseMenu.Page.Settings, 800, 800)]
    [InlineData(PauseMenu.Page.Wardrobe, 800, 800)]
    [InlineData(PauseMenu.Page.Settings, 1100, 800)]
    [InlineData(PauseMenu.Page.Wardrobe, 1100, 800)]
    [InlineData(PauseMenu.Page.Pause, 1280, 720)]
    [InlineData(PauseMenu.Page.Settings, 1280, 720)]
    [InlineData(PauseMenu.Page.Wardrobe, 1920, 1080)]
    public void Every_page_lies_inside_the_window_whatever_its_shape(PauseMenu.Page page, int width, int height)
    {
        using var props = page == PauseMenu.Page.Wardrobe ? new WardrobeTests.Props() : null;
        // The size is set before the page opens, and the step below then lays it out for that
        // window.
        host.World.ScreenWidth = width;
        host.World.ScreenHeight = height;
        if (page == PauseMenu.Page.Pause) menu.Pause();
        else if (page == PauseMenu.Page.Wardrobe) menu.OpenWardrobe();
        else menu.OpenSettings();
        host.Step();
        var shown = menu.Transform.Find("Dimmer/Scaled/" + page)!.SceneObject;
        // Measures each graphic under the page's node, so a ribbon or button that sticks out of
        // its card is caught too.
        var graphics = shown.GetComponentsInChildren<UIGraphic>();
        Assert.NotEmpty(graphics);
        foreach (var g in graphics)
        {
            var r = g.LayoutRect.ScreenRect;
            Assert.True(r.x >= -0.5f && r.y >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f,
                $"{g.SceneObject.Name} {r} of the {page} page leaves the {width}x{height} window");
        }
    }

    [Fact]
    public void Keys_move_the_selection_adjust_values_and_go_back_a_page_at_a_time()
    {
        menu.Command(MenuCommand.Down);   // not paused: nothing to select
        menu.Command(MenuCommand.TogglePause);
        Assert.Equal("Resume", menu.SelectedText);
        // Up from the first entry wraps round to the last.
        menu.Command(MenuCommand.Up);
        Assert.Equal("Quit", menu.SelectedText);
        // From Quit one entry up is Settings, the entry just before it.
        menu.Command(MenuCommand.Up);
        menu.Command(MenuCommand.Confirm);
        Assert.Equal(PauseMenu.Page.Settings, menu.CurrentPage);
        menu.Command(MenuCommand.Down);
        menu.Command(MenuCommand.Down);   // music volume, 60%
        menu.Command(MenuCommand.Left);
        menu.Command(MenuCommand.Left);
        Assert.Equal(0.4f, menu.Preferences.MusicVolume, 3);
        // Nine steps of 0.1 from 0.4 would give 1.3, so this checks that the volume stops at 1.
        for (int i = 0; i < 9; i++) menu.Command(MenuCommand.Right);
        Assert.Equal(1f, menu.Preferences.MusicVolume, 3);
        menu.Command(MenuCommand.Confirm);   // a click past 100% comes round to 0
        Assert.Equal(0f, menu.Preferences.MusicVolume, 3);
        menu.Command(MenuCommand.Back);
        Assert.Equal(PauseMenu.Page.Pause, menu.CurrentPage);
        // Back on the pause page itself has no page to return to and so resumes the game.
        menu.Command(MenuCommand.Back);
        Assert.False(menu.IsPaused);
    }

    [Fact]
    public void Restart_resumes_before_it_reloads_and_quit_is_only_asked_for()
    {
        // -1 marks a callback that has not run. Reading 1 in it proves that the game was resumed
        // first; a reload made while paused would see a scale of 0.
        float scaleAtRestart = -1f;
        menu.Restart = () => scaleAtRestart = host.World.TimeScale;
        menu.Pause();
        menu.Command(MenuCommand.Down);
        menu.Command(MenuCommand.Confirm);
        Assert.Equal(1f, scaleAtRestart);
        Assert.False(menu.IsPaused);
        menu.Pause();
        // A new pause starts at Resume again, so one Up wraps to Quit.
        menu.Command(MenuCommand.Up);
        menu.Command(MenuCommand.Confirm);
        // The menu just raises a flag; ending the program is left to whoever reads it.
        Assert.True(menu.QuitRequested);
    }

    [Fact]
    public void Settings_from_the_start_screen_return_to_it_and_its_button_shows_only_there()
    {
        bool atStart = true;
        // The callback reads the local variable, so changing it later changes what the menu sees
        // on its next step.
        menu.AtStartScreen = () => atStart;
        host.Step();
        var button = menu.Transform.Find("Start Settings")!.SceneObject;
        Assert.True(button.ActiveSelf);
        Click(button.GetComponent<LayoutRect>()!.ScreenRect.Center);
        Assert.Equal(PauseMenu.Page.Settings, menu.CurrentPage);
        Assert.Equal(0f, host.World.TimeScale);
        Assert.False(button.ActiveSelf);
        // Settings opened straight from the start screen has no pause page under it, so one Back
        // closes the menu.
        menu.Command(MenuCommand.Back);
        Assert.False(menu.IsPaused);
        atStart = false;
        host.Step();
        Assert.False(button.ActiveSelf);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("main", true)]
    [InlineData("fur", false)]
    [InlineData("unlock", false)]
    [InlineData("screens", false)]
    [InlineData("screens-settle", false)]
    [InlineData("screens-fail", false)]
    public void The_start_screen_s_settings_button_shows_in_the_game_and_in_no_built_in_scene(string? scene, bool shown)
    {
        // A game controller waiting for its first touch, as the game and several built-in scenes have.
        var o = new SceneObject("GameController");
        // Inactive while the component is added, so automatic level loading is off before the
        // controller first becomes active.
        o.SetActive(false);
        o.AddComponent<Morphrun.Game.GameController>().isAutoLoadLevel = false;
        o.SetActive(true);
        try
        {
            // The same waiting controller exists in each case, so the scene name alone decides:
            // null and "main" allow the button, the listed built-in scenes do not.
            menu.AtStartScreen = GameHooks.StartScreenFor(scene);
            host.Step();
            Assert.Equal(shown, menu.Transform.Find("Start Settings")!.SceneObject.ActiveSelf);
        }
        finally
        {
            // The static reference would otherwise carry this controller into the next test.
            Morphrun.Game.GameController.ins = null;
        }
    }
}
