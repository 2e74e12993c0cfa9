using System.Diagnostics;
using System.Globalization;
using Morphrun.Desktop.Autoplay;
using Morphrun.Engine;
using Morphrun.Engine.Assets;

namespace Morphrun.Bench;

/// <summary>
/// Bot runs timed in one plain process, for the headless speed figures and for a profiler to attach
/// to: each run in a fresh headless world, as the validator plays them.
/// </summary>
internal static class BotPlays
{
    /// <summary>`--bot ROW N`: the good bot plays the row N times; each play's game seconds, wall time and speed.</summary>
    public static void Row(int row, int plays)
    {
        Prepare();
        for (int i = 0; i < plays; i++)
        {
            var clock = Stopwatch.StartNew();
            var r = Play(row, bad: false, steers: true);
            clock.Stop();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"play {i + 1}: row {row} {r.Outcome} after {r.Seconds:0.0} s of game time in {clock.Elapsed.TotalMilliseconds:0.0} ms: {r.Seconds / clock.Elapsed.TotalSeconds:0} x real time"));
        }
    }

    /// <summary>
    /// `--bot-rows PASSES`: every row of the table played as the validator plays it (the good bot, the
    /// bad bot, no steering), PASSES times over; each pass's game seconds per wall second.
    /// </summary>
    public static void AllRows(int passes)
    {
        Prepare();
        int rows = Morphrun.Game.Level.GetLevelCfgCount();
        for (int pass = 0; pass < passes; pass++)
        {
            double game = 0;
            var clock = Stopwatch.StartNew();
            for (int row = 1; row <= rows; row++)
                foreach (var (bad, steers) in new[] { (false, true), (true, true), (false, false) })
                    game += Play(row, bad, steers).Seconds;
            clock.Stop();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"pass {pass + 1}: {rows * 3} runs, {game:0.0} s of game time in {clock.Elapsed.TotalSeconds:0.00} s: {game / clock.Elapsed.TotalSeconds:0} game s per wall s"));
        }
    }

    private static void Prepare()
    {
        Log.ToStandardError = false;
        StoredSettings.WriteBehind = true;
        StoredSettings.DataFolder = BenchKit.FreshFolder();
    }

    private static LevelRunResult Play(int row, bool bad, bool steers)
    {
        using var host = new HeadlessHost(0, LevelRun.FrameSeconds);
        host.World.Drawn = false;
        SceneFiles.Install(host.World);
        return LevelRun.Play(host, row, seed: 0, bad, steers: steers);
    }
}
