using System.Numerics;

namespace Morphrun.Engine.UI;

/// <summary>
/// Draws the element's graphic four more times behind it, shifted by ± the offset distance in
/// both axes, in the outline colour: an outline for text (and a rim for images).
/// </summary>
public sealed class Outline : Component
{
    [Serialized] private Color color = new(0f, 0f, 0f, 0.5f);
    [Serialized] private Vector2 distance = new(1f, -1f);
    [Serialized] private bool useGraphicAlpha = true;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>The offset of the outline copies, in the element's local units.</summary>
    public Vector2 Distance
    {
        get => distance;
        set => distance = value;
    }

    /// <summary>Whether the outline fades with the graphic's own alpha.</summary>
    public bool UseGraphicAlpha
    {
        get => useGraphicAlpha;
        set => useGraphicAlpha = value;
    }
}
