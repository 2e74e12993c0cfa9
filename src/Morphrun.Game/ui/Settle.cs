using System.Globalization;
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Tweens;
using Morphrun.Engine.UI;

namespace Morphrun.Game;

/// <summary>
/// The level-complete screen on the root of the "SettlePanel" clone: when first active it stores
/// the next level, shows the level, the gold, the multiplier and the reward, and drops in; its
/// next button flies the reward to the panel's gold counter, adds it and restarts the game.
/// </summary>
public class Settle : Behaviour
{
    public TextLabel? levelText;
    public TextLabel? goldText;
    public TextLabel? totalGoldText;
    public Button? nextButton;
    public Image? multImage;
    public Image? flagImage;
    public Image? goldImage;

    /// <summary>The reward computed when the panel opened.</summary>
    protected int cur_totalGold;
    protected Schedule? seq;
    protected Schedule? seq2;
    private IDisposable? clicks;
    private PropCloset.WinStep? unlockStep;

    /// <summary>What this win moved towards the next prop (none when every prop is owned).</summary>
    public PropCloset.WinStep? UnlockStep => unlockStep;

    public int TotalGold => cur_totalGold;

    protected override void OnStart() => Open();

    /// <summary>The opening: figures, button look, the drop-in and the banner pulse.</summary>
    protected virtual void Open()
    {
        var user = UserModel.Instance;
        int id = user.LevelId;
        var multPath = "Textures/ui_mult" + DataManager.goldMult.ToString(CultureInfo.InvariantCulture);
        var mult = ResourceStore.Load<Sprite>(multPath);
        if (mult is null) Log.Warning($"{this}: no multiplier sprite \"{multPath}\"; the multiplier shows none");
        // A panel without its multiplier image still stores the next level below.
        if (multImage is null) Log.Error($"{this} has no multImage");
        else multImage.sprite = mult;
        // The next level is stored before anything is shown, so a quit here keeps the progress;
        // so is the win's step towards the next prop, which the unlock bar shows after the claim.
        user.LevelId = id + 1;
        unlockStep = PropCloset.Instance.RecordWin();
        Required(levelText, nameof(levelText)).Text = GameUI.LevelLabel(id);
        Required(goldText, nameof(goldText)).Text = DataManager.levelGainGold.ToString(CultureInfo.InvariantCulture);
        cur_totalGold = GoldSums.SettleTotal(DataManager.goldMult, DataManager.levelGainGold, DataManager.levelWaitToGainGold);
        Required(totalGoldText, nameof(totalGoldText)).Text = new BigNumber(cur_totalGold, 0, 1000).ToString();
        var button = Required(nextButton, nameof(nextButton));
        if (cur_totalGold > 0) Child(button.Transform, "Font").SceneObject.SetActive(false);
        else (Child(button.Transform, "GoldImage").Parent ?? button.Transform).SceneObject.SetActive(false);
        clicks = button.Clicks.Subscribe(OnNext);

        var v = GameUI.UIScale;
        var titleBg = ScaleTitle();
        FadeInBackdrop();
        var flag = Required(flagImage, nameof(flagImage)).Transform;
        seq = Motions.Schedule(Transform)
            .Then(titleBg.AnimateAnchoredY(0f, 0.5f).Eased(Easing.BounceOut))
            .Wait(0.4f)
            .Call(() => ShowButton(v))
            .Wait(0.4f)
            .Call(() =>
            {
                seq = null;
                seq2 = Motions.Schedule(flag)
                    .Then(flag.AnimateScale(1.1f, 1.5f).Eased(Easing.Linear))
                    .Wait(0.1f)
                    .Then(flag.AnimateScale(1.0f, 1.5f).Eased(Easing.Linear))
                    .Wait(0.1f)
                    .Repeat(-1);
            });
    }

    private void OnNext()
    {
        var button = Required(nextButton, nameof(nextButton));
        // One tap only: later taps during the coin flight do nothing.
        button.Enabled = false;
        if (cur_totalGold <= 0)
        {
            CloseToUnlock();
            return;
        }
        var coin = Required(goldImage, nameof(goldImage));
        var from = coin.Transform;
        var parent = from.Parent ?? throw new InvalidOperationException($"{this}: the goldImage has no parent");
        var counter = Child(Child(Transform, "UserPanel"), "GoldImage");
        var toPos = parent.InverseTransformPoint(counter.TransformPoint(Vector3.Zero));
        var skin = coin.sprite?.Name ?? "";
        int reward = cur_totalGold;
        GoldFlight.playGoldFlyEffect(from.LocalPosition, toPos, skin, parent, n =>
        {
            if (n == 13) CloseToUnlock();
            if (n == 1) UserModel.Instance.Gold = GoldSums.Add(UserModel.Instance.Gold, reward);
        }, skin == "ui_dollar" ? 1.4f : 0.35f, null, true, from.LocalEulerAngles.Z);
    }

    /// <summary>After the claim: the unlock bar for the win's prop, then the restart; the restart at once when there is none.</summary>
    private void CloseToUnlock()
    {
        if (unlockStep is not { } step || Transform.Parent is not { } canvas)
        {
            Close();
            return;
        }
        SceneObject.Destroy(SceneObject);
        var controller = GameController.ins ?? throw new InvalidOperationException($"{this}: there is no game controller");
        UnlockAfterWin.Open(canvas, step, controller.RestartGame);
    }

    /// <summary>Ends the panel and reloads the game (on the level now stored).</summary>
    protected void Close()
    {
        SceneObject.Destroy(SceneObject);
        var controller = GameController.ins ?? throw new InvalidOperationException($"{this}: there is no game controller");
        controller.RestartGame();
    }

    /// <summary>Scales "TitleBg" in height and "Title" across by the UI scale; returns the banner's rectangle.</summary>
    protected LayoutRect ScaleTitle()
    {
        float f = Canvas.UIScaleFactor;
        var bg = Child(Transform, "TitleBg");
        var s = bg.LocalScale;
        bg.LocalScale = new Vector3(s.X, s.Y * f, s.Z);
        Child(Transform, "Title").LocalScale = new Vector3(f, 1f, f);
        return bg.SceneObject.GetComponent<LayoutRect>()
            ?? throw new InvalidOperationException($"{this}: \"TitleBg\" has no LayoutRect");
    }

    protected void FadeInBackdrop()
    {
        var backdrop = GetComponent<Image>() ?? throw new InvalidOperationException($"{this}: the panel root has no Image");
        backdrop.AnimateAlpha(backdrop.Alpha, 0.1f).StartingAt(0f);
    }

    /// <summary>Shows the next button growing from a fifth of its size to the UI scale.</summary>
    protected void ShowButton(Vector3 v)
    {
        var t = Required(nextButton, nameof(nextButton)).Transform;
        t.SceneObject.SetActive(true);
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(0f, p.Y, p.Z);
        t.LocalScale = new Vector3(0.2f);
        t.AnimateScale(v, 0.15f).Eased(Easing.CircOut);
    }

    protected void SubscribeNext(Action onClick) => clicks = Required(nextButton, nameof(nextButton)).Clicks.Subscribe(onClick);

    protected T Required<T>(T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"{this} has no {field}");

    protected Transform Child(Transform root, string name) =>
        Common.seekChildByName(root, name)
        ?? throw new InvalidOperationException($"{this}: no \"{name}\" under \"{root.SceneObject.Name}\"");

    protected override void OnDestroy()
    {
        seq?.Cancel();
        seq = null;
        seq2?.Cancel();
        seq2 = null;
        clicks?.Dispose();
        clicks = null;
    }
}
