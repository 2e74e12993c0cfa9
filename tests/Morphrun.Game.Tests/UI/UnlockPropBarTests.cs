/*
 * Checks the unlock bar alone, without a game around it: how fast it fills, what percentage it
 * shows, how it fits a sprite and when it tells its owner to close. Bar builds a minimal bar on a
 * fresh canvas, the tests start it with SetPer or a close handler, and the headless host then
 * moves time forward by fixed frames. A toPer of NaN means that the fill is at rest, which several
 * tests use as the end signal.
 */
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.UI;

namespace Morphrun.Game.Tests.UI;

public sealed class UnlockPropBarTests : IDisposable
{
    /// <summary>
    /// Frames last 0.05 s, so 20 steps make one second; the step counts and time limits in the
    /// tests rely on it.
    /// </summary>
    private readonly HeadlessHost host = new(frameTime: 0.05f);
    private readonly LogCapture log = new();

    public UnlockPropBarTests() => Log.ToStandardError = false;

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    private static UIUnlockPropBar Bar(bool button = true, bool image = true)
    {
        var canvas = Canvas.Create();
        var root = new SceneObject("UnlockBar");
        root.Transform.SetParent(canvas.Transform, false);
        // Inactive until the fields and children are in place, so that the bar first becomes
        // active as a complete object.
        root.SetActive(false);
        var rect = root.AddComponent<LayoutRect>();
        // Anchored at the canvas's corner with a side of 200, which puts the (100, 100) that Tap
        // presses in the middle of the bar.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new(200, 200);
        var bar = root.AddComponent<UIUnlockPropBar>();
        bar.iconBg = Child<Image>(root, "IconBg");
        bar.icon = Child<Image>(root, "Icon");
        bar.icon.LayoutRect.SizeDelta = new Vector2(100, 100);
        bar.perText = Child<TextLabel>(root, "PerText");
        if (image) Child<Image>(root, "Image");
        if (button) root.AddComponent<Button>();
        root.SetActive(true);
        return bar;
    }

