using System.Numerics;
using Morphrun.Engine;

namespace Morphrun.Game;

/// <summary>Turns the object at constant angular speeds about its own axes, every frame.</summary>
public class AutoRotate : Behaviour
{
    /// <summary>Degrees per second about the object's own x, y and z axes.</summary>
    public Vector3 rotataSpeed;

    protected override void OnUpdate() => Transform.Rotate(rotataSpeed * Time.DeltaTime);
}
