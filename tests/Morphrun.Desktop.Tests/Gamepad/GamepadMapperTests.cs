/*
 * Feeds made-up pad states to the mapper frame by frame and checks what reaches the engine. Each
 * test drives the pad through Frame, which runs the mapper and then one world step of 0.1 s on a
 * 500 by 1000 screen. The finger system's events go to a journal as rounded x positions, so a test
 * can compare the touches of a whole run. Clicks, menu pages and the wardrobe are checked on the
 * objects themselves.
 */
using System.Numerics;
using Morphrun.Desktop.Gamepad;
using Morphrun.Desktop.Play;
using Morphrun.Desktop.Tests.Play;
using Morphrun.Engine;
using Morphrun.Engine.Input;
using Morphrun.Engine.UI;

namespace Morphrun.Desktop.Tests.Gamepad;

/// <summary>The gamepad on the engine's input: a finger in play, a result screen's button, Start and the menu.</summary>
public sealed class GamepadMapperTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.1f, width: 500, height: 1000);
    private readonly GamepadMapper pad = new();
    private readonly List<string> journal = [];

    public GamepadMapperTests()
    {
        var fingers = host.World.GetSystem<FingerSystem>();
        fingers.Pressed += f => journal.Add($"down {f.Position.X:0}");
        fingers.Released += f => journal.Add($"up {f.Position.X:0}");
    }

    public void Dispose() => host.Dispose();

    private static GamepadState Held(float stickX = 0, bool left = false, bool right = false, bool up = false, bool down = false,
                                     bool a = false, bool b = false, bool y = false, bool start = false) =>
        new(true, stickX, 0, left, right, up, down, a, b, false, y, start);

    /// <summary>
    /// The mapper runs before the world steps, so the input it makes is there for that same frame.
    /// The order matters to the journal and to the frame counts in the tests.
    /// </summary>
    private void Frame(GamepadState s, PauseMenu? menu = null)
    {
        pad.Step(host.World, s, host.FrameTime, 0.5f, menu);
        host.Step();
    }

    /// <summary>
    /// 0.1 lies inside the dead zone, so the d-pad decides: nothing gives 0, left -1, right 1. 0.6
    /// lies beyond it, passes unscaled and beats a held left. -3 is clamped to -1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, false, false, 0f)]
    [InlineData(0.1f, true, false, -1f)]
    [InlineData(-0.1f, false, true, 1f)]
    [InlineData(0.6f, true, false, 0.6f)]
    [InlineData(-3f, false, false, -1f)]
    public void The_stick_beyond_its_dead_zone_steers_else_the_d_pad(float stick, bool left, bool right, float steer) =>
        Assert.Equal(steer, GamepadMapper.Steering(stick, left, right));

    [Fact]
    public void A_face_button_puts_a_finger_down_the_stick_drags_it_and_letting_go_lifts_it()
    {
        Frame(Held(y: true));
        // The finger starts at mid-width, 250. Each frame at full stick adds 0.5 × 500 × 0.1 = 25,
        // so two frames lift it at 300.
        Frame(Held(stickX: 1f));   // a quarter of the width per 0.1 s ... at half a width a second: 25 pixels
        Frame(Held(stickX: 1f));
        Frame(default);
        Frame(new GamepadState());   // a pad that went away lifts nothing twice
        Assert.Equal(["down 250", "up 300"], journal);
    }

    [Fact]
    public void While_a_result_screen_shows_a_face_button_clicks_its_button_and_is_no_finger()
    {
        var canvas = Canvas.Create("Screen");
        var o = new SceneObject("Button");
        o.Transform.SetParent(canvas.Transform, false);
        o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        int clicks = 0;
        using var _ = button.Clicks.Subscribe(() => clicks++);
        pad.ResultShowing = () => true;
        Frame(Held(a: true));
        // Holding the button over two frames must not click; the click comes with the release,
        // once.
        Frame(Held(a: true));
        Assert.Equal(0, clicks);
        Frame(default);
        Assert.Equal(1, clicks);
        Assert.Empty(journal);
    }

    [Fact]
    public void Start_pauses_and_resumes_and_in_the_menu_the_pad_moves_confirms_and_goes_back()
    {
        var menu = PauseMenu.Install(new Preferences());
        // Steering alone also puts the finger down, at the centre; it has not moved yet when Start
        // arrives on the next frame.
        Frame(Held(right: true), menu);
        Frame(Held(right: true, start: true), menu);
        Assert.True(menu.IsPaused);
        Assert.Equal(["down 250", "up 250"], journal);   // the finger lifts where it was when the pause comes
        Frame(Held(down: true), menu);
        // The neutral frame lets the next Down count as a new press. Three presses walk from
        // Resume to Settings, and the third stays held while A confirms, without moving the
        // selection on.
        Frame(default, menu);
        Frame(Held(down: true), menu);
        Frame(default, menu);
        Frame(Held(down: true), menu);     // past the wardrobe
        Frame(Held(down: true, a: true), menu);
        Assert.Equal(PauseMenu.Page.Settings, menu.CurrentPage);
        Frame(Held(b: true), menu);
        Assert.Equal(PauseMenu.Page.Pause, menu.CurrentPage);
        Frame(default, menu);
        Frame(Held(start: true), menu);
        Assert.False(menu.IsPaused);
        // Still the two entries from before the pause: moving and confirming in the menu made no
        // touches in play.
        Assert.Equal(2, journal.Count);
    }

    [Fact]
    public void In_the_wardrobe_the_pad_walks_the_tiles_buys_and_wears()
    {
        using var props = new WardrobeTests.Props();
        Morphrun.Game.UserModel.Instance.Gold = 300;
        var menu = PauseMenu.Install(new Preferences());
        menu.OpenWardrobe();
        Frame(Held(right: true), menu);
        // Right is still held from the frame before, so A confirms the tile already reached. One
        // confirm both buys and wears it: 300 gold less its price leaves 50.
        Frame(Held(right: true, a: true), menu);
        Assert.True(Morphrun.Game.PropCloset.Instance.Wears("spark"));
        Assert.Equal(50, Morphrun.Game.UserModel.Instance.Gold);
        Frame(Held(down: true), menu);   // one row: down goes to Back
        Frame(Held(down: true, a: true), menu);
        // The wardrobe was opened directly and not from the pause page, so Back ends the pause.
        Assert.False(menu.IsPaused);
    }
}
