using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morphrun.Engine;
using Morphrun.Game;

namespace Morphrun.Bench;

/// <summary>
/// The main scene on level 1 with the runner running and a finger resting on the screen: one
/// engine frame (finger events, physics steps, frame steps, animation, cameras; no drawing), and
/// one form switch (old model off, new one on, the change effect cloned). Each iteration puts the
/// runner back at the start, so every measured frame is on the straight first stretch.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class RunnerBench
{
    private HeadlessHost host = null!;
    private Player player = null!;
    private Vector3 start;

    [GlobalSetup]
    public void Setup()
    {
        (host, player, start) = BenchKit.StartRunning(levelRow: 1, settleFrames: 60, runFrames: 120, minRun: 5f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [IterationSetup(Target = nameof(RunningFrame))]
    public void BackToTheStart()
    {
        player.Transform.Position = start;
        host.Step(30);
    }

    /// <summary>About 8 s of running per iteration: well inside level 1's first straight stretch.</summary>
    [Benchmark, InvocationCount(480)]
    public void RunningFrame() => host.Step();

    [IterationCleanup(Target = nameof(FormSwitch))]
    public void DropEffects()
    {
        foreach (var m in player.models)
            for (int i = m.ChildCount - 1; i >= 0; i--)
                if (m.GetChild(i).SceneObject.Name.StartsWith("_Charater_Change", StringComparison.Ordinal))
                    SceneObject.DestroyImmediate(m.GetChild(i).SceneObject);
    }

    [Benchmark, InvocationCount(200)]
    public void FormSwitch()
    {
        player.level = player.currentModelIndex == 4 ? 5 : 4;
        player.SwitchForm();
    }
}
