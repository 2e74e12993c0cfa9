using Morphrun.Engine;
using Morphrun.Engine.Assets;

namespace Morphrun.Game;

/// <summary>
/// A blocking item that the level can hide and show again (the level calls <see cref="Hide"/> and
/// <see cref="Appear"/>); the runner is pushed out of its trigger volume by its own contact code.
/// It records its local z when it starts.
/// </summary>
public class Obstacle : Behaviour
{
    /// <summary>Kept for templates that set it; nothing reads it.</summary>
    public Material? sliceMaterial;

    /// <summary>The local z at start-up; nothing reads it.</summary>
    protected float zOld;

    protected override void OnStart() => StartObstacle();

    /// <summary>The start-up step, for a derived obstacle to extend.</summary>
    protected virtual void StartObstacle() => zOld = Transform.LocalPosition.Z;

    /// <summary>Switches the obstacle's object off; harmless when it is already off.</summary>
    public virtual void Hide() => SceneObject.SetActive(false);

    /// <summary>Switches it on again; harmless when it is already on.</summary>
    public virtual void Appear() => SceneObject.SetActive(true);
}
