using Morphrun.Design;
using Morphrun.Engine;
using Morphrun.Game;

namespace Morphrun.Desktop.Autoplay;

/// <summary>
/// What the bot makes of an item it sees, by the tags the game gives its items. A gate or pool is an
/// energy effect: its number, as its label shows it, or for an upgrade door the rest of the form;
/// gates and pools are met by the form model's trigger volume, the rest by the runner's capsule. A
/// way is weighed by playing its gates in the order they come, from the energy the bar shows, so a
/// cross met just before an upgrade door at an empty bar is seen to cost the whole form it drops,
/// an upgrade door beats a +50 door only while the bar is low, and a gate that would end the run is
/// shunned. The bad bot turns energy round and leaves coins alone. The track's own pieces are worth
/// the same to both: springs and turn points must be met, obstacles never.
/// </summary>
internal static class ItemValues
{
    /// <summary>What a unit of energy is worth against a coin's 1: the form comes first, coins are taken where they cost little.</summary>
    private const float EnergyWorth = 4f;
    private const float CoinWorth = 1f;
    /// <summary>Seconds a lane through a pool is taken to stay in it.</summary>
    private const float PoolSeconds = 1f;
    /// <summary>The cost of a gate that would bring the runner to zero.</summary>
    private const float Deadly = -2000f;
    private const long LastFormStart = 800;

    /// <summary>What an item is to the bot; the default is nothing at all.</summary>
    /// <param name="Worth">What it is worth of itself (a coin, a spring, a turn point, an obstacle, a tape).</param>
    /// <param name="Gain">The energy it gives (negative: takes), for a gate; for a pool, a second's worth.</param>
    /// <param name="Upgrade">An upgrade door: to the start of the next form.</param>
    /// <param name="Pool">A pool: it gives or takes for as long as the runner stays in it.</param>
    /// <param name="Sensor">Met by the form model's trigger volume (gates and pools), not by the runner's capsule.</param>
    /// <param name="Turn">A turn point: the track bends past it.</param>
    /// <param name="Blocks">A barrier: no way through it.</param>
    /// <param name="Rides">A tape: it carries the runner along its middle to its end, steering nothing.</param>
    internal readonly record struct ItemEffect(float Worth, float Gain, bool Upgrade, bool Launches, bool Coin,
        bool Pool = false, bool Sensor = false, bool Turn = false, bool Blocks = false, bool Rides = false)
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
            if (ItemKinds.Of(item.Tag) is not { } kind) continue;
            if (GainOf(item, kind) is { } gain) return gain;
            if (kind.BotWorth != 0f)
                return new ItemEffect(kind.BotWorth, 0f, false, kind.Does == ItemKind.Spring, false, Turn: kind.Does == ItemKind.Turn, Blocks: kind.Does == ItemKind.Obstacle,
                    Rides: kind.Does == ItemKind.Tape);
        }
        return o.Layer == itemLayer ? new ItemEffect(CoinWorth, 0f, false, false, true) : default;
    }

    /// <summary>
    /// The worth of meeting these items in this order, each weighed by its weight (nearer counts
    /// more), for a runner with <paramref name="energy"/>: its gates played one after the other.
    /// </summary>
    public static float LaneWorth(ReadOnlySpan<(ItemEffect Effect, float Weight)> met, long energy, bool bad)
    {
        float worth = 0f, e = energy;
        foreach (var (effect, weight) in met) worth += Meet(effect, ref e, bad, PoolSeconds) * weight;
        return worth;
    }

    /// <summary>
    /// What meeting one item is worth to a runner with <paramref name="energy"/>, which it changes
    /// to what the runner has after: a gate's number, an upgrade door's rest of the form, a pool's
    /// rate for <paramref name="seconds"/> of a stay.
    /// </summary>
    public static float Meet(in ItemEffect effect, ref float energy, bool bad, float seconds)
    {
        if (!effect.IsEnergy) return bad && effect.Coin ? 0f : effect.Worth;
        float e = MathF.Floor(energy);
        float gain = effect.Upgrade ? (e >= LastFormStart ? 0f : (MathF.Floor(e / 100f) + 1f) * 100f - energy)
            : effect.Pool ? effect.Gain * seconds : MathF.Round(effect.Gain);
        float worth = (bad ? -gain : gain) * EnergyWorth;
        if (!bad && energy > 0f && energy + gain <= 0f) worth += Deadly;
        energy = MathF.Max(0f, energy + gain);
        return worth;
    }

    /// <summary>The energy effect of a gate or pool; null when the item is neither.</summary>
    private static ItemEffect? GainOf(SceneObject item, ItemKindEntry kind)
    {
        var prop = item.GetComponent<Prop>();
        return kind.Energy switch
        {
            EnergyEffect.Once => new ItemEffect(0f, prop?.increaseEnergy ?? 0, false, false, false, Sensor: kind.By == Meets.Sensor),
            EnergyEffect.NextForm => new ItemEffect(0f, 0f, true, false, false),
            // A pool's amount is per tick, its way given by its kind.
            EnergyEffect.WhileIn => prop is { timeInterval: > 0f }
                ? new ItemEffect(0f, MathF.Abs(prop.increaseEnergy) / prop.timeInterval * (kind.Does == ItemKind.DeadPool ? -1 : 1), false, false, false,
                    Pool: true, Sensor: kind.By == Meets.Sensor)
                : null,
            _ => null,
        };
    }
}
