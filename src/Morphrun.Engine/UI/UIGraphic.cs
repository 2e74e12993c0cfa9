namespace Morphrun.Engine.UI;

/// <summary>
/// Something a canvas draws for an element: an image or a text label. It tints with its colour,
/// and it receives presses (for a button on it or above it) when <see cref="RaycastTarget"/> is on.
/// </summary>
public abstract class UIGraphic : Component
{
    [Serialized] private Color color = Color.White;
    [Serialized] private bool raycastTarget = true;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>The colour's alpha alone.</summary>
    public float Alpha
    {
        get => color.A;
        set => color.A = value;
    }

    /// <summary>Whether presses on this graphic reach the element (and stop at it).</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    /// <summary>The element's layout rectangle (added when missing).</summary>
    public LayoutRect LayoutRect => GetComponent<LayoutRect>() ?? SceneObject.AddComponent<LayoutRect>();

    protected internal override void OnEngineCreate() => _ = LayoutRect;
}
