/*
 * Tests the coins that fly from a point to the gold counter, first through GoldFlight directly and
 * then through the HUD's GainGoldWithFlyEffect. The fixture base supplies the host that advances
 * frames, the canvas that holds the coins, the HUD, its counter and the log. Fly starts a direct
 * flight and records each landing in arrivals, timed from the start. The HUD tests instead watch
 * UserModel's gold, the counter's punch and the coins' positions as frames pass.
 */
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Tweens;

namespace Morphrun.Game.Tests.UI;

public sealed class GoldFlightTests : UIKit
{
    public enum Pattern { Default, Hud, Empty }

    /// <summary>
    /// One entry for each landing, in the order they happen: the coin's index and the seconds since
    /// started.
    /// </summary>
    private readonly List<(int index, float at)> arrivals = [];
    private float started;

    private void Fly(GoldInfo[]? cfg, bool spread, string skin = "ui_dollar")
    {
        // The step comes before the clock is read, so arrival times count from the frame in which
        // the flight begins.
        host.Step();
        started = Time.Now;
        GoldFlight.playGoldFlyEffect(new Vector3(100, 100, 0), new Vector3(400, 900, 0), skin, canvas.Transform,
            n => arrivals.Add((n, Time.Now - started)), 1f, cfg, spread, 0f);
    }

    /// <summary>
    /// The default pattern has 14 coins, whose last pair, 12 and 13, lands at 1.1 s. The HUD's has
    /// five, so coin 4 lands without a partner at 0.9 s. An empty pattern makes no coins and
    /// reports no landing.
    /// </summary>
    [Theory]
    [InlineData(Pattern.Default, 14, 1.1f)]
    [InlineData(Pattern.Hud, 5, 0.9f)]
    [InlineData(Pattern.Empty, 0, 0f)]
    public void Coins_land_in_row_order_pair_by_pair(Pattern pattern, int count, float last)
    {
        // Null selects the default pattern, whereas an empty array is a pattern without coins.
        GoldInfo[]? cfg = pattern switch { Pattern.Hud => hud.goldCfg, Pattern.Empty => [], _ => null };
        Fly(cfg, spread: true);
        Assert.Equal(count, Coins(canvas.Transform).Count);

        // Longer than the latest landing at 1.1 s, so by now the coins must have landed and been
        // removed.
        host.RunSeconds(1.3f);


        Assert.Equal(Enumerable.Range(0, count), arrivals.Select(a => a.index));
        if (count > 0) Approx.Equal(last, arrivals[^1].at, 0.02f);
        for (int i = 0; i < count; i++) Approx.Equal(GoldFlight.GoldArrivalTime(i, true), arrivals[i].at, 0.02f);
        Assert.Empty(Coins(canvas.Transform));
    }

    [Fact]
    public void Without_the_spread_coins_stand_on_the_pattern_and_the_first_pair_leaves_at_once()
    {
        Fly(null, spread: false);
        var coins = Coins(canvas.Transform);
        // The flight starts at (100, 100), so the numbers added here are the pattern's own offsets
        // for the first and the last coin.
        Approx.Equal(new Vector3(100 - 29.72f, 100 + 47.16f, 0), coins[0].LocalPosition, 1e-3f);
        Approx.Equal(new Vector3(100 - 38.41f, 100 - 16.48f, 0), coins[13].LocalPosition, 1e-3f);
        Approx.Equal(new Vector3(0.6f), coins[0].LocalScale, 1e-3f);

        host.RunSeconds(0.25f);
        // The coin stood at Y = 147.16, so passing 147.2 is enough to show that it has left. The
        // last coin is compared exactly, because it must not have moved yet.
        Assert.True(coins[0].LocalPosition.Y > 147.2f, "the first coin is under way");
        Assert.Equal(new Vector3(100 - 38.41f, 100 - 16.48f, 0), coins[13].LocalPosition);
        host.RunSeconds(0.33f);
        // 0.58 s have passed in all, enough for the first pair to land but not for the second.
        Assert.Equal([0, 1], arrivals.Select(a => a.index));
    }

