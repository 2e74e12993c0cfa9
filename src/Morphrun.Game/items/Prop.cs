using Morphrun.Engine;

namespace Morphrun.Game;

/// <summary>
/// The data of an energy gate or pool: how much energy it gives (negative: takes) per contact or
/// per tick, and, for pools, how long a tick is. It does nothing itself; the runner's active model
/// reads it when it meets the gate (see <see cref="GhostBody"/>).
/// </summary>
public class Prop : Behaviour
{
    /// <summary>Seconds of one pool tick (pools only).</summary>
    public float timeInterval = 0.1f;
    /// <summary>Energy per contact (gates) or per tick (pools); negative for a loss.</summary>
    public int increaseEnergy = 10;
}
