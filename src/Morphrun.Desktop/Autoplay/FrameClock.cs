using Morphrun.Engine;

namespace Morphrun.Desktop.Autoplay;

/// <summary>
/// A clock that runs with the world's frames (unscaled frame time from a fixed date) instead of the
/// wall clock. The pools pay by a clock; with this one a run played by the bot, recorded or played
/// back pays the same whatever the machine's speed, so replays and validation are deterministic.
/// </summary>
internal sealed class FrameClock(World world) : TimeProvider
{
    private static readonly DateTimeOffset Origin = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Origin.AddTicks((long)(world.UnscaledTimeNow * TimeSpan.TicksPerSecond));

    /// <summary>Puts a frame clock of <paramref name="world"/> in the pools' place.</summary>
    public static void Install(World world) => Morphrun.Game.GhostBody.Clock = new FrameClock(world);
}
