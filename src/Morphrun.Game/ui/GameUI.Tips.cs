using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Tweens;
using Morphrun.Engine.UI;

namespace Morphrun.Game;

/// <summary>Floating tips: short texts that pop up over a point, rise and fade, each a clone of the tip template.</summary>
public partial class GameUI
{
    private const float TipRise = 200.0f;

    /// <summary>A tip over the screen point of <paramref name="pos"/>, in the template's colours.</summary>
    public void ShowTips(string text, Vector3 pos)
    {
        var (clone, label, _) = NewTip();
        label.Text = text;
        label.Transform.Position = MainCamera.WorldToScreenPoint(pos);
        Float(clone, label.Transform, label);
    }

    /// <summary>A tip over the screen point of <paramref name="pos"/> with the given text colour and outline.</summary>
    public void ShowTips(string text, Vector3 pos, Color textColor, Color outlineColor, Vector2 outline)
    {
        var (clone, label, edge) = NewTip();
        edge.color = outlineColor;
        edge.distance = outline;
        label.Text = text;
        label.color = textColor;
        label.Transform.Position = MainCamera.WorldToScreenPoint(pos);
        Float(clone, label.Transform, label);
    }

    /// <summary>
    /// A tip at the screen point <paramref name="pos"/> (not projected) that pops in by scale, waits
    /// half a second, then rises and fades; its rectangle grows with the font size.
    /// </summary>
    public void ShowTipsByScaleAppear(string text, Vector2 pos, Color textColor, Color outlineColor, Vector2 outline, int fontSize)
    {
        var (clone, label, edge) = NewTip();
        edge.color = outlineColor;
        edge.distance = outline;
        label.Text = text;
        label.color = textColor;
        var rect = label.LayoutRect;
        rect.Size *= fontSize / (float)label.FontSize;
        label.FontSize = fontSize;
        var t = label.Transform;
        t.Position = new Vector3(pos.X, pos.Y, 0f);
        t.AnimateScale(t.LocalScale, 0.2f).StartingAt(new Vector3(0f, 0f, 1f))
            .WhenDone(() => this.Delay(0.5f, () => Float(clone, t, label, grow: false)));
        label.AnimateAlpha(label.Alpha, 0.2f).StartingAt(0f);
    }

    private (SceneObject clone, TextLabel label, Outline outline) NewTip()
    {
        var template = tipsTemplate ?? throw new InvalidOperationException($"{this} has no tipsTemplate");
        var clone = SceneObject.Clone(template, Transform);
        clone.SetActive(true);
        var label = clone.GetComponent<TextLabel>()
            ?? throw new InvalidOperationException($"{this}: the tip template \"{template.Name}\" has no TextLabel");
        var edge = clone.GetComponent<Outline>()
            ?? throw new InvalidOperationException($"{this}: the tip template \"{template.Name}\" has no Outline");
        return (clone, label, edge);
    }

    /// <summary>The rise and the late fade that end every tip; the fade's end destroys the clone.</summary>
    private static void Float(SceneObject clone, Transform t, TextLabel label, bool grow = true)
    {
        t.AnimateLocalY(t.LocalPosition.Y + TipRise, 0.5f).Snapped();
        if (grow) t.AnimateScale(new Vector3(1.5f, 1.5f, 1.0f), 0.5f);
        label.AnimateAlpha(0f, 0.2f).Delayed(0.4f).WhenDone(() => SceneObject.Destroy(clone));
    }
}
