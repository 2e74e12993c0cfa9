/*
 * Drives the wardrobe page by both routes a player has: Command for the keys, and pointer presses
 * sent to the UI system for the mouse. Results are read from the page's labels as well as from
 * PropCloset, UserModel and StoredSettings, which are shared across tests. Props therefore points
 * the settings at a folder of its own and resets the two singletons before the menu is built, and
 * resets them again afterwards.
 */
using Morphrun.Desktop.Play;
using Morphrun.Engine;
using Morphrun.Engine.UI;
using Morphrun.Game;
using Kind = Morphrun.Game.GameController.PropKind;

namespace Morphrun.Desktop.Tests.Play;

/// <summary>The wardrobe page of the desktop menu: its tiles, buying with the mouse and the keys, wearing and taking off, and the way back.</summary>
public sealed class WardrobeTests : IDisposable
{
    /// <summary>A list of four props over a data folder of its own, for as long as it lives.</summary>
    public sealed class Props : IDisposable
    {
        private readonly string folder = Path.Combine(Path.GetTempPath(), "morphrun-wardrobe-" + Guid.NewGuid().ToString("N"));

        public Props()
        {
            Directory.CreateDirectory(folder);
            // Set before the singletons are reset, so that what they load or save from here on
            // concerns the test's own empty folder.
            StoredSettings.DataFolder = folder;
            PropCloset.Instance.Dispose();
            UserModel.Instance.Dispose();
            // The tests lean on this order and these numbers: the grid shows the props in list
            // order, and the ids name both the tiles and the "prop." settings keys.
            PropCloset.Instance.SetProps(
            [
                new() { id = "cap", name = "CAP", kind = Kind.Hat, unlockLevel = 2, price = 150 },
                new() { id = "spark", name = "SPARK TRAIL", kind = Kind.Trail, unlockLevel = 3, price = 250 },
                new() { id = "crown", name = "CROWN", kind = Kind.Hat, unlockLevel = 8, price = 2000 },
                new() { id = "glow", name = "GLOW", kind = Kind.Glow, unlockLevel = 5, price = 800 },
            ]);
        }

