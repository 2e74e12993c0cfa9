using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.UI;

namespace Morphrun.Game;

/// <summary>Name labels over the runners: made once per runner, placed every frame.</summary>
public partial class GameUI
{
    /// <summary>A new, active name label under the HUD, beneath the HUD's own elements: it is tied to the world.</summary>
#pragma warning disable IDE1006 // the design's name
    public TextLabel createNameText()
#pragma warning restore IDE1006
    {
        var template = nameTemplate ?? throw new InvalidOperationException($"{this} has no nameTemplate");
        var clone = SceneObject.Clone(template, Transform);
        clone.Transform.SetAsFirstSibling();
        clone.SetActive(true);
        return clone.GetComponent<TextLabel>()
            ?? throw new InvalidOperationException($"{this}: the name template \"{template.Name}\" has no TextLabel");
    }

    /// <summary>
    /// Puts the label at the screen point of <paramref name="worldPos"/> and scales it so that a
    /// runner as far from the camera as the player gets scale 1, farther ones smaller labels.
    /// </summary>
    public void UpdateNameTextPosition(TextLabel nameText, Vector3 worldPos)
    {
        ArgumentNullException.ThrowIfNull(nameText);
        var camera = MainCamera;
        nameText.Transform.Position = camera.WorldToScreenPoint(worldPos);
        var player = GameController.ins?.player
            ?? throw new InvalidOperationException($"{this}: the game controller has no player");
        var eye = camera.Transform.Position;
        float a = Vector3.DistanceSquared(eye, player.Transform.Position);
        float b = Vector3.DistanceSquared(eye, worldPos);
        nameText.Transform.LocalScale = new Vector3(NameScale(a, b));
    }

    /// <summary>√(a / b): the player's squared camera distance over the label's.</summary>
    internal static float NameScale(float a, float b) => MathF.Sqrt(a / b);
}
