using System.Numerics;

namespace Morphrun.Engine.UI;

/// <summary>
/// Draws the element's graphic four more times behind it, shifted by ± the offset distance in
/// both axes, in the outline colour: an outline for text (and a rim for images).
/// </summary>
public sealed class Outline : Component
{
    public Color color = new(0f, 0f, 0f, 0.5f);
    /// <summary>The offset of the outline copies, in the element's local units.</summary>
    public Vector2 distance = new(1f, -1f);
    /// <summary>Whether the outline fades with the graphic's own alpha.</summary>
    public bool useGraphicAlpha = true;

}
