using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Tweens;
using Morphrun.Engine.UI;

namespace Morphrun.Game;

/// <summary>The HUD's coin flight: five coins from a world point to the gold counter, which punches as they land.</summary>
public partial class GameUI
{
    /// <summary>
    /// Flies five coins from the screen point of <paramref name="posStart"/> to the gold counter
    /// "UserPanel"/"GoldImage"; the whole <paramref name="goldCount"/> is stored when the second lands.
    /// </summary>
    public void GainGoldWithFlyEffect(int goldCount, Vector3 posStart, float goldScale)
    {
        var parent = Transform.Parent ?? throw new InvalidOperationException($"{this} has no parent canvas");
        var counter = GoldCounter(parent)
            ?? throw new InvalidOperationException($"{this}: no \"UserPanel\" with a \"GoldImage\" image beside the HUD");
        var toPos = Transform.InverseTransformPoint(counter.Transform.TransformPoint(Vector3.Zero));
        var screen = MainCamera.WorldToScreenPoint(posStart);
        var pos = parent.InverseTransformPoint(screen);
        var skin = counter.sprite?.Name ?? "";
        GoldFlight.playGoldFlyEffect(pos, toPos, skin, parent, n =>
        {
            if (n == 1) UserModel.Instance.Gold = GoldSums.Add(UserModel.Instance.Gold, goldCount);
            if (goldSeq is not null) return;
            var t = counter.Transform;
            goldSeq = Motions.Schedule(t)
                .Then(t.AnimateScale(new Vector3(0.6f), 0.05f))
                .Then(t.AnimateScale(new Vector3(0.5f), 0.05f))
                .Call(() => goldSeq = null);
        }, goldScale * 0.245f, goldCfg, true, 0f);
    }

    /// <summary>The gold counter's running punch, or null.</summary>
    internal Schedule? Punch => goldSeq;

    private static Image? GoldCounter(Transform root)
    {
        var panel = Common.seekChildByName(root, "UserPanel");
        var gold = panel is null ? null : Common.seekChildByName(panel, "GoldImage");
        return gold?.SceneObject.GetComponent<Image>();
    }

}
