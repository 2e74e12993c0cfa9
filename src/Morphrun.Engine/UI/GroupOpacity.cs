namespace Morphrun.Engine.UI;

/// <summary>
/// Opacity for a whole subtree: every graphic under it is drawn with its alpha multiplied by
/// <see cref="Alpha"/> (and by the alpha of every group above). A group can also make the buttons
/// under it inert, or let presses pass through its subtree.
/// </summary>
public sealed class GroupOpacity : Component
{
    [Serialized] private float alpha = 1f;
    /// <summary>Whether buttons under the group can be clicked.</summary>
    public bool interactable = true;
    /// <summary>Whether graphics under the group receive presses at all.</summary>
    public bool blocksInput = true;

    /// <summary>0 ... 1.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

}
