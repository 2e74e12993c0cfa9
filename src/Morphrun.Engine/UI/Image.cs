using Morphrun.Engine.Assets;

namespace Morphrun.Engine.UI;

/// <summary>
/// How an image covers its rectangle: stretched whole, cut to a fill amount, or sliced (the
/// sprite's border margins keep their pixel size and only the middle stretches).
/// </summary>
public enum ImageKind { Simple, Filled, Sliced }

/// <summary>
/// A sprite (or, without one, a plain colour) drawn over the element's rectangle, tinted by the
/// colour. A filled image shows only the part given by the fill amount, method and origin.
/// </summary>
public sealed class Image : UIGraphic
{
    public Sprite? sprite;
    public ImageKind kind = ImageKind.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>Where the fill starts; see <see cref="UI.FillMethod"/> for each method's origins.</summary>
    public int fillOrigin;
    [Serialized] private float fillAmount = 1f;
    /// <summary>The direction of radial fills, as seen on screen.</summary>
    public bool fillClockwise = true;
    /// <summary>Draws the sprite as large as fits in the rectangle with the sprite's own proportions.</summary>
    public bool preserveAspect;

    /// <summary>The shown fraction, 0 ... 1 (values outside are clamped).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sizes the rectangle to the sprite's size in pixels (the anchors are brought together first).</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        var rect = LayoutRect;
        if (rect.AnchorMin != rect.AnchorMax) rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = sprite.NativeSize;
    }

    /// <summary>
    /// The part of the local rectangle the sprite is drawn in: the whole rectangle, or with
    /// <see cref="preserveAspect"/> the largest box of the sprite's proportions, placed by the pivot.
    /// </summary>
    public Rect DrawnRect
    {
        get
        {
            var r = LayoutRect.LocalRect;
            if (!preserveAspect || sprite is null || r.width <= 0f || r.height <= 0f) return r;
            var native = sprite.NativeSize;
            float spriteRatio = native.X / native.Y, rectRatio = r.width / r.height;
            var pivot = LayoutRect.Pivot;
            if (spriteRatio > rectRatio)
            {
                float h = r.width / spriteRatio;
                return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
            }
            float w = r.height * spriteRatio;
            return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
        }
    }
}
