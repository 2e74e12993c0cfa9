using Morphrun.Engine;
using Morphrun.Game;

namespace Morphrun.Desktop.Autoplay;

/// <summary>
/// What the bot makes of an item it sees, by the tags the game gives its items: a gate or pool is
/// worth the energy it would really give now (its number, as its label shows it; an upgrade door
/// the rest of the form the bar shows), so an upgrade door beats a +50 door only while the bar is
/// low, and a gate that would end the run is shunned; the bad bot turns those round and leaves
/// coins alone. The track's own pieces are worth the same to both: springs and turn points must be
/// met, obstacles never.
/// </summary>
internal static class ItemValues
{
    /// <summary>What a unit of energy is worth against a coin's 8.</summary>
    private const float EnergyWorth = 4f;
    /// <summary>Seconds a lane through a pool is taken to stay in it.</summary>
    private const float PoolSeconds = 1f;
    /// <summary>The cost of a gate that would bring the runner to zero.</summary>
    private const float Deadly = -2000f;

    public static float Of(SceneObject o, int itemLayer, bool bad, long energy, out bool launches)
    {
        launches = false;
        // A volume may sit on a child of the tagged item.
        var t = o.Transform;
        for (int up = 0; up < 3 && t is not null; up++, t = t.Parent)
        {
            float v = OfItem(t.SceneObject, bad, energy);
            if (v == 0f) continue;
            launches = t.SceneObject.Tag == "Spring";
            return v;
        }
        return o.Layer == itemLayer ? (bad ? 0f : 8f) : 0f;
    }

    private static float OfItem(SceneObject item, bool bad, long energy)
    {
        if (EnergyOf(item, energy) is { } gain)
        {
            if (gain == 0) return 0f;
            if (bad) return -gain * EnergyWorth;
            return energy + gain <= 0 ? Deadly : gain * EnergyWorth;
        }
        return item.Tag switch
        {
            "Spring" => 300f,
            "Point" => 250f,
            "Obstacle" => -500f,
            // A tape carries the runner along its middle: worth a little, so it is ridden where the lane is good anyway.
            "Tape" => 10f,
            _ => 0f,
        };
    }

    /// <summary>The energy the item gives (negative: takes) to a runner with <paramref name="energy"/>; null when it is no gate or pool.</summary>
    internal static float? EnergyOf(SceneObject item, long energy)
    {
        var prop = item.GetComponent<Prop>();
        return item.Tag switch
        {
            "GreenDoor" or "RedDoor" or "GhostFire" or "Cross" => prop?.increaseEnergy ?? 0,
            // To the start of the next form; nothing in the last.
            "UpgradeDoor" => energy >= LastFormStart ? 0 : 100 - energy % 100,
            // A pool's amount is per tick, its way given by its kind.
            "LifePool" or "DeadPool" => prop is { timeInterval: > 0f }
                ? MathF.Abs(prop.increaseEnergy) / prop.timeInterval * PoolSeconds * (item.Tag == "DeadPool" ? -1 : 1)
                : 0,
            _ => null,
        };
    }

    private const long LastFormStart = 800;
}
