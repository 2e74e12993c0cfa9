using System.Diagnostics;
using BenchmarkDotNet.Running;
using Morphrun.Bench;

// `--play N` plays level 1 N times outside the benchmark runner, so that a profiler or a trace
// can be attached to a plain process; `--bot ROW N` and `--bot-rows PASSES` time the bot's runs
// (BotPlays); everything else goes to the benchmark switcher.
if (args.Length == 2 && args[0] == "--play" && int.TryParse(args[1], out int plays))
{
    var bench = new PlayBench();
    bench.Setup();
    for (int i = 0; i < plays; i++)
    {
        bench.Boot();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        int frames = bench.PlayLevel1();
        clock.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"play {i + 1}: {frames} frames in {clock.Elapsed.TotalMilliseconds:0.0} ms, {bytes / 1024.0 / 1024.0:0.00} MB allocated");
    }
    bench.Cleanup();
    return;
}

if (args.Length == 3 && args[0] == "--bot" && int.TryParse(args[1], out int botRow) && int.TryParse(args[2], out int botPlays))
{
    BotPlays.Row(botRow, botPlays);
    return;
}
if (args.Length == 2 && args[0] == "--bot-rows" && int.TryParse(args[1], out int passes))
{
    BotPlays.AllRows(passes);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
