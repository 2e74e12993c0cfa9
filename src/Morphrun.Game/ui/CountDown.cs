using System.Collections;
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Tweens;
using Morphrun.Engine.UI;

namespace Morphrun.Game;

/// <summary>
/// A three-two-one-go countdown: each image pops in over half a second on its child "CountImage",
/// then the caller's completion runs. Hidden on creation; <see cref="StartCountDown(Action)"/>
/// shows it and its timed routine steps once per frame after drawing.
/// </summary>
public class CountDown : Behaviour
{
    private const float Step = 0.5f;

    public SpriteSheet? ui;

    /// <summary>The fade-in of the image now showing; cleared when it completes.</summary>
    private Motion? currentFade;

    protected override void OnCreate() => SceneObject.SetActive(false);

    /// <summary>Shows the countdown from 3, then hides it and calls <paramref name="complete"/>.</summary>
    public void StartCountDown(Action complete)
    {
        SceneObject.SetActive(true);
        StartRoutine(StartCountDown(3, () =>
        {
            SceneObject.SetActive(false);
            complete?.Invoke();
        }));
    }

    /// <summary>
    /// Shows <paramref name="time"/>, <paramref name="time"/> − 1, … 0, each for one step; for a
    /// start of 1 or more, <paramref name="complete"/> runs when the last image has faded in.
    /// </summary>
    public IEnumerator StartCountDown(int time, Action? complete)
    {
        var holder = Common.seekChildByName(Transform, "CountImage");
        var image = holder?.SceneObject.GetComponent<Image>();
        if (holder is null || image is null)
        {
            Log.Error($"{this}: no child \"CountImage\" with an Image; the countdown does not run");
            yield break;
        }
        var baseScale = holder.LocalScale;
        float baseAlpha = image.Alpha;
        currentFade = Pop(holder, image, time, baseScale, baseAlpha);
        currentFade.WhenDone(() => currentFade = null);
        while (true)
        {
            yield return WaitEndOfFrame.Instance;
            if (time <= 0) yield break;
            if (currentFade is not null) continue;
            time--;
            int shown = time;
            currentFade = Pop(holder, image, shown, baseScale, baseAlpha);
            currentFade.WhenDone(() =>
            {
                currentFade = null;
                if (shown == 0) complete?.Invoke();
            });
        }
    }

    /// <summary>Puts the count's sprite on the image and starts its pop-in; returns the fade.</summary>
    private Motion<float> Pop(Transform holder, Image image, int count, Vector3 scale, float alpha)
    {
        var name = getSpriteName(count);
        var sprite = ui?.GetSprite(name);
        if (sprite is null) Log.Warning($"{this}: the countdown atlas has no sprite \"{name}\"");
        image.sprite = sprite;
        image.SetNativeSize();
        holder.AnimateScale(scale, Step).StartingAt(new Vector3(2.5f));
        return image.AnimateAlpha(alpha, Step).StartingAt(0f);
    }

    /// <summary>The sprite that shows <paramref name="count"/>.</summary>
#pragma warning disable CA1822 // kept an instance operation: other widgets ask the countdown they hold
#pragma warning disable IDE1006 // the design's name
    public string getSpriteName(int count) => count switch
#pragma warning restore IDE1006
#pragma warning restore CA1822
    {
        3 => "ui_three",
        2 => "ui_two",
        1 => "ui_one",
        0 => "ui_go",
        _ => "one",
    };
}
