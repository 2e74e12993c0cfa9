using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.UI;

namespace Morphrun.Game;

/// <summary>
/// Scales a HUD group laid out for a 720 by 1280 screen by the UI scale factor when it is created,
/// so that the gold counter, the level bar and the countdown keep their share of the screen, and
/// again whenever the window changes shape.
/// </summary>
public class ScaleWithScreen : Behaviour
{
    private float scaledBy;

    /// <summary>Has <paramref name="o"/> follow the UI scale from now on (once, however often it is asked).</summary>
    public static void On(SceneObject o)
    {
        if (o.GetComponent<ScaleWithScreen>() is null) o.AddComponent<ScaleWithScreen>();
    }

    protected override void OnCreate() => Apply();

    // Also on enable: a group hidden while the window changed (the countdown) is shown at the new scale.
    protected override void OnEnable() => OnUpdate();

    protected override void OnUpdate()
    {
        if (Canvas.UIScaleFactor != scaledBy) Apply();
    }

    private void Apply()
    {
        scaledBy = Canvas.UIScaleFactor;
        Transform.LocalScale = new Vector3(scaledBy);
    }
}
