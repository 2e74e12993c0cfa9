namespace Morphrun.Engine.UI;

/// <summary>
/// Something a canvas draws for an element: an image or a text label. It tints with its colour,
/// and it receives presses (for a button on it or above it) when <see cref="raycastTarget"/> is on.
/// </summary>
public abstract class UIGraphic : Component
{
    public Color color = Color.White;
    /// <summary>Whether presses on this graphic reach the element (and stop at it).</summary>
    public bool raycastTarget = true;

    /// <summary>The colour's alpha alone.</summary>
    public float Alpha
    {
        get => color.A;
        set => color.A = value;
    }

    /// <summary>The element's layout rectangle (added when missing).</summary>
    public LayoutRect LayoutRect => GetComponent<LayoutRect>() ?? SceneObject.AddComponent<LayoutRect>();

    protected internal override void OnEngineCreate() => _ = LayoutRect;
}
