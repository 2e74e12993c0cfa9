using Morphrun.Engine;
using Morphrun.Engine.Physics;
using Morphrun.Engine.UI;

namespace Morphrun.Game;

/// <summary>
/// A coin on the track. When a collider on the runner's layer "Player" enters its trigger during
/// play, it adds its value to the level's gold, flies it to the HUD's gold counter (which stores
/// it) and goes. It reacts itself, so the runner's own contact code need not know it.
/// </summary>
public class Coin : Behaviour
{
    public const string PlayerLayer = "Player";

    /// <summary>Gold this coin is worth.</summary>
    public int value = 5;
    /// <summary>Size of the coins that fly to the counter on a 720-wide screen (they follow the UI scale).</summary>
    public float flyScale = 2f;

    private bool taken;

    protected override void OnTriggerEntered(Collider other)
    {
        if (taken || other.SceneObject.Layer != Layers.IndexOf(PlayerLayer)) return;
        var controller = GameController.ins;
        if (controller is null || controller.GetState() != GameController.GameState.Gaming) return;
        taken = true;
        DataManager.levelGainGold = GoldSums.Add(DataManager.levelGainGold, value);
        try
        {
            var hud = controller.gameUI ?? throw new InvalidOperationException("the game controller has no HUD");
            hud.GainGoldWithFlyEffect(value, Transform.Position, flyScale * Canvas.UIScaleFactor);
        }
        catch (InvalidOperationException e)
        {
            // Without the flight the gold is still the player's.
            Log.Warning($"{this}: no coin flight ({e.Message}); the gold is stored at once");
            UserModel.Instance.Gold = GoldSums.Add(UserModel.Instance.Gold, value);
        }
        SceneObject.Destroy(SceneObject);
    }
}
