using Morphrun.Engine;
using Morphrun.Engine.Physics;

namespace Morphrun.Game;

/// <summary>
/// A line across the track that ends the run: when a collider on the layer "Player" enters its
/// trigger volume (a contact callback) and the runner has not won yet, it turns on its effects and
/// sets the runner's state to won.
/// </summary>
public class FinishLine : Behaviour
{
    public const string PlayerLayer = "Player";

    /// <summary>The finish effects, off until the line is crossed.</summary>
    public SceneObject?[] effects = [];

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.SceneObject.Layer != Layers.IndexOf(PlayerLayer)) return;
        var player = GameController.ins?.player
            ?? throw new InvalidOperationException($"{Player.PathOf(Transform)}: crossed, but there is no game controller with a player");
        if (player.m_state == Actor.State.Win) return;
        for (int i = 0; i < effects.Length; i++)
        {
            var e = effects[i];
            if (e is null || e.IsDestroyed) Log.Warning($"{Player.PathOf(Transform)}: finish effect {i} is missing");
            else e.SetActive(true);
        }
        player.SetState(Actor.State.Win);
    }
}
