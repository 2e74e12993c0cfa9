using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.UI;
using Morphrun.Game.Tests.Flow;

namespace Morphrun.Game.Tests.UI;

/// <summary>
/// The shipped main scene's HUD and result panels at portrait, square and landscape window sizes:
/// the level label, the gold counter, the level bar and the finger guide (and a panel's banner,
/// level, card, counter and button) each stay on the screen and none lies on another, and the
/// words stay big enough to read.
/// </summary>
public sealed class HudLayoutTests : FlowFixture
{
    private static readonly string[] Groups = ["GameUI/LevelGroup", "GameUI/LevelBar", "UserPanel", "Guide/NavImage"];

    /// <summary>What a group draws: the union of the screen rectangles of its visible graphics.</summary>
    private static Rect Drawn(Transform group)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var g in group.SceneObject.GetComponentsInChildren<UIGraphic>())
        {
            // A clear plate (the guide's hint has none) draws nothing.
            if (g is Image { sprite: null } i && i.color.A == 0f) continue;
            var r = g.LayoutRect.ScreenRect;
            (x0, y0, x1, y1) = (MathF.Min(x0, r.x), MathF.Min(y0, r.y), MathF.Max(x1, r.XMax), MathF.Max(y1, r.YMax));
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private static bool Meet(Rect a, Rect b) => a.x < b.XMax && b.x < a.XMax && a.y < b.YMax && b.y < a.YMax;

    private Transform Boot(int width, int height)
    {
        UserModel.Instance.LevelId = 3;
        UserModel.Instance.Gold = 123456;
        host.World.ScreenWidth = width;
        host.World.ScreenHeight = height;
        GameBoot.Start(host.World);
        host.Step(2);
        return GameController.ins!.canvas!;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(800, 800)]
    [InlineData(1100, 800)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_hud_groups_lie_on_the_screen_apart_and_readable(int width, int height)
    {
        var canvas = Boot(width, height);

        var drawn = Groups.Select(p => Drawn(Common.seekChildByName(canvas, p) ?? throw new InvalidOperationException(p))).ToArray();
        for (int i = 0; i < drawn.Length; i++)
        {
            var r = drawn[i];
            Assert.True(r.x >= 0 && r.y >= 0 && r.XMax <= width && r.YMax <= height, $"{Groups[i]} {r} leaves the {width}x{height} screen");
            for (int j = i + 1; j < drawn.Length; j++)
                Assert.False(Meet(r, drawn[j]), $"at {width}x{height} {Groups[i]} {r} lies on {Groups[j]} {drawn[j]}");
        }
        // Every word on the HUD is drawn at least 12 pixels high.
        foreach (var label in canvas.SceneObject.GetComponentsInChildren<TextLabel>())
            Assert.True(label.FontSize * label.Transform.WorldScale.Y >= 12f, $"\"{label.Text}\" is {label.FontSize * label.Transform.WorldScale.Y} pixels high at {width}x{height}");
        Assert.Empty(log.Errors);
    }

    // A window made wide during play, and one made tall again: every scaled group follows, a hidden
    // one (the countdown) when it is shown.
    [Theory]
    [InlineData(540, 960, 1100, 800)]
    [InlineData(1100, 800, 540, 960)]
    [InlineData(540, 960, 1920, 1080)]
    public void A_window_that_changes_shape_rescales_the_hud(int width, int height, int resizedWidth, int resizedHeight)
    {
        var canvas = Boot(width, height);
        host.World.ScreenWidth = resizedWidth;
        host.World.ScreenHeight = resizedHeight;
        host.Step(2);
        GameController.ins!.gameUI!.countDown!.SceneObject.SetActive(true);
        float f = Canvas.UIScaleFactor;
        foreach (var path in (string[])[.. Groups, "GameUI/CountDown"])
        {
            float scale = Common.seekChildByName(canvas, path)!.WorldScale.X;
            Assert.True(MathF.Abs(scale - f) < 1e-4f, $"{path} is scaled by {scale}, not {f}");
        }
    }

    [Theory]
    [InlineData("SettlePanel", 540, 960)]
    [InlineData("SettlePanel", 800, 800)]
    [InlineData("SettlePanel", 1100, 800)]
    [InlineData("SettlePanel", 1920, 1080)]
    [InlineData("FailPanel", 540, 960)]
    [InlineData("FailPanel", 1280, 720)]
    [InlineData("FailPanel", 1100, 800)]
    public void A_result_panel_lies_on_the_screen_apart(string template, int width, int height)
    {
        var canvas = Boot(width, height);
        var panel = SceneObject.Clone(ResourceStore.LoadRequired<SceneObject>(template), canvas).Transform;
        host.RunSeconds(1.5f);   // the banner has dropped and the button grown
        string[] parts = ["TitleBg", "Content/LevelText", "Content/Card", "Content/UserPanel", "NextButton",
            template == "FailPanel" ? "FlagImage" : "Content/FlagImage"];
        var drawn = parts.Select(p => Drawn(Common.seekChildByName(panel, p) ?? throw new InvalidOperationException(p))).ToArray();
        for (int i = 0; i < drawn.Length; i++)
        {
            var r = drawn[i];
            Assert.True(r.x >= -1 && r.y >= -1 && r.XMax <= width + 1 && r.YMax <= height + 1, $"{parts[i]} {r} leaves the {width}x{height} screen");
            for (int j = i + 1; j < drawn.Length; j++)
                Assert.False(Meet(r, drawn[j]), $"at {width}x{height} {parts[i]} {r} lies on {parts[j]} {drawn[j]}");
        }
        Assert.Empty(log.Errors);
    }

    // The panels open over the HUD: what the HUD still shows then must not lie under the panel's own
    // gold counter (at every shape the level bar stood just where the counter drops to).
    [Theory]
    [InlineData(Actor.State.Win, 540, 960)]
    [InlineData(Actor.State.Win, 1280, 720)]
    [InlineData(Actor.State.Dead, 1280, 720)]
    public void A_result_panels_gold_counter_lies_on_no_hud_group_it_opens_over(Actor.State outcome, int width, int height)
    {
        var canvas = Boot(width, height);
        var hud = Groups.Select(p => (Name: p, Group: Common.seekChildByName(canvas, p) ?? throw new InvalidOperationException(p))).ToArray();
        var controller = GameController.ins!;
        controller.SetState(GameController.GameState.Gaming);
        controller.player!.m_state = outcome;
        host.RunSeconds(2.6f);   // a death's panel waits a second; then the banner drops and the button grows

        var panel = canvas.Children.Single(c => c.SceneObject.Name.EndsWith("Panel(Clone)", StringComparison.Ordinal));
        var counter = Drawn(Common.seekChildByName(panel, "UserPanel") ?? throw new InvalidOperationException("UserPanel"));
        foreach (var (name, group) in hud)
            if (group.SceneObject.ActiveInHierarchy)
                Assert.False(Meet(counter, Drawn(group)), $"at {width}x{height} the panel's gold counter {counter} lies on the HUD's {name} {Drawn(group)}");
        Assert.Empty(log.Errors);
    }
}
