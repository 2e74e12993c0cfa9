using Morphrun.Engine;
using Morphrun.Engine.UI;

namespace Morphrun.Game;

/// <summary>The HUD's gold counter: shows the player's gold and follows every change of it.</summary>
public class User : Behaviour
{
    public TextLabel? goldText;

    // Subscribed from creation to destruction, so a scene reload leaves no stale counter behind.
    protected override void OnCreate() => UserModel.OnGoldChange += ShowGold;

    protected override void OnStart() => ShowGold(UserModel.Instance.Gold);

    protected override void OnDestroy() => UserModel.OnGoldChange -= ShowGold;

    private void ShowGold(int gold)
    {
        var label = goldText ?? throw new InvalidOperationException($"{this} has no gold text");
        label.Text = new BigNumber(gold, 0, 1000).ToString();
    }
}
