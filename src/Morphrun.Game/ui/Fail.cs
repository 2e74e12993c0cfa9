using System.Globalization;
using Morphrun.Engine;
using Morphrun.Engine.Tweens;
using Morphrun.Engine.UI;

namespace Morphrun.Game;

/// <summary>
/// The level-failed screen on the root of the "FailPanel" clone: shows the failed level's figures,
/// slides its banner in, and its next button restarts the same level without adding gold.
/// </summary>
public class Fail : Settle
{
    protected override void Open()
    {
        int id = UserModel.Instance.LevelId;
        Required(levelText, nameof(levelText)).Text = GameUI.LevelLabel(id);
        Required(goldText, nameof(goldText)).Text = DataManager.levelGainGold.ToString(CultureInfo.InvariantCulture);
        cur_totalGold = GoldSums.FailTotal(DataManager.goldMult, DataManager.levelGainGold);
        Required(totalGoldText, nameof(totalGoldText)).Text = new BigNumber(cur_totalGold, 0, 1000).ToString();
        SubscribeNext(Close);

        var titleBg = ScaleTitle();
        var v = GameUI.UIScale;
        FadeInBackdrop();
        var flag = Required(flagImage, nameof(flagImage)).Transform;
        seq = Motions.Schedule(Transform)
            .Then(titleBg.AnimateAnchoredY(0f, 0.5f).Eased(Easing.BounceOut))
            .Then(flag.AnimateLocalX(0f, 0.15f));
        Child(Transform, "FlagImage").LocalScale = v;
        seq.Wait(0.4f).Call(() =>
        {
            seq = null;
            ShowButton(v);
        });
    }
}
