/*
 * Wraps UI properties in getter and setter pairs for the motion factories, so animated values pass
 * through the same clamping and layout code as direct assignments.
 */
using System.Numerics;
using Morphrun.Engine.Tweens;

namespace Morphrun.Engine.UI;

/// <summary>Motion shortcuts for UI elements. Each has the component as its target.</summary>
public static class UIMotions
{
    public static Motion<Vector2> AnimateAnchoredPosition(this LayoutRect r, Vector2 to, float seconds) =>
        Motions.Vector2(() => r.AnchoredPosition, v => r.AnchoredPosition = v, to, seconds, r);

    /// <summary>
    /// Index 0 picks x; the getter and setter still exchange the whole position.
    /// </summary>
    public static Motion<float> AnimateAnchoredX(this LayoutRect r, float to, float seconds) =>
        Motions.Axis(() => r.AnchoredPosition, v => r.AnchoredPosition = v, 0, to, seconds, r);

    public static Motion<float> AnimateAnchoredY(this LayoutRect r, float to, float seconds) =>
        Motions.Axis(() => r.AnchoredPosition, v => r.AnchoredPosition = v, 1, to, seconds, r);

    /// <summary>The rectangle's size (width and height).</summary>
    public static Motion<Vector2> AnimateSize(this LayoutRect r, Vector2 to, float seconds) =>
        Motions.Vector2(() => r.Size, v => r.Size = v, to, seconds, r);

    /// <summary>
    /// Alpha is part of the colour, so this motion and AnimateAlpha on the same graphic both write
    /// it.
    /// </summary>
    public static Motion<Color> AnimateColor(this UIGraphic g, Color to, float seconds) =>
        Motions.Color(() => g.color, c => g.color = c, to, seconds, g);

    /// <summary>Only the colour's alpha.</summary>
    public static Motion<float> AnimateAlpha(this UIGraphic g, float to, float seconds) =>
        Motions.Float(() => g.Alpha, a => g.Alpha = a, to, seconds, g);

    /// <summary>
    /// The amount shows only on an image whose kind is Filled; other kinds draw whole whatever its
    /// value.
    /// </summary>
    public static Motion<float> AnimateFill(this Image image, float to, float seconds) =>
        Motions.Float(() => image.FillAmount, v => image.FillAmount = v, to, seconds, image);

    public static Motion<float> AnimateAlpha(this GroupOpacity group, float to, float seconds) =>
        Motions.Float(() => group.Alpha, a => group.Alpha = a, to, seconds, group);

    /// <summary>
    /// This alpha is multiplied by the group's when drawn, and by the graphic's when
    /// useGraphicAlpha is on.
    /// </summary>
    public static Motion<Color> AnimateColor(this Outline outline, Color to, float seconds) =>
        Motions.Color(() => outline.color, c => outline.color = c, to, seconds, outline);
}
