using System.Diagnostics;
using System.Globalization;
using Morphrun.Engine;

namespace Morphrun.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
            if (!options.Help && !options.Version) options.CheckPaths();
        }
        catch (UsageException e)
        {
            return UsageError(e);
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.HelpText);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine(AppVersion.Text);
            return 0;
        }

        // The game's own start: scene files on, the level override from --level, the scene "main"
        // (read on a worker while the first frames are drawn).
        // A bot run, a recording or a replay counts frames from a scene that is there at once, so
        // that the same frame numbers meet the same level whatever the machine's speed.
        GameStartup.Start ??= (world, o) =>
        {
            if (o.Scripted) Morphrun.Game.GameBoot.Start(world, o.Level ?? -1);
            else Morphrun.Game.GameBoot.StartPrepared(world, o.Level ?? -1);
        };

        Autoplay.ReplayFile? replay = null;
        try
        {
            if (options.Replay is { } replayPath)
            {
                replay = Autoplay.ReplayFile.Read(replayPath);
                options.UseReplay(replay.Header);
            }
        }
        catch (Autoplay.ReplayFileException e)
        {
            Console.Error.WriteLine($"Morphrun: {Log.Escape(e.Message)}");
            return 2;
        }
        Morphrun.Game.Player.StartEnergyOverride = options.Energy;
        // A run that plays for itself earns and buys no prop in the save it plays on, even a --data-dir
        // one; nor does a built-in scene that shows the result screens off.
        Morphrun.Game.PropCloset.StoresProgress = !options.PlaysForItself
            && (options.Scene is null || options.Scene == Morphrun.Game.GameController.MainSceneName);

        if (options.Verbose) Log.StandardErrorLevel = LogLevel.Debug;

        // Gold and progress are written by a background thread, so no frame waits for the disk.
        StoredSettings.WriteBehind = true;
        // Disposed last: after the last stored change and the log's last line.
        using var scratch = ScratchDataFolder.Wanted(options) ? ScratchDataFolder.Create(StoredSettings.DataFolder) : null;
        if (options.DataDir is { } dir) StoredSettings.DataFolder = dir;
        else if (scratch is not null) StoredSettings.DataFolder = scratch.Path;
        string dataFolder = StoredSettings.DataFolder;
        // One game stores into a folder at a time; a second one keeps to memory and its own log.
        using var folderLock = DataFolderLock.Take(dataFolder);
        using var logFile = new LogFile(dataFolder, folderLock.Held ? LogFile.FileName : LogFile.SecondFileName);
        logFile.WriteHeader(AppVersion.Text);
        folderLock.SayIfShared(dataFolder);
        try
        {
            if (options.Scene is null && AssetFolders.FindMissing() is { } missing)
            {
                Log.Error(missing);
                return 1;
            }
            if (options.Scene is null && options.Level is { } row) CheckLevelRow(row);
            if (options.Reset)
            {
                StoredSettings.DeleteAll();
                Log.Info("Stored progress forgotten");
            }
            // A game run starts reading its first scene and level now, beside opening the window or making the headless world.
            if (options.Scene is null && !options.Validate && options.MapRow is null) Morphrun.Game.GameBoot.PrepareAhead(options.Level ?? -1);
            if (options.Validate) return Autoplay.Validator.Run(options);
            if (options.MapRow is not null) return Autoplay.LevelMap.Run(options);
            if (options.Headless)
            {
                if (options.Screenshot is not null) Log.Warning("--screenshot needs a window; ignored with --headless");
                return RunHeadless(options, replay);
            }
            return WindowHost.Run(options, dataFolder, replay, folderLock.Held);
        }
        catch (UsageException e)
        {
            return UsageError(e);
        }
        catch (Autoplay.ReplayFileException e)
        {
            Console.Error.WriteLine($"Morphrun: {Log.Escape(e.Message)}");
            return 2;
        }
        finally
        {
            // Before the log closes, so that a last failed write is still named in it.
            StoredSettings.Flush();
        }
    }

    /// <summary>--level must name a row of the level table; checked before anything runs.</summary>
    private static void CheckLevelRow(int row)
    {
        int rows;
        try { rows = Morphrun.Game.Level.GetLevelCfgCount(); }
        catch (Exception)
        {
            return; // a table that does not read is the game's to report when it starts
        }
        if (row > rows)
            throw new UsageException(rows == 0
                ? $"--level {row}: the level table has no rows"
                : $"--level {row}: the level table has rows 1 to {rows}");
    }

    /// <summary>A command line that cannot be used: one line on standard error, status 2.</summary>
    private static int UsageError(UsageException e)
    {
        // Escaped as the log is: a path or value given may hold control characters for the terminal.
        Console.Error.WriteLine($"Morphrun: {Log.Escape(e.Message)} (--help lists the options)");
        return 2;
    }

    /// <summary>No window and no sound: frames of 1/60 s, as fast as they run.</summary>
    private static int RunHeadless(LaunchOptions options, Autoplay.ReplayFile? replay)
    {
        using var host = new HeadlessHost(options.Seed, 1f / 60f, null, options.Width ?? 540, options.Height ?? 960);
        host.World.Drawn = false;
        GameStartup.Run(host.World, options);
        using var session = Autoplay.PlaySession.Create(options, replay, headless: true);
        session?.Begin(host.World);
        var stats = new FrameStats(options.StatsWarmup);
        var startup = new StartupStats();
        var clock = Stopwatch.StartNew();
        long frames = 0;
        bool checkedParts = options.Scene is not null;
        while ((options.Frames is not { } limit || frames < limit) && session?.Finished(host.World) != true)
        {
            if (!checkedParts && !host.World.Scenes.Loading)
            {
                checkedParts = true;
                if (VitalParts.Problem(host.World) is { } problem)
                {
                    Log.Error(VitalParts.Said(problem));
                    return 1;
                }
            }
            if (session is null) host.Step();
            else
            {
                host.FrameTime = session.BeforeFrame(host.World, 1f / 60f);
                host.Step();
                session.AfterFrame(host.World, host.FrameTime);
            }
            frames++;
            if (options.Stats)
            {
                stats.Mark();
                startup.Mark();
            }
        }
        int status = session?.Finish(host.World) ?? 0;
        if (options.Stats)
        {
            Console.WriteLine(stats.Summary(string.Create(CultureInfo.InvariantCulture,
                $"headless, {frames} frames in {clock.Elapsed.TotalSeconds:0.00} s")));
            Console.WriteLine(startup.Summary());
        }
        return status;
    }
}
