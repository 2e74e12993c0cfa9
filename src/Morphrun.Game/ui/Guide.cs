using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Tweens;
using Morphrun.Engine.UI;

namespace Morphrun.Game;

/// <summary>
/// The finger hint shown before the first touch: a hand over a hint image, pulsing (hold) or
/// swaying (slide). It starts its loop when first active; the player's first touch hides it.
/// </summary>
public class Guide : Behaviour
{
    public enum GuideType
    {
        Slide = 0,
        Hold = 1,
        Joy = 2,
    }

    public Image? navImage;
    public Image? fingerImage;
    public GuideType guideType = GuideType.Hold;

    /// <summary>The endless finger loop, or null for a guide without one.</summary>
    internal Schedule? seq;

    protected override void OnStart()
    {
        var nav = navImage ?? throw new InvalidOperationException($"{this} has no navImage");
        var finger = fingerImage ?? throw new InvalidOperationException($"{this} has no fingerImage");
        ScaleWithScreen.On(nav.SceneObject);
        var hand = finger.Transform;
        switch (guideType)
        {
            case GuideType.Hold:
                seq = Motions.Schedule(hand)
                    .Then(hand.AnimateScale(new Vector3(1.5f, 1.5f, 0f), 0.5f))
                    .Wait(0.01f)
                    .Then(hand.AnimateScale(new Vector3(1f, 1f, 0f), 0.5f))
                    .Wait(0.3f)
                    .Repeat(-1);
                break;
            case GuideType.Slide:
                float x0 = hand.LocalPosition.X;
                seq = Motions.Schedule(hand)
                    .Then(hand.AnimateLocalX(-x0, 1.0f))
                    .Wait(0.01f)
                    .Then(hand.AnimateLocalX(x0, 1.0f))
                    .Wait(0.01f)
                    .Repeat(-1);
                break;
        }
    }

    // The spelling is the name other parts call.
    /// <summary>Shows or hides the finger and then the hint image.</summary>
    public void SetFingerVisiable(bool visiable)
    {
        fingerImage?.SceneObject.SetActive(visiable);
        navImage?.SceneObject.SetActive(visiable);
    }

    protected override void OnDestroy()
    {
        seq?.Cancel();
        seq = null;
    }
}