    [Fact]
    public void Half_way_through_the_spread_the_coins_are_growing_and_fanning_out()
    {
        Fly(null, spread: true);
        var coin = Coins(canvas.Transform)[1];
        // With the spread a coin starts on the source point itself, not at its place in the
        // pattern.
        Assert.Equal(new Vector3(100, 100, 0), coin.LocalPosition);
        host.RunSeconds(0.15f);
        // Both ranges leave out the end points: the scale is above zero but short of the 0.6 of a
        // coin standing on the pattern, and X has moved off 100.
        Assert.InRange(coin.LocalScale.X, 0.05f, 0.58f);
        Assert.InRange(coin.LocalPosition.X, 100.5f, 165f);
    }

    [Fact]
    public void A_coin_sprite_the_atlas_lacks_still_flies_and_says_so_once()
    {
        Fly(null, spread: true, skin: "no_such_coin");
        Assert.All(Coins(canvas.Transform), c => Assert.Null(c.SceneObject.GetComponent<Morphrun.Engine.UI.Image>()!.sprite));
        host.RunSeconds(1.2f);
        Assert.Equal(14, arrivals.Count);
        // The missing sprite is logged once for the flight, not once for each of its 14 coins.
        Assert.Single(log.Lines, l => l.Contains("no_such_coin", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last case would overflow an int by 90, and the total stops at int.MaxValue instead of
    /// wrapping to a negative number.
    /// </summary>
    [Theory]
    [InlineData(5, 100, 105)]
    [InlineData(7, 0, 7)]
    [InlineData(int.MaxValue - 10, 100, int.MaxValue)]
    public void The_hud_flight_adds_the_gold_once_when_the_second_coin_lands(int gold, int gain, int total)
    {
        UserModel.Instance.Gold = gold;
        var told = new List<int>();
        // Subscribed after the starting gold is set, so that assignment is not recorded and told
        // holds only what the flight causes.
        UserModel.OnGoldChange += told.Add;
        host.Step();
        hud.GainGoldWithFlyEffect(gain, new Vector3(0, 0, 10), 1f);
        Assert.Equal(5, Coins(canvas.Transform).Count);

        var punches = new HashSet<Schedule>();
        var goldAt = new List<int>();
        for (int frame = 0; frame < 70; frame++)
        {
            host.Step();
            // The set keeps distinct punches, so one that lasts several frames counts once. The
            // time limit closes the window before the last coin lands at about 0.9 s.
            if (hud.Punch is { } p && Time.Now < 0.87f) punches.Add(p);
            // Entry k is the gold after step k + 1, so goldAt[44] below is the value after 45
            // steps.
            goldAt.Add(UserModel.Instance.Gold);
        }

        Assert.Equal([total], told);
        Assert.Equal(total, UserModel.Instance.Gold);
        Assert.Single(punches);
        Assert.Null(hud.Punch);
        // The counter rests at a scale of 0.5, and the finished punch must bring it back there.
        Approx.Equal(0.5f, counter.Transform.LocalScale.X, 1e-3f);
        // Not before the first pair lands (0.8 s): the gold arrives with coin 1.
        Assert.Equal(gold, goldAt[44]);
    }

    [Fact]
    public void The_hud_flight_aims_at_the_gold_counter()
    {
        host.Step();
        hud.GainGoldWithFlyEffect(10, new Vector3(0, 0, 10), 1f);
        var coin = Coins(canvas.Transform)[0];
        // The runner's point (0, 0, 10) is the screen centre, where the canvas has its origin.
        Approx.Equal(new Vector3(0, 0, 10), coin.LocalPosition, 0.5f);
        // Stops just short of the 0.8 s landing, while the coin still exists but is already within
        // 2 units of the counter.
        host.RunSeconds(0.78f);
        Approx.Equal(new Vector3(400, 900, 0), coin.Position, 2f);
    }

    [Fact]
    public void Without_a_gold_counter_the_hud_flight_fails_before_making_coins()
    {
        host.Step();
        // Destroying the parent takes the counter with it, and the immediate form makes it gone
        // before the flight looks for it.
        SceneObject.DestroyImmediate(counter.Transform.Parent!.SceneObject);
        var e = Assert.Throws<InvalidOperationException>(() => hud.GainGoldWithFlyEffect(10, new Vector3(0, 0, 10), 1f));
        Assert.Contains("UserPanel", e.Message, StringComparison.Ordinal);
        Assert.Empty(Coins(canvas.Transform));
    }
}
