using BenchmarkDotNet.Attributes;
using Morphrun.Desktop.Autoplay;
using Morphrun.Engine;
using Morphrun.Engine.Assets;

namespace Morphrun.Bench;

/// <summary>
/// Whole levels played by the good bot, as the validator plays them: a fresh headless world, the
/// main scene, the level built, the run to its end (start-up included, the bot's reading of the
/// track too). An early, a middle and a late row; the validator's target is 500 times faster than
/// the level's game time (about 50, 68 and 86 s for these rows).
/// </summary>
[MemoryDiagnoser]
public class AutoplayBench
{
    [Params(1, 15, 30)]
    public int Row { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToStandardError = false;
        // As the validator's runs do: stored progress is written behind the frames.
        StoredSettings.WriteBehind = true;
        StoredSettings.DataFolder = BenchKit.FreshFolder();
    }

    [Benchmark, InvocationCount(1)]
    public double PlayRowByBot()
    {
        using var host = new HeadlessHost(0, LevelRun.FrameSeconds);
        host.World.Drawn = false;
        SceneFiles.Install(host.World);
        var result = LevelRun.Play(host, Row, seed: 0, bad: false);
        if (result.Outcome != RunProbe.Won) throw new InvalidOperationException($"row {Row}: the bot {result.Outcome}");
        return result.Seconds;
    }
}