        public void Dispose()
        {
            // The order matters: the singletons go first, then pending settings are written, and
            // only then is the folder deleted. A write still waiting after the delete would have
            // nowhere to go.
            PropCloset.Instance.Dispose();
            UserModel.Instance.Dispose();
            StoredSettings.Flush();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private readonly HeadlessHost host = new(frameTime: 0.1f);
    /// <summary>
    /// Field initialisers run top to bottom and before the constructor body, so the menu is
    /// installed with the world running and the four props already listed.
    /// </summary>
    private readonly Props props = new();
    private readonly PauseMenu menu;

    public WardrobeTests() => menu = PauseMenu.Install(new Preferences());

    public void Dispose()
    {
        // The world goes first, so nothing in it can still use the closet or the user model while
        // Props tears them down.
        host.Dispose();
        props.Dispose();
    }

    /// <summary>
    /// Throws with the path, so a renamed tile or label shows up by name instead of as a null
    /// reference.
    /// </summary>
    private Transform Part(string path) => menu.Transform.Find("Dimmer/Scaled/Wardrobe/" + path) ?? throw new InvalidOperationException(path);

    private string TextOf(string path) => Part(path).SceneObject.GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// Presses and releases the same pointer at the centre of the part, which goes through the UI's
    /// real hit test. The step afterwards gives the page a frame to refresh its labels.
    /// </summary>
    private void Click(string path)
    {
        var at = Part(path).SceneObject.GetComponent<LayoutRect>()!.ScreenRect.Center;
        var ui = host.World.GetSystem<UISystem>();
        ui.PointerDown(7, at);
        ui.PointerUp(7, at);
        host.Step();
    }

    [Fact]
    public void A_click_buys_a_prop_only_with_enough_gold_and_a_second_takes_it_off()
    {
        // Enough for the cap at 150 but not for the spark trail at 250, so one sum serves both the
        // refusal and the purchase.
        UserModel.Instance.Gold = 200;
        menu.Pause();
        menu.Command(MenuCommand.Down);
        menu.Command(MenuCommand.Down);
        Assert.Equal("Wardrobe", menu.SelectedText);
        menu.Command(MenuCommand.Confirm);
        Assert.Equal(PauseMenu.Page.Wardrobe, menu.CurrentPage);
        host.Step();
        Assert.Equal("GOLD 200", TextOf("Gold"));
        Assert.Equal("0 OF 3 WINS", TextOf("spark/Status"));
        Assert.Equal("BUY 250", TextOf("spark/Price"));

        Click("spark");
        Assert.False(PropCloset.Instance.Owns("spark"));
        Assert.Equal(200, UserModel.Instance.Gold);
        // Both ways to the prop are spelled out: 250 - 200 = 50 gold, or the 3 wins of its
        // unlockLevel with none won so far.
        Assert.Equal("50 MORE GOLD, OR 3 MORE WINS", TextOf("Note"));

        Click("cap");
        // Buying also puts the prop on at once, and 200 - 150 leaves 50 gold.
        Assert.True(PropCloset.Instance.Owns("cap"));
        Assert.True(PropCloset.Instance.Wears("cap"));
        Assert.Equal(50, UserModel.Instance.Gold);
        Assert.Equal("GOLD 50", TextOf("Gold"));
        Assert.Equal("WORN", TextOf("cap/Status"));
        // The purchase must reach the stored settings too, not only the objects in memory.
        Assert.Equal(50, StoredSettings.GetInt("gold"));
        Assert.Equal("owned worn", StoredSettings.GetString("prop.cap"));

        // On an owned prop a click toggles wearing, so the price label now offers WEAR instead of
        // a cost.
        Click("cap");
        Assert.False(PropCloset.Instance.Wears("cap"));
        Assert.Equal("WEAR", TextOf("cap/Price"));
    }

    [Fact]
    public void The_keys_walk_the_grid_to_back_and_back_returns_to_the_pause_page()
    {
        UserModel.Instance.Gold = 5000;
        menu.Pause();
        menu.OpenWardrobe();
        Assert.Equal("cap", menu.SelectedText);
        menu.Command(MenuCommand.Right);
        menu.Command(MenuCommand.Right);
        menu.Command(MenuCommand.Right);
        Assert.Equal("glow", menu.SelectedText);
        menu.Command(MenuCommand.Right);   // round to the row's start
        Assert.Equal("cap", menu.SelectedText);
        // Left from the first tile wraps to the last, glow, which costs 800: 5000 - 800 = 4200.
        menu.Command(MenuCommand.Left);
        menu.Command(MenuCommand.Confirm);
        Assert.True(PropCloset.Instance.Owns("glow"));
        Assert.Equal(4200, UserModel.Instance.Gold);
        menu.Command(MenuCommand.Down);    // one row of four: down is Back
        Assert.Equal("Back", menu.SelectedText);
        // Up from Back returns to the tile that was left, glow, and not to the first of the row.
        menu.Command(MenuCommand.Up);
        Assert.Equal("glow", menu.SelectedText);
        menu.Command(MenuCommand.Back);
        Assert.Equal(PauseMenu.Page.Pause, menu.CurrentPage);
        Assert.Equal("Wardrobe", menu.SelectedText);
    }

    [Fact]
    public void From_the_start_screen_the_wardrobe_button_opens_it_and_back_returns_there()
    {
        // The start screen's own buttons depend on this callback, so a frame has to pass before
        // they are looked at.
        menu.AtStartScreen = () => true;
        host.Step();
        var button = menu.Transform.Find("Start Wardrobe")!.SceneObject;
        Assert.True(button.ActiveSelf);
        var settings = menu.Transform.Find("Start Settings")!.SceneObject.GetComponent<LayoutRect>()!.ScreenRect;
        var own = button.GetComponent<LayoutRect>()!.ScreenRect;
        // The button must lie wholly to the right of the settings button; touching edges are
        // allowed.
        Assert.True(own.x >= settings.XMax, $"the wardrobe button {own} overlaps the settings button {settings}");
        var ui = host.World.GetSystem<UISystem>();
        ui.PointerDown(7, own.Center);
        ui.PointerUp(7, own.Center);
        host.Step();
        Assert.Equal(PauseMenu.Page.Wardrobe, menu.CurrentPage);
        // Opened from the start screen there is no pause page beneath, so Back closes the menu
        // altogether.
        menu.Command(MenuCommand.Back);
        Assert.False(menu.IsPaused);
    }
}
