/*
 * Follows gold from a coin in the level to the player's account, and checks the multiplier and
 * bonus set by a win. A runner moved by the test touches a trigger coin; the level's gain is read
 * right after the touch, the account once the flight to the counter has had time to land.
 * UserModel and DataManager hold the results outside the scene, so the tests set their starting
 * values before play begins.
 */
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Physics;

namespace Morphrun.Game.Tests.UI;

public sealed class EarnedGoldTests : UIKit
{
    private static SceneObject MakeCoin(Vector3 at, int value)
    {
        var o = new SceneObject("Coin") { Layer = Layers.IndexOf("Item") };
        o.Transform.Position = at;
        var v = o.AddComponent<SphereVolume>();
        v.radius = 0.6f;
        v.isTrigger = true;
        o.AddComponent<Coin>().value = value;
        return o;
    }

    private static SceneObject Runner(string layer)
    {
        var o = new SceneObject("Runner") { Layer = Layers.IndexOf(layer) };
        o.Transform.Position = new Vector3(0, 0, 2);
        o.AddComponent<SphereVolume>().radius = 0.5f;
        var body = o.AddComponent<PhysicsBody>();
        // A kinematic body without gravity stays where the test puts it, so contact depends on the
        // steps taken alone.
        body.isKinematic = true;
        body.useGravity = false;
        return o;
    }

    public enum Case { Playing, NotStarted, OtherLayer }

    [Theory]
    [InlineData(Case.Playing, 5, 105, 5)]
    [InlineData(Case.NotStarted, 0, 100, 0)]
    [InlineData(Case.OtherLayer, 0, 100, 0)]
    public void A_coin_the_runner_touches_in_play_counts_for_the_level_and_flies_to_the_counter(Case kind, int levelGain, int gold, int coinsFlying)
    {
        UserModel.Instance.Gold = 100;
        host.Step();
        if (kind != Case.NotStarted) controller.SetState(GameController.GameState.Gaming);
        var coin = MakeCoin(new Vector3(0, 0, 6), 5);
        var runner = Runner(kind == Case.OtherLayer ? "Default" : "Player");

        // The radii add up to 1.1, so the runner going from z 2 in steps of 0.3 touches the coin
        // at z 6 on the tenth step, at z 5. Twenty steps would end at z 8, beyond the coin, so the
        // cases that leave it intact have really passed through it.
        for (int i = 0; i < 20 && !coin.IsDestroyed; i++)
        {
            runner.Transform.Position += new Vector3(0, 0, 0.3f);
            host.Step();
        }
        Assert.Equal(levelGain, DataManager.levelGainGold);
        Assert.Equal(kind == Case.Playing, coin.IsDestroyed);
        Assert.Equal(coinsFlying, Coins(canvas.Transform).Count);
        host.RunSeconds(1.2f);
        Assert.Equal(gold, UserModel.Instance.Gold);
    }

    [Fact]
    public void Without_a_gold_counter_a_coin_still_pays()
    {
        UserModel.Instance.Gold = 10;
        host.Step();
        SceneObject.DestroyImmediate(counter.Transform.Parent!.SceneObject);
        controller.SetState(GameController.GameState.Gaming);
        // The runner stands at z 2, only 0.5 away, so the two overlap from the start and nothing
        // has to move.
        var coin = MakeCoin(new Vector3(0, 0, 2.5f), 7);
        Runner("Player");
        host.Step(3);
        Assert.True(coin.IsDestroyed);
        Assert.Equal((7, 17), (DataManager.levelGainGold, UserModel.Instance.Gold));
        Assert.Contains(log.Lines, l => l.Contains("UserPanel", StringComparison.Ordinal));
    }

    /// <summary>
    /// The bonus is the level id plus 11 (9 gives 20, 41 gives 52) and stops at int.MaxValue where
    /// the sum would overflow. The multiplier grows with the form but not one for one: forms 8 and
    /// 40 both give 5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 11)]
    [InlineData(1, 9, 1, 20)]
    [InlineData(2, 41, 2, 52)]
    [InlineData(5, 0, 3, 11)]
    [InlineData(8, 0, 5, 11)]
    [InlineData(40, int.MaxValue - 5, 5, int.MaxValue)]
    public void A_win_sets_the_multiplier_by_form_and_the_bonus_by_level(int form, int levelId, int mult, int bonus)
    {
        player.m_state = Actor.State.Win;
        player.currentModelIndex = form;
        host.Step();
        UserModel.Instance.LevelId = levelId;
        controller.SetState(GameController.GameState.Gaming);
        host.Step();
        Assert.Equal(GameController.GameState.End, controller.GetState());
        Assert.Equal((mult, bonus), (DataManager.goldMult, DataManager.levelWaitToGainGold));
    }
}
