using System.Globalization;
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Input;
using Morphrun.Game;

namespace Morphrun.Desktop.Autoplay;

/// <summary>
/// What drives a run besides a person, for the headless loop and the window alike: the bot
/// (--autoplay), a replay file played back (--replay, whose frame times then replace the real
/// ones), and a recording (--record, or F9 in the window). The host calls <see cref="BeforeFrame"/>
/// before the world's frame and <see cref="AfterFrame"/> after it, stops when <see cref="Finished"/>
/// and ends with <see cref="Finish"/>, which says how the run went and gives the exit status.
/// </summary>
internal sealed class PlaySession : IDisposable
{
    /// <summary>A level the bot has not finished within this much game time counts as failed.</summary>
    public const double GameSecondsCap = 300;

    private readonly LaunchOptions options;
    private readonly ReplayFile? replay;
    private AutoplayBot? bot;
    private ReplayRecorder? recorder;
    private bool recordingFailed;   // the --record file could not be written whole
    private int played;
    private double startedAt = double.NaN;
    private bool stopAtEnd;

    private PlaySession(LaunchOptions options, ReplayFile? replay)
    {
        this.options = options;
        this.replay = replay;
        if (options.Autoplay is { } mode) bot = new AutoplayBot(mode == AutoplayMode.Bad);
    }

    /// <summary>A session for the command line, or null when it asks for none (the window still may record with F9).</summary>
    public static PlaySession? Create(LaunchOptions options, ReplayFile? replay, bool headless)
    {
        var s = new PlaySession(options, replay) { stopAtEnd = headless };
        return options.Scripted ? s : null;
    }

    /// <summary>A session that only records (F9 in the window).</summary>
    public static PlaySession ForKeys(LaunchOptions options) => new(options, null);

    /// <summary>Whether live input must stay out (the bot or a replay plays).</summary>
    public bool OwnsInput => bot is not null || replay is not null;

    /// <summary>Once the first scene is loaded: the recording of --record starts.</summary>
    public void Begin(World world)
    {
        if (options.Scripted) FrameClock.Install(world);
        if (options.Record is { } path) StartRecording(world, path);
    }

    private void StartRecording(World world, string path)
    {
        int level = options.Level ?? replay?.Header.Level
            ?? throw new ReplayFileException("a recording needs the level row to be known: give --level ROW");
        recorder = ReplayRecorder.Start(path, world, Header(world, level));
        recordingFailed = recorder is null;
    }

    private ReplayHeader Header(World world, int level) =>
        new(ReplayFile.CurrentVersion, options.Seed, level, world.ScreenWidth, world.ScreenHeight, options.Energy, LevelRun.FrameSeconds);

    /// <summary>Before the world's frame: the bot moves, or the replay gives the frame's reports; returns the frame time to use.</summary>
    public float BeforeFrame(World world, float liveSeconds)
    {
        if (replay is not null)
        {
            if (played >= replay.FrameCount) return liveSeconds;
            var frame = replay.Frame(played++);
            var fingers = world.GetSystem<FingerSystem>();
            foreach (var r in frame.Reports) fingers.Report(r);
            return frame.Seconds;
        }
        bot?.BeforeFrame(world);
        return liveSeconds;
    }

    public void AfterFrame(World world, float seconds)
    {
        recorder?.FrameDone(seconds);
        if (recorder is { Failed: true })
        {
            recordingFailed |= options.Record is not null;
            recorder = null;
        }
        if (double.IsNaN(startedAt) && RunProbe.Started) startedAt = world.TimeNow;
        // A recording ends with the level: what follows (the result screen) is not part of the run.
        if (RunProbe.Ended && recorder is not null && replay is null)
        {
            recorder.Finish(RunProbe.End);
            recordingFailed |= recorder.Failed && options.Record is not null;
            recorder = null;
        }
    }

