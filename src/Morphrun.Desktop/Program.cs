using System.Diagnostics;
using System.Globalization;
using Morphrun.Engine;

namespace Morphrun.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"Morphrun: {e.Message}");
            Console.Error.WriteLine("Try --help for the options.");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.HelpText);
            return 0;
        }

        // The game's own start: scene files on, the level override from --level, the scene "main".
        GameStartup.Start ??= (world, o) => Morphrun.Game.GameBoot.Start(world, o.Level ?? -1);
        Morphrun.Game.Player.StartEnergyOverride = options.Energy;

        if (options.DataDir is { } dir) StoredSettings.DataFolder = dir;
        string dataFolder = StoredSettings.DataFolder;
        using var logFile = new LogFile(dataFolder);
        try
        {
            if (options.Reset)
            {
                StoredSettings.DeleteAll();
                Log.Info("Stored progress forgotten");
            }
            if (options.Headless)
            {
                if (options.Screenshot is not null) Log.Warning("--screenshot needs a window; ignored with --headless");
                return RunHeadless(options);
            }
            return WindowHost.Run(options, dataFolder);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"Morphrun: {e.Message}");
            return 2;
        }
    }

    /// <summary>No window and no sound: frames of 1/60 s, as fast as they run.</summary>
    private static int RunHeadless(LaunchOptions options)
    {
        using var host = new HeadlessHost(options.Seed, 1f / 60f, null, options.Width ?? 540, options.Height ?? 960);
        GameStartup.Run(host.World, options);
        var stats = new FrameStats(options.StatsWarmup);
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (options.Frames is not { } limit || frames < limit)
        {
            host.Step();
            frames++;
            if (options.Stats) stats.Mark();
        }
        if (options.Stats)
            Console.WriteLine(stats.Summary(string.Create(CultureInfo.InvariantCulture,
                $"headless, {frames} frames in {clock.Elapsed.TotalSeconds:0.00} s")));
        return 0;
    }
}
