using Morphrun.Engine;
using Morphrun.Game;

namespace Morphrun.Desktop.Autoplay;

/// <summary>
/// What the bot makes of an item it sees, by the tags the game gives its items. A gate or pool is an
/// energy effect: its number, as its label shows it, or for an upgrade door the rest of the form. A
/// lane is weighed by playing its gates in the order they come, from the energy the bar shows, so a
/// cross met just before an upgrade door at an empty bar is seen to cost the whole form it drops,
/// an upgrade door beats a +50 door only while the bar is low, and a gate that would end the run is
/// shunned. The bad bot turns energy round and leaves coins alone. The track's own pieces are worth
/// the same to both: springs and turn points must be met, obstacles never.
/// </summary>
internal static class ItemValues
{
    /// <summary>What a unit of energy is worth against a coin's 8.</summary>
    private const float EnergyWorth = 4f;
    private const float CoinWorth = 8f;
    /// <summary>Seconds a lane through a pool is taken to stay in it.</summary>
    private const float PoolSeconds = 1f;
    /// <summary>The cost of a gate that would bring the runner to zero.</summary>
    private const float Deadly = -2000f;
    private const long LastFormStart = 800;

    /// <summary>What an item is to the bot; the default is nothing at all.</summary>
    /// <param name="Worth">What it is worth of itself (a coin, a spring, a turn point, an obstacle, a tape).</param>
    /// <param name="Gain">The energy it gives (negative: takes), for a gate or pool.</param>
    /// <param name="Upgrade">An upgrade door: to the start of the next form.</param>
    internal readonly record struct ItemEffect(float Worth, float Gain, bool Upgrade, bool Launches, bool Coin)
    {
        public bool IsEnergy => Gain != 0f || Upgrade;
        public bool IsSomething => IsEnergy || Worth != 0f;

        /// <summary>Whether meeting it on its own would please this bot (so it only counts where it can be reached).</summary>
        public bool Pleases(bool bad) => IsEnergy ? (bad ? Gain < 0f : Gain > 0f || Upgrade) : Worth > 0f && !(bad && Coin);
    }

    /// <summary>What the collider's item is; a volume may sit on a child of the tagged item.</summary>
    public static ItemEffect Of(SceneObject o, int itemLayer)
    {
        var t = o.Transform;
        for (int up = 0; up < 3 && t is not null; up++, t = t.Parent)
        {
            var item = t.SceneObject;
            if (GainOf(item) is { } gain) return gain;
            float worth = WorthOfTag(item.Tag);
            if (worth != 0f) return new ItemEffect(worth, 0f, false, item.Tag == "Spring", false);
        }
        return o.Layer == itemLayer ? new ItemEffect(CoinWorth, 0f, false, false, true) : default;
    }

    /// <summary>
    /// The worth of meeting these items in this order, each weighed by its weight (nearer counts
    /// more), for a runner with <paramref name="energy"/>: its gates played one after the other.
    /// </summary>
    public static float LaneWorth(ReadOnlySpan<(ItemEffect Effect, float Weight)> met, long energy, bool bad)
    {
        float worth = 0f;
        long e = energy;
        foreach (var (effect, weight) in met)
        {
            if (!effect.IsEnergy)
            {
                if (!(bad && effect.Coin)) worth += effect.Worth * weight;
                continue;
            }
            long gain = effect.Upgrade ? (e >= LastFormStart ? 0 : (e / 100 + 1) * 100 - e) : (long)MathF.Round(effect.Gain);
            if (!bad && e > 0 && e + gain <= 0) worth += Deadly;
            worth += (bad ? -gain : gain) * EnergyWorth * weight;
            e += gain;
        }
        return worth;
    }

    /// <summary>The worth of one item met on its own at full weight.</summary>
    public static float Worth(SceneObject o, int itemLayer, bool bad, long energy) =>
        LaneWorth([(Of(o, itemLayer), 1f)], energy, bad);

    private static float WorthOfTag(string? tag) => tag switch
    {
        "Spring" => 300f,
        "Point" => 250f,
        "Obstacle" => -500f,
        // A tape carries the runner along its middle: worth a little, so it is ridden where the lane is good anyway.
        "Tape" => 10f,
        _ => 0f,
    };

    /// <summary>The energy effect of a gate or pool; null when the item is neither.</summary>
    private static ItemEffect? GainOf(SceneObject item)
    {
        var prop = item.GetComponent<Prop>();
        return item.Tag switch
        {
            "GreenDoor" or "RedDoor" or "GhostFire" or "Cross" => new ItemEffect(0f, prop?.increaseEnergy ?? 0, false, false, false),
            "UpgradeDoor" => new ItemEffect(0f, 0f, true, false, false),
            // A pool's amount is per tick, its way given by its kind.
            "LifePool" or "DeadPool" => prop is { timeInterval: > 0f }
                ? new ItemEffect(0f, MathF.Abs(prop.increaseEnergy) / prop.timeInterval * PoolSeconds * (item.Tag == "DeadPool" ? -1 : 1), false, false, false)
                : null,
            _ => null,
        };
    }
}