    private static T Child<T>(SceneObject parent, string name) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o.AddComponent<T>();
    }

    private static Sprite Sprite(int w, int h) => new(new Texture(w, h, new byte[w * h * 4]), new Rect(0, 0, w, h), new Vector2(0.5f));

    [Fact]
    public void Filling_from_0_to_half_takes_two_and_a_half_seconds_and_counts_up_the_text()
    {
        var bar = Bar();
        bar.SetPer(0f, 0.5f, Sprite(64, 64));
        Assert.Equal("0%", bar.perText!.Text);
        host.Step(20);
        Assert.Equal(0.2f, bar.icon!.FillAmount, 3);
        Assert.Equal("20%", bar.perText.Text);
        // Set back by the second already stepped, so the measured time covers the whole fill. The
        // remaining 0.3 at 0.2 a second takes 1.5 s, or 30 frames, within the limit of 40.
        double start = host.World.TimeNow - 1.0;
        Assert.True(host.StepUntil(() => float.IsNaN(bar.toPer), 40));
        // 2.5 s, give or take the last frame's rounding.
        Assert.InRange(host.World.TimeNow - start, 2.5 - 1e-6, 2.55 + 1e-6);
        Assert.Equal(0.5f, bar.icon.FillAmount);
        Assert.Equal("50%", bar.perText.Text);
        Assert.True(float.IsNaN(bar.toPer));
    }

    [Fact]
    public void Start_and_target_at_0_4_show_0_until_the_first_frame_then_40_and_rest()
    {
        var bar = Bar();
        bar.SetPer(0.4f, 0.4f, Sprite(64, 64));
        Assert.Equal("0%", bar.perText!.Text);
        host.Step();
        Assert.Equal("40%", bar.perText.Text);
        Assert.True(float.IsNaN(bar.toPer));
    }

    [Fact]
    public void A_target_above_one_stops_the_fill_at_one_and_the_text_at_100_and_never_ends()
    {
        var bar = Bar();
        bar.SetPer(0.9f, 1.5f, Sprite(64, 64));
        // The missing 0.1 is filled in half a second, so the bar spends the rest of the time at
        // its stop. The fill can't reach 1.5, so toPer keeps its value and doesn't become NaN.
        host.RunSeconds(2f);
        Assert.Equal(1f, bar.icon!.FillAmount);
        Assert.Equal("100%", bar.perText!.Text);
        Assert.Equal(1.5f, bar.toPer);
    }

    [Theory]
    [InlineData(0.125f, 1f, "12%")]     // 12.5 to the even 12
    [InlineData(0.375f, 1f, "38%")]     // 37.5 to the even 38
    [InlineData(0.33f, 0.33f, "30%")]   // the cap: 3.3 tens
    [InlineData(0.25f, 0.25f, "20%")]   // the cap: 2.5 tens to the even 2
    [InlineData(0.9f, float.NaN, "0%")] // at rest: no cap above 0
    public void The_percentage_rounds_to_even_and_never_passes_the_target_ten(float per, float target, string text)
    {
        var bar = Bar();
        bar.toPer = target;
        bar.SetUIPer(per);
        Assert.Equal(text, bar.perText!.Text);
        // Only the text is rounded and capped: for 0.33 with a target of 0.33 it reads 30% while
        // the fill stays at 0.33.
        Assert.Equal(per, bar.icon!.FillAmount);
    }

    [Fact]
    public void The_sprite_is_fitted_into_the_icon_box_keeping_its_shape()
    {
        var bar = Bar();
        // The tighter side decides the scale: 100/200 = 0.5 against 100/50 = 2, so 200 x 50
        // becomes 100 x 25.
        bar.SetPer(0f, 0.1f, Sprite(200, 50));
        Assert.Equal(new Vector2(100, 25), bar.icon!.LayoutRect.Size);
        Assert.Equal(new Vector2(100, 25), bar.iconBg!.LayoutRect.Size);
    }

    [Fact]
    public void An_icon_path_without_a_sprite_leaves_no_sprite_and_the_box_as_it_was()
    {
        var bar = Bar();
        bar.SetPer(0f, 0.3f, "no/such/icon");
        Assert.Null(bar.icon!.sprite);
        Assert.Equal(new Vector2(100, 100), bar.icon.LayoutRect.Size);
        Assert.Contains(log.Lines, l => l.Contains("no/such/icon") && l.Contains("UnlockBar"));
        host.RunSeconds(2f);
        Assert.Equal(0.3f, bar.icon.FillAmount, 4);
    }

    private void Tap()
    {
        var ui = host.World.GetSystem<UISystem>();
        ui.PointerDown(0, new Vector2(100, 100));
        host.Step();
        ui.PointerUp(0, new Vector2(100, 100));
        host.Step();
    }

    [Fact]
    public void The_owner_is_told_once_whether_tapped_or_timed_out()
    {
        var bar = Bar();
        int told = 0;
        bar.OnCloseEvent = () => told++;
        host.RunSeconds(0.5f);
        Assert.Equal(0, bar.GetComponent<Button>()!.Clicks.SubscriberCount);   // no taps in the first second
        host.RunSeconds(0.6f);
        Tap();
        Assert.Equal(1, told);
        // About 1.2 s have passed by now, so this wait runs over the two-second mark. The count
        // stays at 1 because the first close has dropped the handler.
        host.RunSeconds(1.5f);   // the two-second close finds nobody listening
        Tap();
        Assert.Equal(1, told);
        bar.OnCloseEvent = () => told++;   // a new subscription is told again
        bar.Close();
        Assert.Equal(2, told);
    }

    [Fact]
    public void A_bar_without_a_button_closes_after_two_seconds()
    {
        var bar = Bar(button: false);
        int told = 0;
        bar.OnCloseEvent = () => told++;
        // 1.9 s and then 2.1 s lie on either side of the two-second limit, two frames away from it
        // each time.
        host.RunSeconds(1.9f);
        Assert.Equal(0, told);
        host.RunSeconds(0.2f);
        Assert.Equal(1, told);
    }
}
