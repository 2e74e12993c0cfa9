using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morphrun.Engine;
using Morphrun.Game;

namespace Morphrun.Bench;

/// <summary>
/// The main scene on the shipped level with the most item sets, every item in place and active,
/// the runner running with a finger resting on the screen: one engine frame (contacts with the
/// items' triggers, physics, frame steps, animation, cameras; no drawing). Each iteration puts the
/// runner back at the start with its starting energy, so the measured frames cover the start pad
/// and the first pieces with their items.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class ItemsBench
{
    private HeadlessHost host = null!;
    private Player player = null!;
    private Vector3 start;

    /// <summary>The level-table row with the most groups that carry items.</summary>
    public static int DensestRow()
    {
        int best = 1, most = -1;
        for (int id = 1; id <= Level.GetLevelCfgCount(); id++)
        {
            var row = Level.GetLevelCfg(id);
            if (row.isauto != 1) continue;
            int sets = row.level!.Split(',').Count(g => g.Contains('-', StringComparison.Ordinal));
            if (sets > most) (best, most) = (id, sets);
        }
        return best;
    }

    [GlobalSetup]
    public void Setup()
    {
        (host, player, start) = BenchKit.StartRunning(DensestRow(), settleFrames: 90, runFrames: 60);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [IterationSetup]
    public void BackToTheStart()
    {
        player.Transform.Position = start;
        player.energy = 20;
        host.Step(30);
    }

    /// <summary>About 3 s of running per iteration.</summary>
    [Benchmark, InvocationCount(180)]
    public void RunningFrameAmongItems() => host.Step();
}
