using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morphrun.Engine;
using Morphrun.Engine.Input;
using Morphrun.Game;

namespace Morphrun.Bench;

/// <summary>
/// A whole play of level 1 on the headless host, as a player's finger does it: from the first
/// touch, through the run, the turn, the finish and the walk to the figure, to the level-complete screen. Each iteration
/// boots the main scene afresh (not measured) and plays it once. The level lasts about
/// <see cref="GameSeconds"/> of game time; the target is 500 times faster than that.
/// </summary>
[MemoryDiagnoser]
public class PlayBench
{
    private HeadlessHost host = null!;
    private SimulatedFingers fingers = null!;
    private GameController controller = null!;

    /// <summary>Game seconds of the last play (written to the console once per process).</summary>
    public static double GameSeconds { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToStandardError = false;
        // As the game's executable runs: the gold gained in a play is written behind the frames.
        StoredSettings.WriteBehind = true;
        StoredSettings.DataFolder = BenchKit.FreshFolder();
        // The strongest form: no gate on the way ends the run, and the finish walk is played too.
        Player.StartEnergyOverride = 850;
    }

    [IterationSetup]
    public void Boot()
    {
        host?.Dispose();
        host = new HeadlessHost();
        GameBoot.Start(host.World, levelRow: 1);
        controller = GameController.ins ?? throw new InvalidOperationException("the main scene has no game controller");
        if (!host.StepUntil(() => controller.player!.endModels.Count == 5, 120))
            throw new InvalidOperationException("level 1 did not finish building");
        fingers = new SimulatedFingers(host.World);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark, InvocationCount(1)]
    public int PlayLevel1()
    {
        int f = fingers.Press(new Vector2(270, 300));
        int frames = 0;
        while (controller.GetState() != GameController.GameState.End)
        {
            if (frames % 90 == 45) fingers.Drag(f, new Vector2(frames % 180 == 45 ? 12 : -12, 0));
            host.Step();
            if (++frames > 60 * 120) throw new InvalidOperationException($"no end after {frames} frames: {controller.player!.m_state}");
        }
        if (controller.player!.m_state != Actor.State.Win) throw new InvalidOperationException("the play did not win");
        // The settle screen opens at once on a win; one more frame shows it.
        host.Step();
        frames++;
        if (GameSeconds == 0) Console.WriteLine($"// level 1 played in {frames} frames = {frames / 60.0:0.00} s of game time");
        GameSeconds = frames / 60.0;
        return frames;
    }
}
