using Morphrun.Engine;
using Morphrun.Engine.UI;

namespace Morphrun.Game;

/// <summary>
/// Scales a HUD group laid out for a 720-pixel-wide screen by the UI scale factor when it is
/// created, so that the gold counter, the level bar and the countdown keep their share of the screen.
/// </summary>
public class ScaleWithScreen : Behaviour
{
    protected override void OnCreate() => Transform.LocalScale = GameUI.UIScale;
}
