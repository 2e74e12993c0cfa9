using System.Diagnostics;
using System.Globalization;
using Morphrun.Desktop.Play;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Game;

namespace Morphrun.Desktop.Autoplay;

/// <summary>
/// --validate: plays each listed level row with the good bot, the bad bot and a run that never
/// steers, headless, in one
/// process (scene reloads between the levels), and prints one line per row, with the most energy
/// the row's best line can finish with beside the good bot's (<see cref="BestLine"/>). Exit 0 only when the good
/// bot wins every row in 30 to 120 s of game time and no error was logged; 1 names the rows that fail.
/// Many rows are shared out among worker processes (this executable again, each with its own data
/// folder, taking rows one at a time from the parent), since one world runs on one thread; a soak
/// (--repeat) stays in one process.
/// </summary>
internal static class Validator
{
    public const double ShortestRun = 30, LongestRun = 120;

    public static int Run(LaunchOptions options)
    {
        int tableRows = Level.GetLevelCfgCount();
        if (options.ValidateWorker) return RunWorker(options, tableRows);
        var rows = options.RowsToValidate(tableRows);
        if (options.Repeat == 1 && Workers(rows.Count) > 1) return ValidatorFanOut.Run(options, rows, Workers(rows.Count));
        var clock = Stopwatch.StartNew();
        var failing = new SortedSet<int>();
        using (new ErrorsOnly())
        {
            // A soak plays every level in one world, scene reload after scene reload; otherwise each
            // level gets a fresh world, so that a row plays as it does on its own (--autoplay --level ROW):
            // the physics steps' phase and the physics world's insides carry over from level to level.
            HeadlessHost? shared = options.Repeat > 1 ? NewHost(options) : null;
            Console.WriteLine(Header);
            long memoryAfterFirst = 0, heapAfterFirst = 0, memoryAfterPass = 0, heapAfterPass = 0;
            var objectsPerPass = new List<int>();
            var facts = new List<RowFacts>();
            int played = 0;
            for (int pass = 0; pass < options.Repeat; pass++)
            {
                foreach (int row in rows)
                {
                    var (good, worst, still, best, why) = PlayRow(options, row, shared);
                    played += RunsPerRow;
                    if (why.Length > 0) failing.Add(row);
                    if (pass == 0 || why.Length > 0) Console.WriteLine(Line(good, worst, still, best, why));
                    if (pass == 0) facts.Add(new RowFacts(row, good.Outcome, worst.Outcome, still.Outcome, good.Seconds, Math.Max(0, Array.IndexOf(CampaignRules.Forms, good.Form))));
                    if (played == Math.Min(30, rows.Count * options.Repeat * RunsPerRow)) (memoryAfterFirst, heapAfterFirst) = (Resident(), Heap());
                }
                // Every pass ends on the same level, so the live objects then can be compared.
                if (shared is not null) objectsPerPass.Add(CountObjects(shared.World));
                // Caches fill until every row has been played once (the first 30 levels see only half
                // the table's environments): growth after the first pass is what a leak looks like.
                if (pass == 0) (memoryAfterPass, heapAfterPass) = (Resident(), Heap());
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{played} levels played in {clock.Elapsed.TotalSeconds:0.00} s of wall time"));
            if (options.Repeat > 1)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"resident memory: {memoryAfterFirst / 1048576.0:0.0} MB after the first 30 levels, {Resident() / 1048576.0:0.0} MB after the last (managed heap after a full collection: {heapAfterFirst / 1048576.0:0.0} MB, then {Heap() / 1048576.0:0.0} MB); live scene objects at the end of each pass: first {objectsPerPass[0]}, last {objectsPerPass[^1]}, most {objectsPerPass.Max()}"));
            if (options.Repeat > 1)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"after the first pass (every row played once): resident memory {memoryAfterPass / 1048576.0:0.0} MB, managed heap {heapAfterPass / 1048576.0:0.0} MB"));
            shared?.Dispose();
            return Verdict(rows.Count, failing, CampaignRules.Broken(facts, Campaign(tableRows)));
        }
    }

    /// <summary>
    /// Prints whether every row passed, or which failed, and a line for each campaign rule the good
    /// bot's results break; the exit status to go with it.
    /// </summary>
    public static int Verdict(int rows, IReadOnlyCollection<int> failing, IReadOnlyList<string> broken)
    {
        foreach (var rule in broken) Console.WriteLine($"RULE BROKEN: {rule}");
        if (failing.Count == 0 && broken.Count == 0)
        {
            Console.WriteLine($"all {rows} rows pass");
            return 0;
        }
        if (failing.Count > 0) Console.WriteLine($"failing rows: {string.Join(", ", failing)}");
        return 1;
    }

    /// <summary>The campaign's rows (those laid from groups, not a whole-level template) with each one's environment.</summary>
    public static Dictionary<int, int> Campaign(int tableRows)
    {
        var campaign = new Dictionary<int, int>();
        for (int row = 1; row <= tableRows; row++)
        {
            try
            {
                var cfg = Level.GetLevelCfg(row);
                if (cfg.isauto == 1) campaign[row] = cfg.environment;
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
            {
                // A row the table cannot give fails when it is played; it keeps no campaign rule.
            }
        }
        return campaign;
    }

    /// <summary>The plays of one row: the good bot, the bad bot and the run that never steers.</summary>
    public const int RunsPerRow = 3;

    /// <summary>
    /// One row's verdict as --validate gives it, each play in a fresh world: the table's line for
    /// it, and what fails (empty when the row passes). The level editor shows it after a save.
    /// </summary>
    internal static (string Line, string Why, string Said) Check(LaunchOptions options, int row)
    {
        using (new ErrorsOnly())
        {
            var (good, worst, still, best, why) = PlayRow(options, row, null);
            var said = string.Create(CultureInfo.InvariantCulture,
                $"the good bot {good.Outcome} in {good.Seconds:0.0} s as a {good.Form.ToLowerInvariant()} with {good.FinalEnergy} energy (the best line {best}); the bad bot {worst.Outcome}; without steering {still.Outcome}");
            return (Line(good, worst, still, best, why), why, said);
        }
    }

    /// <summary>
    /// One row played by the good bot, the bad bot and a run that never steers, each in a fresh world
    /// unless <paramref name="shared"/> is given, and what fails (empty when nothing does).
    /// </summary>
    private static (LevelRunResult Good, LevelRunResult Bad, LevelRunResult Still, string Best, string Why) PlayRow(LaunchOptions options, int row, HeadlessHost? shared)
    {
        LevelRunResult Play(bool bad, bool steers = true)
        {
            if (shared is not null) return LevelRun.Play(shared, row, options.Seed, bad, steers: steers);
            using var host = NewHost(options);
            return LevelRun.Play(host, row, options.Seed, bad, steers: steers);
        }
        var good = Play(bad: false);
        var worst = Play(bad: true);
        var still = Play(bad: false, steers: false);
        return (good, worst, still, BestLine.Of(row), Faults(good, worst));
    }

    /// <summary>
    /// While it lasts, the game's log keeps out of standard output, where the table goes: it stays
    /// in the log file, and warnings and errors still show on standard error.
    /// </summary>
    private sealed class ErrorsOnly : IDisposable
    {
        private readonly bool toStandardError = Log.ToStandardError;

        public ErrorsOnly()
        {
            Log.ToStandardError = false;
            Log.AddSink(Echo);
        }

        private static void Echo(LogEntry e)
        {
            if (e.Level >= LogLevel.Warning) Console.Error.WriteLine($"{e.Level}: {e.Message}");
        }

        public void Dispose()
        {
            Log.RemoveSink(Echo);
            Log.ToStandardError = toStandardError;
        }
    }

    /// <summary>
    /// A worker of <see cref="ValidatorFanOut"/>: plays the rows named on standard input, one a
    /// line, as they come, each in a fresh world, and answers each with its table line; ends when
    /// the input does. Its log stays in its own data folder, errors go to standard error.
    /// </summary>
    private static int RunWorker(LaunchOptions options, int tableRows)
    {
        bool allPass = true;
        using (new ErrorsOnly())
        {
            while (Console.In.ReadLine() is { } text)
            {
                if (!int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int row) || row < 1 || row > tableRows)
                {
                    Console.Error.WriteLine($"Error: the validator worker was sent \"{text}\", not a row of the level table (1 to {tableRows})");
                    return 2;
                }
                var (good, worst, still, best, why) = PlayRow(options, row, shared: null);
                allPass &= why.Length == 0;
                Console.WriteLine(Line(good, worst, still, best, why));
            }
        }
        return allPass ? 0 : 1;
    }

    public const string Header = "row  environment  good          bad           no steer      seconds  form      energy    best  lowest  gates  coins";

    /// <summary>
    /// Worker processes for <paramref name="rows"/> rows: two for every five cores, at most twelve,
    /// never more than one for two rows. A worker plays its first rows at half its later speed
    /// while the runtime recompiles the hot code, on a thread of its own: fewer workers that each
    /// play more rows spend less of the run warming up, and leave that compiling, and the rest of
    /// the desktop, the cores it needs (the table over 31 rows on 15 cores: 1.6 to 1.7 s of wall
    /// time with 6 or 7 workers, 2.2 to 2.7 s with 11, 2.1 s with 4).
    /// </summary>
    private static int Workers(int rows) => Math.Clamp(Math.Min(Environment.ProcessorCount * 2 / 5, 12), 1, Math.Max(1, rows / 2));

    private static string Faults(LevelRunResult good, LevelRunResult bad)
    {
        var faults = new List<string>();
        if (good.Outcome != RunProbe.Won) faults.Add($"the good bot {good.Outcome}");
        else if (good.Seconds < ShortestRun) faults.Add(string.Create(CultureInfo.InvariantCulture, $"won in {good.Seconds:0.0} s, under {ShortestRun} s"));
        else if (good.Seconds > LongestRun) faults.Add(string.Create(CultureInfo.InvariantCulture, $"won in {good.Seconds:0.0} s, over {LongestRun} s"));
        if (bad.Outcome == LevelRun.StoodStill) faults.Add("the bad bot's runner stood still");
        if (good.Errors + bad.Errors > 0) faults.Add($"{good.Errors + bad.Errors} errors logged");
        return string.Join("; ", faults);
    }

    /// <param name="best">The most energy the row's best line can finish with (the design check's).</param>
    private static string Line(LevelRunResult good, LevelRunResult bad, LevelRunResult still, string best, string why)
    {
        string env;
        try { env = Level.GetEnvironmentCfg(Level.GetLevelCfg(good.Row).environment).name ?? "-"; }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            env = "?";
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"{good.Row,3}  {env,-11}  {good.Outcome,-12}  {bad.Outcome,-12}  {still.Outcome,-12}  {good.Seconds,7:0.0}  {good.Form,-8}  {good.FinalEnergy,6}  {best,6}  {good.LowestEnergy,6}  {good.GatesTaken,5}  {good.CoinsTaken,5}{(why.Length > 0 ? "  FAIL: " + why : "")}");
    }

    /// <summary>A headless world for one bot run (or a soak's many) at the options' seed and size, finding scenes in their files.</summary>
    internal static HeadlessHost NewHost(LaunchOptions options)
    {
        var host = new HeadlessHost(options.Seed, LevelRun.FrameSeconds, null, options.Width ?? 540, options.Height ?? 960);
        host.World.Drawn = false;
        SceneFiles.Install(host.World);
        var hooks = new GameHooks();
        EnvironmentSweep.Install(hooks.EnvironmentName);
        return host;
    }

    private static long Heap()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static long Resident()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    private static int CountObjects(World world)
    {
        int n = 0;
        foreach (var root in world.Roots) n += root.GetComponentsInChildren<Transform>(includeInactive: true).Length;
        return n;
    }
}
