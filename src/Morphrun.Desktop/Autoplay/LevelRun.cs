using System.Globalization;
using System.Numerics;
using Morphrun.Design;
using Morphrun.Engine;
using Morphrun.Engine.Input;
using Morphrun.Game;

namespace Morphrun.Desktop.Autoplay;

/// <summary>What one bot run of a level came to.</summary>
internal sealed record LevelRunResult(
    int Row, bool Bad, string Outcome, double Seconds, string Form, long LowestEnergy, long FinalEnergy,
    int GatesTaken, int CoinsTaken, int Errors, IReadOnlyList<PathPoint> Path);

/// <summary>One sample of the runner's path: where it was, its energy and its form index.</summary>
internal readonly record struct PathPoint(Vector3 Position, long Energy, int Form);

/// <summary>
/// Plays one level row with a bot in a world of its own process, the way the headless game does:
/// a fresh load of the main scene with the level override and the seed, frames of 1/60 s, the bot
/// before each frame; it watches how energy, gates and coins go and stops at the level's end or at
/// the game-time cap (a failure). The same host is reused for every row, so scene reloads come between them.
/// </summary>
internal static class LevelRun
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>The outcome of a run whose runner stood still while running: a play fault, whichever bot played.</summary>
    public const string StoodStill = "stood still";
    /// <summary>Game seconds a running runner may go without getting anywhere, and how far counts as getting somewhere.</summary>
    private const double StillSeconds = 2.0;
    private const float StillDistance = 0.5f;

    /// <summary>The tags of the gates the runner takes by running through them (a taken one is used up).</summary>
    private static readonly string[] GateTags = [.. ItemKinds.Gates.Select(k => k.Tag)];

    public static LevelRunResult Play(HeadlessHost host, int row, int seed, bool bad, bool keepPath = false, Action? atStart = null, bool steers = true)
    {
        var world = host.World;
        host.FrameTime = FrameSeconds;
        int errors = 0;
        void Count(LogEntry e)
        {
            if (e.Level == LogLevel.Error) errors++;
        }
        Log.AddSink(Count);
        try
        {
            // The last run stopped at its end with the bot's finger still down; it lifts before the next level.
            world.GetSystem<FingerSystem>().Release(AutoplayBot.FingerId);
            world.Random.SetSeed(seed);
            world.RestartFixedSteps();
            FrameClock.Install(world);
            GameController.LoadLevelOverride = row;
            world.Scenes.LoadNow(GameController.MainSceneName);
            var bot = new AutoplayBot(bad, steers);
            var path = new List<PathPoint>();
            double start = double.NaN;
            long lowest = long.MaxValue;
            int gatesAtStart = 0, coinsAtStart = 0;
            // Building the level takes a frame per group; the cap counts from the load.
            double loadedAt = world.UnscaledTimeNow;
            var still = new StillWatch();
            bool stoodStill = false;
            while (!RunProbe.Ended)
            {
                bot.BeforeFrame(world);
                world.MakeCurrent();
                world.Frame(FrameSeconds);
                if (!RunProbe.Started)
                {
                    if (world.UnscaledTimeNow - loadedAt > 30) break; // the level never became playable
                    continue;
                }
                if (double.IsNaN(start))
                {
                    start = world.TimeNow;
                    atStart?.Invoke();
                    gatesAtStart = CountGates();
                    coinsAtStart = CountCoins();
                }
                lowest = Math.Min(lowest, RunProbe.Energy);
                if (RunProbe.Runner is { } runner && still.StoodStill(runner, world.TimeNow))
                {
                    stoodStill = true;
                    Log.Error(string.Create(CultureInfo.InvariantCulture,
                        $"level row {row}: the runner stood still for {StillSeconds} s while running, at {runner.Transform.Position:0.0}"));
                    break;
                }
                if (keepPath && RunProbe.Runner is { } p) path.Add(new PathPoint(p.Transform.Position, p.energy, p.currentModelIndex));
                if (world.TimeNow - start >= PlaySession.GameSecondsCap || world.UnscaledTimeNow - loadedAt >= PlaySession.GameSecondsCap * 1.2) break;
            }
            bool started = !double.IsNaN(start);
            string outcome = stoodStill ? StoodStill : RunProbe.Ended ? RunProbe.Outcome : started ? "out of time" : "never started";
            return new LevelRunResult(row, bad, outcome, started ? world.TimeNow - start : 0, RunProbe.Form,
                lowest == long.MaxValue ? RunProbe.Energy : lowest, RunProbe.Energy,
                started ? gatesAtStart - CountGates() : 0, started ? coinsAtStart - CountCoins() : 0, errors, path);
        }
        finally
        {
            Log.RemoveSink(Count);
        }
    }

    private static int CountGates()
    {
        int n = 0;
        foreach (var tag in GateTags) n += SceneObject.FindAllWithTag(tag).Length;
        return n;
    }

    private static int CountCoins()
    {
        var level = GameController.ins?.buildingsNode;
        return level is null ? 0 : level.SceneObject.GetComponentsInChildren<Coin>().Length;
    }

    /// <summary>
    /// Watches that a running runner gets somewhere: still states (boarding a tape, the jump, the
    /// finish) restart the watch, so only standing still in the running state counts.
    /// </summary>
    private sealed class StillWatch
    {
        private Vector3 from;
        private double since = double.NaN;

        public bool StoodStill(Player runner, double now)
        {
            var at = runner.Transform.Position;
            var moved = at - from;
            moved.Y = 0f;
            if (runner.m_state != Actor.State.Running || double.IsNaN(since) || moved.Length() > StillDistance)
            {
                from = at;
                since = now;
                return false;
            }
            return now - since >= StillSeconds;
        }
    }
}
