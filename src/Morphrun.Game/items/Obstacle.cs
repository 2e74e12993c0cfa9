using Morphrun.Engine;
using Morphrun.Engine.Assets;

namespace Morphrun.Game;

/// <summary>A blocking item that the level can hide and show again; the runner is pushed out of it.</summary>
public class Obstacle : Behaviour
{
    /// <summary>Kept for the slicing of obstacles; nothing reads it yet.</summary>
    public Material? sliceMaterial;

    /// <summary>The local z at start-up.</summary>
    protected float zOld;

    protected override void OnStart() => zOld = Transform.LocalPosition.Z;

    public virtual void Hide() => SceneObject.SetActive(false);

    public virtual void Appear() => SceneObject.SetActive(true);
}
