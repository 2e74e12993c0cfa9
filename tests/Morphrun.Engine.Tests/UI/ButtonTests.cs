/*
 * Sends pointer presses and releases to buttons on a 720 x 1280 headless screen and checks which
 * clicks come out. MakeButton places a button under the shared canvas, Record collects the names
 * of clicked buttons in order, and Tap plays a press and a release with a frame after each. The UI
 * system is looked up in the host's world, so it lives as long as the host of that test.
 */
using System.Numerics;
using Morphrun.Engine.UI;

namespace Morphrun.Engine.Tests.UI;

public sealed class ButtonTests : IDisposable
{
    private readonly HeadlessHost host = new(width: 720, height: 1280);
    private readonly Canvas canvas;
    private UISystem UI => host.World.GetSystem<UISystem>();

    /// <summary>
    /// Field initializers run before the constructor body, so the host already exists when the
    /// canvas is created.
    /// </summary>
    public ButtonTests() => canvas = Canvas.Create();
    public void Dispose() => host.Dispose();

    /// <summary>A 100 x 100 button with an image, its lower-left corner at the given screen point.</summary>
    private Button MakeButton(string name, Vector2 at)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(canvas.Transform, false);
        var rect = o.AddComponent<LayoutRect>();
        // With anchors and pivot at the parent's lower-left corner, AnchoredPosition is that
        // corner in screen pixels: a button at (100, 100) covers 100 to 200 on both axes.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new(100, 100);
        rect.AnchoredPosition = at;
        o.AddComponent<Image>();
        return o.AddComponent<Button>();
    }

    /// <summary>
    /// Without an up point the release happens where the press was. The step between the two lets
    /// the press be handled in a frame of its own.
    /// </summary>
    private void Tap(Vector2 down, Vector2? up = null, int id = 0)
    {
        UI.PointerDown(id, down);
        host.Step();
        UI.PointerUp(id, up ?? down);
        host.Step();
    }

    private static List<string> Record(params Button[] buttons)
    {
        var log = new List<string>();
        foreach (var b in buttons) b.Clicks.Subscribe(x => log.Add(x.Name));
        return log;
    }

    [Fact]
    public void A_press_and_release_inside_is_a_click()
    {
        var b = MakeButton("b", new(100, 100));
        var log = Record(b);
        Tap(new(150, 150));
        Assert.Equal(["b"], log);
        // Both points lie one pixel inside opposite corners, so a pointer may travel across the
        // button and still click.
        Tap(new(199, 101), new(101, 199));
        Assert.Equal(["b", "b"], log);
    }

    [Fact]
    public void Presses_outside_or_released_outside_raise_nothing()
    {
        var b = MakeButton("b", new(100, 100));
        var log = Record(b);
        Tap(new(50, 150));
        Tap(new(150, 150), new(250, 150));
        // The third case is the reverse of the second: a release over the button does not count
        // when the press began beside it.
        Tap(new(250, 150), new(150, 150));
        Assert.Empty(log);
    }

    [Fact]
    public void The_press_is_held_until_the_release()
    {
        var b = MakeButton("b", new(100, 100));
        var log = Record(b);
        UI.PointerDown(3, new(150, 150));
        host.Step();
        Assert.True(b.IsPressed);
        Assert.Empty(log);
        UI.PointerUp(3, new(150, 150));
        host.Step();
        Assert.False(b.IsPressed);
        Assert.Equal(["b"], log);
    }

    [Fact]
    public void Disabled_inactive_and_inert_buttons_raise_nothing()
    {
        var b = MakeButton("b", new(100, 100));
        var log = Record(b);

        // Each switch is turned back on before the next is tried, so a silent tap has just one
        // cause. The tap at the end clicks, which shows that the silence came from the switches
        // and not from a badly placed button.
        b.Enabled = false;
        Tap(new(150, 150));
        b.Enabled = true;

        b.interactable = false;
        Tap(new(150, 150));
        b.interactable = true;

        b.SceneObject.SetActive(false);
        Tap(new(150, 150));
        b.SceneObject.SetActive(true);

        var group = canvas.SceneObject.AddComponent<GroupOpacity>();
        group.interactable = false;
        Tap(new(150, 150));
        group.interactable = true;

        // Disabled between the press and the release.
        UI.PointerDown(0, new(150, 150));
        host.Step();
        b.Enabled = false;
        UI.PointerUp(0, new(150, 150));
        host.Step();
        b.Enabled = true;

        Assert.Empty(log);
        Tap(new(150, 150));
        Assert.Equal(["b"], log);
    }

    [Fact]
    public void Of_overlapping_buttons_the_topmost_receives_the_click()
    {
        var under = MakeButton("under", new(100, 100));
        var over = MakeButton("over", new(150, 150));
        // The buttons cover 100 to 200 and 150 to 250 on both axes, so (175, 175) hits both and
        // (120, 120) only the first.
        var log = Record(under, over);

        Tap(new(175, 175));          // both cover it: the later sibling is on top
        Tap(new(120, 120));          // only the lower one
        over.Transform.SetAsFirstSibling();
        Tap(new(175, 175));
        Assert.Equal(["over", "under", "under"], log);

        // A plain image on top takes the press and keeps it from the button below.
        over.Transform.SetAsLastSibling();
        var cover = new SceneObject("cover");
        cover.Transform.SetParent(canvas.Transform, false);
        cover.AddComponent<LayoutRect>().SizeDelta = new(720, 1280);
        var image = cover.AddComponent<Image>();
        Tap(new(175, 175));
        // The count stays at 3 because the cover has no button of its own to click.
        Assert.Equal(3, log.Count);
        image.raycastTarget = false;
        Tap(new(175, 175));
        Assert.Equal(["over", "under", "under", "over"], log);
    }

    [Fact]
    public void A_graphic_inside_a_button_passes_its_press_to_the_button()
    {
        var b = MakeButton("b", new(100, 100));
        var icon = new SceneObject("icon");
        icon.Transform.SetParent(b.Transform, false);
        // Centred in the button, the icon spans 130 to 170, so the tap at (150, 150) lands on the
        // label.
        icon.AddComponent<LayoutRect>().SizeDelta = new(40, 40);
        icon.AddComponent<TextLabel>().Text = "Go";
        var log = Record(b);
        Tap(new(150, 150));
        Assert.Equal(["b"], log);
    }

    [Fact]
    public void Subscriptions_end_when_disposed()
    {
        var b = MakeButton("b", new(100, 100));
        int first = 0, second = 0;
        var sub = b.Clicks.Subscribe(() => first++);
        b.Clicks.Subscribe(() => second++);
        Tap(new(150, 150));
        sub.Dispose();
        Tap(new(150, 150));
        // The first handler hears only the tap before its subscription was disposed; the second
        // hears both.
        Assert.Equal(1, first);
        Assert.Equal(2, second);
        Assert.Equal(1, b.Clicks.SubscriberCount);
    }
}
