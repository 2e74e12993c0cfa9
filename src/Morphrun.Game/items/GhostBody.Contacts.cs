using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Physics;

namespace Morphrun.Game;

// The energy gates and pools, met in the active model's trigger volume (contact callbacks after a
// physics step). Doors, fires and crosses pay once and are used up; pools pay by the wall clock
// for as long as the model stays in them.
public partial class GhostBody
{
    public const string GreenDoorTag = "GreenDoor";
    public const string GhostFireTag = "GhostFire";
    public const string RedDoorTag = "RedDoor";
    public const string CrossTag = "Cross";
    public const string DeadPoolTag = "DeadPool";
    public const string LifePoolTag = "LifePool";

    internal const string ItemEffectPath = "Effect/_Prop_BeCollect";
    internal const string GoodEffectPath = "Effect/_Charater_CollectGood";
    internal const string BadEffectPath = "Effect/_Charater_CollectBad1";
    private const string GoodSound = "Sounds/gate_good";
    private const string BadSound = "Sounds/gate_bad";

    /// <summary>The tick count of 1970-01-01 UTC.</summary>
    private const long UnixEpochTicks = 621355968000000000L;

    /// <summary>The wall clock the pools read; tests put their own in its place.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Seconds of one pool tick, from the pool entered last.</summary>
    [NonSerialized] public float timeInterval;
    /// <summary>Energy per tick, from the pool entered last.</summary>
    [NonSerialized] public int increaseEnergy;
    /// <summary>Wall-clock milliseconds of the last dead-pool tick (or of entering).</summary>
    [NonSerialized] public long deadTime;
    /// <summary>Wall-clock milliseconds of the last life-pool tick (or of entering).</summary>
    [NonSerialized] public long lifeTime;

    /// <summary>Wall-clock milliseconds since 1970-01-01 UTC; the game's time scale does not touch it.</summary>
    private static long GetTimestamp() => (Clock.GetUtcNow().UtcDateTime.Ticks - UnixEpochTicks) / 10000;

    protected override void OnTriggerEntered(Collider other)
    {
        var item = other.SceneObject;
        switch (item.Tag)
        {
            case GreenDoorTag or GhostFireTag:
            {
                var player = ThePlayer();
                long before = player.energy;
                player.energy += PropOf(item).increaseEnergy;
                if (player.energy > player.maxEnergy) player.energy = player.maxEnergy;
                Consume(item, GoodEffectPath, GoodSound);
                player.ReportEnergy(before, EnergySource.Gate);
                break;
            }
            case RedDoorTag or CrossTag:
            {
                var player = ThePlayer();
                long before = player.energy;
                player.energy += PropOf(item).increaseEnergy;
                if (player.energy < 0) player.energy = 0;
                Consume(item, BadEffectPath, BadSound);
                player.ReportEnergy(before, EnergySource.Gate);
                break;
            }
            case DeadPoolTag:
                TakePoolValues(item);
                deadTime = GetTimestamp();
                break;
            case LifePoolTag:
                TakePoolValues(item);
                lifeTime = GetTimestamp();
                break;
        }
    }

    protected override void OnTriggerStaying(Collider other)
    {
        switch (other.SceneObject.Tag)
        {
            case DeadPoolTag: DrainTick(ThePlayer()); break;
            case LifePoolTag: RefillTick(ThePlayer()); break;
        }
    }

    private void DrainTick(Player player)
    {
        long now = GetTimestamp();
        long elapsed = now - deadTime;
        if (player.energy <= 0) return;
        if (ClockWentBack(elapsed, ref deadTime, now)) return;
        if (!TickDue(elapsed)) return;
        deadTime = now;
        long before = player.energy;
        player.energy -= TickAmount(elapsed);
        if (player.energy < 0) player.energy = 0;
        Haptics.LightImpact();
        player.ReportEnergy(before, EnergySource.Pool);
    }

    private void RefillTick(Player player)
    {
        long now = GetTimestamp();
        long elapsed = now - lifeTime;
        if (player.energy >= player.maxEnergy) return;
        if (ClockWentBack(elapsed, ref lifeTime, now)) return;
        if (!TickDue(elapsed)) return;
        lifeTime = now;
        long before = player.energy;
        player.energy += TickAmount(elapsed);
        if (player.energy > player.maxEnergy) player.energy = player.maxEnergy;
        Haptics.LightImpact();
        player.ReportEnergy(before, EnergySource.Pool);
    }

    // A wall clock set back would make the time since the last tick negative: that pays nothing,
    // and the pool counts on from the new time instead of waiting for the old one to come round.
    private static bool ClockWentBack(long elapsed, ref long last, long now)
    {
        if (elapsed >= 0) return false;
        last = now;
        return true;
    }

    // A tick length of zero or less (bad content) would pay without end, so it never ticks.
    private bool TickDue(long elapsed) => timeInterval > 0 && (float)elapsed >= timeInterval * 1000f;

    /// <summary>Pro rata for the time actually passed: a late tick pays for the whole wait.</summary>
    private long TickAmount(long elapsed) => (long)((float)elapsed / (timeInterval * 1000f) * increaseEnergy);

    private void TakePoolValues(SceneObject pool)
    {
        var prop = PropOf(pool);
        if (!(prop.timeInterval > 0))
            Log.Error($"{Player.PathOf(pool.Transform)}: the pool's Prop has timeInterval {prop.timeInterval}; it must be above 0, so the pool will not tick");
        timeInterval = prop.timeInterval;
        increaseEnergy = prop.increaseEnergy;
    }

    /// <summary>The item's own effect at its place, the item gone, the runner's effect on this model, a tap.</summary>
    private void Consume(SceneObject item, string modelEffectPath, string sound)
    {
        var itemEffect = SceneObject.Clone(LoadEffect(ItemEffectPath), item.Transform.Parent);
        itemEffect.Transform.Position = item.Transform.Position;
        SceneObject.Destroy(item);
        var modelEffect = SceneObject.Clone(LoadEffect(modelEffectPath), Transform);
        modelEffect.Transform.Position = Transform.Position;
        ItemSounds.Play(modelEffect, sound);
        Haptics.LightImpact();
    }

    private SceneObject LoadEffect(string path) => ResourceStore.Load<SceneObject>(path)
        ?? throw new InvalidOperationException($"{this}: resource template \"{path}\" not found");

    private static Prop PropOf(SceneObject item) => item.GetComponent<Prop>()
        ?? throw new InvalidOperationException($"{Player.PathOf(item.Transform)}: a \"{item.Tag}\" needs a Prop on the same object (its amount{(item.Tag is DeadPoolTag or LifePoolTag ? " and tick" : "")})");

    private Player ThePlayer() => GameController.ins?.player
        ?? throw new InvalidOperationException($"{this}: there is no game controller with a player to give energy to");
}
