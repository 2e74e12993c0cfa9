namespace Morphrun.Engine;

/// <summary>
/// An inert copy of a template made ahead by <see cref="SceneObject.PrepareClone"/>, waiting for
/// <see cref="SceneObject.Clone(PreparedClone, Transform?, bool)"/> to put it in a world.
/// </summary>
public sealed class PreparedClone
{
    private SceneObject? copy;

    internal PreparedClone(SceneObject original, SceneObject copy)
    {
        Original = original;
        this.copy = copy;
    }

    /// <summary>The template the copy was made from.</summary>
    public SceneObject Original { get; }

    /// <summary>Whether the copy is still waiting to be placed.</summary>
    public bool Available => Volatile.Read(ref copy) is not null;

    internal SceneObject Take() =>
        Interlocked.Exchange(ref copy, null) ?? throw new InvalidOperationException($"The prepared copy of {Original.Name} was placed already");
}
