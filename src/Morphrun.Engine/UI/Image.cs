namespace Morphrun.Engine.UI;

/// <summary>Whether an image shows whole or filled by an amount.</summary>
public enum ImageKind { Simple, Filled }

/// <summary>
/// A sprite (or, without one, a plain colour) drawn over the element's rectangle, tinted by the
/// colour. A filled image shows only the part given by the fill amount, method and origin.
/// </summary>
public sealed class Image : UIGraphic
{
    [Serialized] private Asset? sprite;
    [Serialized] private ImageKind kind = ImageKind.Simple;
    [Serialized] private FillMethod fillMethod = FillMethod.Radial360;
    [Serialized] private int fillOrigin;
    [Serialized] private float fillAmount = 1f;
    [Serialized] private bool fillClockwise = true;
    [Serialized] private bool preserveAspect;

    public Asset? Sprite
    {
        get => sprite;
        set => sprite = value;
    }

    public ImageKind Kind
    {
        get => kind;
        set => kind = value;
    }

    public FillMethod FillMethod
    {
        get => fillMethod;
        set => fillMethod = value;
    }

    /// <summary>Where the fill starts; see <see cref="UI.FillMethod"/> for each method's origins.</summary>
    public int FillOrigin
    {
        get => fillOrigin;
        set => fillOrigin = value;
    }

    /// <summary>The shown fraction, 0 ... 1 (values outside are clamped).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The direction of radial fills, as seen on screen.</summary>
    public bool FillClockwise
    {
        get => fillClockwise;
        set => fillClockwise = value;
    }

    /// <summary>Draws the sprite as large as fits in the rectangle with the sprite's own proportions.</summary>
    public bool PreserveAspect
    {
        get => preserveAspect;
        set => preserveAspect = value;
    }
}