    /// <summary>Whether the host should stop: a replay played out, or (headless) the level ended or ran out of time.</summary>
    public bool Finished(World world)
    {
        // A replay stops with the level too: frames recorded past its end are not part of the run.
        if (replay is not null) return played >= replay.FrameCount || RunProbe.Ended;
        if (!stopAtEnd) return false;
        if (RunProbe.Ended) return bot is not null || options.Record is not null;
        return bot is not null && OutOfTime(world);
    }

    private bool OutOfTime(World world) =>
        !double.IsNaN(startedAt) && world.TimeNow - startedAt >= GameSecondsCap || world.UnscaledTimeNow >= GameSecondsCap * 1.2;

    /// <summary>Game seconds since the run started (the first touch).</summary>
    public double RunSeconds(World world) => double.IsNaN(startedAt) ? 0 : world.TimeNow - startedAt;

    /// <summary>F9: starts a recording from a fresh start of the level, or stops the one running.</summary>
    public void ToggleRecording(World world, string dataFolder)
    {
        if (recorder is { } r)
        {
            r.Finish(RunProbe.End);
            recorder = null;
            return;
        }
        if (replay is not null) return;
        var level = RunProbe.LevelRow;
        if (level is null)
        {
            Log.Warning("F9: no level is being played; nothing to record");
            return;
        }
        // A replay starts from a fresh world: the level is built again from the seed before the first recorded frame.
        FrameClock.Install(world);
        // Fingers held now lift before the recording starts: on a fresh start none is down, so a
        // press in the recording must be a new finger here too.
        var fingers = world.GetSystem<FingerSystem>();
        foreach (var f in fingers.Fingers.ToArray()) fingers.Release(f.Index);
        world.Random.SetSeed(options.Seed);
        world.RestartFixedSteps();
        GameController.LoadLevelOverride = level.Value;
        world.Scenes.LoadNow(GameController.MainSceneName);
        startedAt = double.NaN;
        var path = Path.Combine(dataFolder, string.Create(CultureInfo.InvariantCulture, $"replay-{DateTime.Now:yyyyMMdd-HHmmss}.jsonl"));
        recorder = ReplayRecorder.Start(path, world, Header(world, level.Value));
        if (recorder is not null) Log.Info($"Recording level row {level.Value} into {path} (F9 again stops)");
    }

    /// <summary>Ends the run: the recording's end line, the replay's check, a line on what happened; the exit status.</summary>
    public int Finish(World world)
    {
        var end = RunProbe.End;
        recorder?.Finish(end);
        recordingFailed |= recorder is { Failed: true } && options.Record is not null;
        recorder = null;
        if (replay is not null) return CheckReplay(end);
        if (bot is not null)
        {
            string outcome = end.Outcome == RunProbe.Unfinished && OutOfTime(world) ? "out of time" : end.Outcome;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"autoplay{(bot.Bad ? " (bad)" : "")}: {outcome} after {RunSeconds(world):0.0} s of game time, energy {end.Energy} ({RunProbe.Form}), position {Show(end.Position)}"));
        }
        // The run went on, but the file asked for is not whole: the log said why.
        return recordingFailed ? 1 : 0;
    }

    private int CheckReplay(ReplayEnd end)
    {
        var want = replay!.End;
        float off = Vector3.Distance(want.Position, end.Position);
        bool same = want.Outcome == end.Outcome && want.Energy == end.Energy && off <= 0.01f;
        Console.WriteLine(same
            ? string.Create(CultureInfo.InvariantCulture, $"replay of level row {replay.Header.Level} matches: {end.Outcome}, energy {end.Energy}, position {Show(end.Position)}")
            : string.Create(CultureInfo.InvariantCulture, $"replay of level row {replay.Header.Level} differs: {end.Outcome} (recorded {want.Outcome}), energy {end.Energy} (recorded {want.Energy}), position {Show(end.Position)} (recorded {Show(want.Position)}, {off:0.####} apart)"));
        return same ? 0 : 1;
    }

    private static string Show(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.###}, {p.Y:0.###}, {p.Z:0.###})");

    public void Dispose() => recorder?.Dispose();
}
