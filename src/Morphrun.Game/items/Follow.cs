using System.Numerics;
using Morphrun.Engine;

namespace Morphrun.Game;

/// <summary>Keeps the object at a fixed world offset from a target, every physics step.</summary>
public class Follow : Behaviour
{
    public Transform? target;
    /// <summary>World-space offset from the target.</summary>
    public Vector3 offset;
    /// <summary>The target's position when <see cref="Target"/> was last written.</summary>
    internal Vector3 posOld;

    public Transform? Target
    {
        get => target;
        set
        {
            target = value;
            if (value is not null) posOld = value.Position;
        }
    }

    protected override void OnPhysicsStep()
    {
        if (target is { IsDestroyed: false }) Transform.Position = target.Position + offset;
    }
}
