/*
 * Checks the panels that close a level, Settle after a win and Fail after a loss. The tests write
 * the level, the gold and the multiplier into the shared UserModel and DataManager before opening
 * a panel, since the panel takes its figures from there. They then step through the opening
 * animation by simulated time, tap the button once it is shown, and follow the gold and the
 * restart count. A tap with a reward starts a flight of coins that pays the gold and only then
 * restarts; without one the restart follows directly.
 */
using System.Numerics;
using Morphrun.Engine;

namespace Morphrun.Game.Tests.UI;

public sealed class PanelTests : PanelKit
{
    /// <summary>
    /// The win total is gain × (mult - 1) + mult × wait, as the single gain is already stored: 50 ×
    /// 2 + 3 × 20 = 160. The loss total is gain × mult: 50 × 3 = 150. Both stop at int.MaxValue
    /// instead of wrapping, and that capped figure is expected without thousands separators.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, "0", "0", "ui_mult1")]
    [InlineData(3, 50, 20, "160", "150", "ui_mult3")]
    // Level 1 won as a snake with 130 gold of coins: they were stored as they were taken, so the
    // claim is the completion bonus alone (11), however many coins the card counts.
    [InlineData(1, 130, 11, "11", "130", "ui_mult1")]
    [InlineData(2, 1234567, 0, "1,234,567", "2,469,134", "ui_mult2")]
    [InlineData(5, int.MaxValue / 2, 10, "2147483647", "2147483647", "ui_mult5")]
    public void The_panels_show_the_level_the_gold_and_their_totals(int mult, int gain, int wait, string settle, string fail, string sprite)
    {
        UserModel.Instance.LevelId = 9;
        DataManager.goldMult = mult;
        DataManager.levelGainGold = gain;
        DataManager.levelWaitToGainGold = wait;

        var won = Open<Settle>();
        // Opening the win panel itself advances the stored level, here from 9 to 10. The label
        // names the level just completed, which is the old zero-based id plus one.
        Assert.Equal(10, UserModel.Instance.LevelId);
        Assert.Equal("Level 10", won.levelText!.Text);
        Assert.Equal(gain.ToString(System.Globalization.CultureInfo.InvariantCulture), won.goldText!.Text);
        Assert.Equal(settle, won.totalGoldText!.Text);
        Assert.Equal(sprite, won.multImage!.sprite!.Name);
        // A total of zero swaps the coin display for the plain "Font" child; the two are never
        // expected together.
        bool reward = won.TotalGold > 0;
        Assert.Equal(!reward, Shown(won, "Font"));
        Assert.Equal(reward, Shown(won, "CoinLook"));

        var lost = Open<Fail>();
        // Fail leaves the id where Settle put it, so it reads 10 as the current level and shows
        // "Level 11".
        Assert.Equal(10, UserModel.Instance.LevelId);
        Assert.Equal("Level 11", lost.levelText!.Text);
        Assert.Equal(fail, lost.totalGoldText!.Text);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_next_level_is_stored_even_when_the_panel_lacks_a_part()
    {
        UserModel.Instance.LevelId = 4;
        // The missing child is reported as an error and the button stays hidden, yet the level has
        // already advanced. Storing progress must therefore come before the lookups that can fail.
        var panel = Open<Settle>(leaveOut: "TitleBg");
        Assert.Equal(5, UserModel.Instance.LevelId);
        Assert.Contains(log.Errors, l => l.Message.Contains("\"TitleBg\"", StringComparison.Ordinal));
        Assert.False(panel.nextButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_missing_multiplier_sprite_is_logged_and_the_panel_opens()
    {
        DataManager.goldMult = 9;
        var panel = Open<Settle>();
        // An absent sprite leaves the image empty and writes an ordinary log line, not an error,
        // so the opening runs on and the button still appears.
        Assert.Null(panel.multImage!.sprite);
        Assert.Contains(log.Lines, l => l.Contains("Textures/ui_mult9", StringComparison.Ordinal));
        host.RunSeconds(1f);
        Assert.True(panel.nextButton!.SceneObject.ActiveSelf);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_level_complete_opening_drops_the_title_shows_the_button_and_pulses_the_banner()
    {
        host.World.ScreenWidth = 1080;
        host.World.ScreenHeight = 1920;
        var panel = Open<Settle>();
        var bg = Common.seekChildByName(panel.Transform, "TitleBg")!;
        // At 1080 × 1920 the interface scale is 1.5. The background takes it on y alone and the
        // title on x and z, so the nested title ends up scaled evenly by 1.5.
        Assert.Equal(new Vector3(1, 1.5f, 1), bg.LocalScale);
        Assert.Equal(new Vector3(1.5f, 1, 1.5f), Common.seekChildByName(panel.Transform, "Title")!.LocalScale);

        // The title has landed at 0.5 s with the button still hidden. The button is out by 0.95 s
        // and at full size by 1.15 s, and at 1.95 s the banner is caught above its resting size.
        host.RunSeconds(0.5f);
        Approx.Equal(0f, bg.SceneObject.GetComponent<Morphrun.Engine.UI.LayoutRect>()!.AnchoredY, 0.5f);
        Assert.False(panel.nextButton!.SceneObject.ActiveSelf);
        host.RunSeconds(0.45f);
        var button = panel.nextButton.Transform;
        Assert.True(button.SceneObject.ActiveSelf);
        Assert.Equal(0f, button.LocalPosition.X);
        host.RunSeconds(0.2f);
        Approx.Equal(new Vector3(1.5f), button.LocalScale, 1e-3f);
        host.RunSeconds(0.8f);
        Assert.InRange(panel.flagImage!.Transform.LocalScale.X, 1.01f, 1.1f);
    }

    [Fact]
    public void Without_a_reward_a_tap_restarts_at_once()
    {
        var panel = Open<Settle>();
        host.RunSeconds(1f);
        Tap(panel.nextButton!);
        Assert.True(panel.IsDestroyed);
        // The scene load behind the restart is given a step to run before it is counted.
        host.Step();
        Assert.Equal(1, restarts);
        Assert.Empty(Coins(panel.goldImage!.Transform.Parent!));
        Assert.Equal(0, UserModel.Instance.Gold);
    }

    /// <summary>
    /// The coins copy the sprite of the gold image, and their size depends on which sprite that is:
    /// after 0.3 s they stand at 0.6 of the base, so 1.4 gives 0.84 and 0.35 gives 0.21.
    /// </summary>
    [Theory]
    [InlineData("ui_dollar", 1.4f)]
    [InlineData("blue1", 0.35f)]
    public void A_reward_flies_adds_the_gold_once_and_restarts_when_the_last_coin_lands(string skin, float baseScale)
    {
        UserModel.Instance.Gold = 40;
        DataManager.goldMult = 3;
        DataManager.levelGainGold = 50;
        DataManager.levelWaitToGainGold = 20;
        var told = new List<int>();
        UserModel.OnGoldChange += told.Add;
        var panel = Open<Settle>();
        panel.goldImage!.sprite = atlas.GetSprite(skin);
        host.RunSeconds(1f);

        Tap(panel.nextButton!);
        var coins = Coins(panel.goldImage!.Transform.Parent!);
        Assert.Equal(14, coins.Count);
        // A second tap during the flight must add no coins; another flight would pay the reward
        // twice.
        Tap(panel.nextButton!);
        Assert.Equal(14, Coins(panel.goldImage.Transform.Parent!).Count);
        host.RunSeconds(0.3f);
        Approx.Equal(baseScale * 0.6f, coins[0].LocalScale.X, 1e-3f);
        Assert.Equal(skin, coins[0].SceneObject.GetComponent<Morphrun.Engine.UI.Image>()!.sprite!.Name);

        // The gold is untouched at 0.7 s and paid in one sum by 0.8 s: 40 + 160 = 200. The restart
        // waits for the later coins and has come by 1.15 s.
        host.RunSeconds(0.4f);
        Assert.Equal(40, UserModel.Instance.Gold);
        host.RunSeconds(0.1f);
        Assert.Equal(200, UserModel.Instance.Gold);
        Assert.Equal(0, restarts);
        host.RunSeconds(0.35f);
        Assert.True(panel.IsDestroyed);
        Assert.Equal(1, restarts);
        // Listeners hear a single change with the final amount, not one per coin.
        Assert.Equal([200], told);
    }

    [Fact]
    public void Failing_keeps_the_level_and_the_gold_and_a_tap_retries()
    {
        UserModel.Instance.LevelId = 6;
        UserModel.Instance.Gold = 77;
        DataManager.levelGainGold = 30;
        var panel = Open<Fail>();
        var flag = panel.flagImage!.Transform;
        // The 540 × 960 screen gives a scale of 540 / 720 = 0.75.
        Assert.Equal(new Vector3(0.75f), flag.LocalScale);
        host.RunSeconds(0.66f);
        Approx.Equal(0f, flag.LocalPosition.X, 0.5f);
        host.RunSeconds(0.4f);
        Assert.True(panel.nextButton!.SceneObject.ActiveSelf);
        host.RunSeconds(0.2f);

        Tap(panel.nextButton);
        host.Step();
        Assert.Equal(1, restarts);
        // The 30 gold gained in the level is not paid out on this path, so the balance stays at
        // 77.
        Assert.Equal((6, 77), (UserModel.Instance.LevelId, UserModel.Instance.Gold));
        Assert.Empty(Coins(panel.goldImage!.Transform.Parent!));
    }
}
