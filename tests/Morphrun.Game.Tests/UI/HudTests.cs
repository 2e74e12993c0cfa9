/*
 * Checks the HUD and the finger guide on the small screen that UIKit builds. Each test steps the
 * host once before it checks anything, because nothing on that screen runs earlier, so starting
 * values have to be set ahead of that step. After it, a test calls the HUD or lets simulated time
 * pass, then reads texts, positions, scales and alpha back from the components. Tips are found
 * through the inherited Tips(), which lists live ones, so an empty list shows that they removed
 * themselves.
 */
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.UI;

namespace Morphrun.Game.Tests.UI;

public sealed class HudTests : UIKit
{
    /// <summary>
    /// The expected scale is the smaller of width / 720 and height / 1280: 1100 × 800 gives
    /// min(1.53, 0.625) = 0.625, while 1080 × 1920 gives 1.5 both ways. LevelId counts from zero,
    /// so 41 reads "Level 42".
    /// </summary>
    [Theory]
    [InlineData(0, 720, 1280, "Level 1", 1.0f)]
    [InlineData(41, 1080, 1920, "Level 42", 1.5f)]
    [InlineData(5, 540, 960, "Level 6", 0.75f)]
    [InlineData(3, 1100, 800, "Level 4", 0.625f)]   // landscape: the height bounds the scale
    public void First_activation_shows_the_level_scales_its_group_hides_start_and_shows_the_guide(int levelId, int width, int height, string text, float scale)
    {
        UserModel.Instance.LevelId = levelId;
        host.World.ScreenWidth = width;
        host.World.ScreenHeight = height;
        host.Step();

        Assert.Equal(scale, Canvas.UIScaleFactor);
        Assert.Equal(text, hud.LevelText!.Text);
        Assert.Equal(new Vector3(scale), hud.LevelText.Transform.Parent!.LocalScale);
        Assert.False(hud.startButton!.SceneObject.ActiveSelf);
        Assert.True(guide.fingerImage!.SceneObject.ActiveSelf);
        Assert.True(guide.navImage!.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(scale), guide.navImage.Transform.LocalScale);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// SlideFromCentre is no guide type of its own: the switch below maps it to Slide, and it
    /// differs only in its starting x of 0.
    /// </summary>
    public enum GuideCase { Hold, Slide, SlideFromCentre, Joy }

    /// <summary>
    /// Hold swells the finger to 1.5 at 0.5 s and has it back at 1 by 1.31 s. Slide travels from
    /// the starting x to its mirror image in 1 s and back in another, so 120 gives -120 and then
    /// 120, while a start at 0 stays put.
    /// </summary>
    [Theory]
    [InlineData(GuideCase.Hold, 0f, 0.5f, 1.5f, 0f)]
    [InlineData(GuideCase.Hold, 0f, 1.31f, 1.0f, 0f)]
    [InlineData(GuideCase.Slide, 120f, 1.0f, 1.0f, -120f)]
    [InlineData(GuideCase.Slide, 120f, 2.01f, 1.0f, 120f)]
    [InlineData(GuideCase.SlideFromCentre, 0f, 0.5f, 1.0f, 0f)]
    [InlineData(GuideCase.Joy, 50f, 1.0f, 1.0f, 50f)]
    public void The_finger_follows_its_guide_type(GuideCase kind, float startX, float seconds, float scale, float x)
    {
        guide.guideType = kind switch
        {
            GuideCase.Hold => Guide.GuideType.Hold,
            GuideCase.Joy => Guide.GuideType.Joy,
            _ => Guide.GuideType.Slide,
        };
        var finger = guide.fingerImage!.Transform;
        finger.LocalPosition = new Vector3(startX, 0, 0);
        host.Step();
        host.RunSeconds(seconds);

        Approx.Equal(scale, finger.LocalScale.X, 0.03f);
        Approx.Equal(x, finger.LocalPosition.X, 3f);
        Assert.Equal(kind == GuideCase.Joy, guide.seq is null);
        // The handle is taken before the guide is destroyed, so the loop itself can be asked
        // whether it ended with its owner. Joy has no loop, and the null then counts as not alive.
        var loop = guide.seq;
        SceneObject.Destroy(guide.SceneObject);
        host.Step();
        Assert.False(loop?.IsAlive ?? false);
    }

    [Fact]
    public void Hiding_the_guide_hides_finger_and_hint()
    {
        host.Step();
        guide.SetFingerVisiable(false);
        Assert.False(guide.fingerImage!.SceneObject.ActiveSelf);
        Assert.False(guide.navImage!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The player stands 10 units ahead of the camera, so the scale is 10 / distance: a label at 20
    /// units is drawn at 0.5.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(20f, 0.5f)]
    [InlineData(5f, 2f)]
    public void A_name_label_scales_with_the_players_distance_over_its_own(float distance, float scale)
    {
        host.Step();
        var label = hud.createNameText();
        Assert.True(label.SceneObject.ActiveInHierarchy);
        Assert.Same(hud.Transform, label.Transform.Parent);

        var at = new Vector3(0, 0, distance);
        hud.UpdateNameTextPosition(label, at);

        Approx.Equal(new Vector3(scale), label.Transform.LocalScale, 1e-3f);
        Approx.Equal(camera.WorldToScreenPoint(at), label.Transform.Position, 1e-3f);
        // The point lies on the camera's axis, so it projects to the middle of the 540-pixel-wide
        // screen.
        Approx.Equal(270f, label.Transform.Position.X, 1e-3f);
    }

    [Fact]
    public void A_tip_rises_grows_and_is_gone_after_six_tenths_of_a_second()
    {
        host.Step();
        hud.ShowTips("+20", new Vector3(0, 0, 10));
        hud.ShowTips("+5", new Vector3(0, 0, 10), Color.Red, Color.Black, new Vector2(3, -3));
        var tips = Tips();
        Assert.Equal(2, tips.Count);
        var (plain, coloured) = (tips[0], tips[1]);
        float y0 = plain.Transform.LocalPosition.Y;
        Assert.Equal(Color.Red, coloured.color);
        Assert.Equal(new Vector2(3, -3), coloured.GetComponent<Outline>()!.distance);

        host.RunSeconds(0.5f);
        Approx.Equal(y0 + 200f, plain.Transform.LocalPosition.Y, 0.01f);
        // Comparing y with its own rounded value proves that the moving tip is kept on whole
        // units.
        Assert.Equal(MathF.Round(plain.Transform.LocalPosition.Y), plain.Transform.LocalPosition.Y);
        Approx.Equal(1.5f, plain.Transform.LocalScale.X, 0.01f);
        Assert.True(plain.Alpha < 1f);

        host.RunSeconds(0.12f);
        Assert.Empty(Tips());
    }

    [Fact]
    public void Raised_tips_reach_only_an_enabled_hud()
    {
        host.Step();
        GameUI.OnShowTips?.Invoke("hi", new Vector3(0, 0, 10));
        Assert.Single(Tips());

        // Disabling has to take the handler off the static delegate, which leaves it null. Ending
        // with two tips, not three, shows that enabling again adds just one handler.
        hud.Enabled = false;
        Assert.Null(GameUI.OnShowTips);
        hud.Enabled = true;
        GameUI.OnShowTips?.Invoke("again", new Vector3(0, 0, 10));
        Assert.Equal(2, Tips().Count);
    }

    /// <summary>
    /// The template is 200 × 50 at font size 24, so the factor is fontSize / 24: size 48 gives a
    /// rectangle of 400 × 100.
    /// </summary>
    [Theory]
    [InlineData(48, 2f)]
    [InlineData(24, 1f)]
    [InlineData(12, 0.5f)]
    public void A_pop_in_tip_grows_its_rectangle_with_the_font_and_lives_about_1_3_seconds(int fontSize, float factor)
    {
        host.Step();
        hud.ShowTipsByScaleAppear("Great!", new Vector2(100, 300), Color.White, Color.Black, new Vector2(2, -2), fontSize);
        var tip = Assert.Single(Tips());
        Assert.Equal(new Vector2(200, 50) * factor, tip.LayoutRect.Size);
        Assert.Equal(fontSize, tip.FontSize);
        Assert.Equal(new Vector3(100, 300, 0), tip.Transform.Position);

        // The checks fall at 0.1 s (still growing), 0.7 s (full size, not yet rising), 1.15 s
        // (over 50 pixels up, still alive) and 1.35 s (gone).
        host.RunSeconds(0.1f);
        Assert.InRange(tip.Transform.LocalScale.X, 0.01f, 0.99f);
        host.RunSeconds(0.6f);
        Approx.Equal(1f, tip.Transform.LocalScale.X, 1e-3f);
        Approx.Equal(300f, tip.Transform.Position.Y, 0.01f);
        host.RunSeconds(0.45f);
        Assert.True(tip.Transform.Position.Y > 350f);
        Assert.Single(Tips());
        host.RunSeconds(0.2f);
        Assert.Empty(Tips());
    }
}
