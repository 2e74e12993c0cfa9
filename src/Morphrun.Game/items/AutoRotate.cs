using System.Numerics;
using Morphrun.Engine;

namespace Morphrun.Game;

/// <summary>Turns the object at constant angular speeds about its own axes, every frame.</summary>
public class AutoRotate : Behaviour
{
    /// <summary>Degrees per second about the object's own x, y and z axes.</summary>
    public Vector3 rotataSpeed;

    // The turn of one frame, kept while the frame's angles stay the same (every frame at a steady
    // frame rate): a level has dozens of spinning coins, and the turn costs three sines and cosines.
    private Vector3 lastAngles;
    private Quaternion lastTurn;
    private bool hasTurn;

    protected override void OnUpdate()
    {
        var angles = rotataSpeed * Time.DeltaTime;
        if (!hasTurn || angles != lastAngles)
        {
            lastAngles = angles;
            lastTurn = MathUtil.Euler(angles);
            hasTurn = true;
        }
        // As Transform.Rotate about its own axes does it.
        var t = Transform;
        t.LocalRotation = t.LocalRotation * lastTurn;
    }
}
