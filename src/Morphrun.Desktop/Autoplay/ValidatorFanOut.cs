using System.Diagnostics;
using System.Globalization;
using Morphrun.Engine;
using Morphrun.Game;

namespace Morphrun.Desktop.Autoplay;

/// <summary>
/// Shares the validator's rows among worker processes and prints their lines in row order. The
/// rows wait in one queue, longest first (later rows run longer); each worker is sent a row on
/// its standard input and the next one as soon as it answers, so none sits idle while another
/// still has a backlog. A worker that ends without answering the row it was sent fails that row.
/// </summary>
internal static class ValidatorFanOut
{
    private sealed class Worker(Process process)
    {
        public Process Process { get; } = process;
        /// <summary>The row sent and not answered yet, or 0.</summary>
        public int Busy;
    }

    public static int Run(LaunchOptions options, IReadOnlyList<int> rows, int workers) =>
        Run(options, rows, workers, args => WorkerStart(
            Environment.ProcessPath ?? throw new InvalidOperationException("The validator cannot find its own executable"),
            GameAssemblyPath(), args));

    // Beside the program, by name: a build compiled to native code has no assembly file to name.
    private static string GameAssemblyPath() =>
        Path.Combine(AppContext.BaseDirectory, typeof(ValidatorFanOut).Assembly.GetName().Name + ".dll");

    /// <summary>
    /// How to start this program again with <paramref name="args"/>: the executable itself when it
    /// was started as one, or the same .NET host with the game's assembly first (as by
    /// <c>dotnet Morphrun.dll</c>), for a host started without the assembly runs no game.
    /// </summary>
    internal static ProcessStartInfo WorkerStart(string processPath, string assemblyPath, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(processPath);
        bool viaHost = assemblyPath.Length > 0 && !string.Equals(Path.GetFileNameWithoutExtension(processPath),
            Path.GetFileNameWithoutExtension(assemblyPath), StringComparison.OrdinalIgnoreCase);
        if (viaHost) psi.ArgumentList.Add(assemblyPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <param name="start">The start of a worker given its arguments (tests start some that fail).</param>
    internal static int Run(LaunchOptions options, IReadOnlyList<int> rows, int workers, Func<IReadOnlyList<string>, ProcessStartInfo> start)
    {
        var clock = Stopwatch.StartNew();
        var queue = new Queue<int>(rows.OrderByDescending(r => r));
        var lines = new SortedDictionary<int, string>();
        var failing = new SortedSet<int>();
        var started = new List<Worker>();
        var gate = new object();
        // The workers keep their stored settings and logs apart, in a folder that goes at the end.
        if (ValidatorScratch.Make() is not { } scratch) return 1;
        int answered = 0;

        // Under the gate: the next row to the worker, or the end of its input when none is left.
        void SendNext(Worker w)
        {
            if (queue.TryDequeue(out int row))
            {
                w.Busy = row;
                try
                {
                    w.Process.StandardInput.WriteLine(row.ToString(CultureInfo.InvariantCulture));
                    w.Process.StandardInput.Flush();
                }
                catch (IOException) { /* it has ended; the wait below fails the row it was sent */ }
                return;
            }
            w.Busy = 0;
            try { w.Process.StandardInput.Close(); }
            catch (IOException) { /* already gone */ }
        }

        for (int n = 0; n < workers; n++)
        {
            var psi = start(["--validate", "--validate-worker",
                "--seed", options.Seed.ToString(CultureInfo.InvariantCulture),
                "--size", string.Create(CultureInfo.InvariantCulture, $"{options.Width ?? 540}x{options.Height ?? 960}"),
                "--data-dir", Path.Combine(scratch, n.ToString(CultureInfo.InvariantCulture))]);
            psi.RedirectStandardInput = psi.RedirectStandardOutput = psi.RedirectStandardError = true;
            psi.UseShellExecute = false;
            var w = new Worker(Process.Start(psi) ?? throw new InvalidOperationException($"The validator could not start {psi.FileName}"));
            w.Process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not { } line || !int.TryParse(line.AsSpan(0, Math.Min(3, line.Length)).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int row)) return;
                lock (gate)
                {
                    if (!lines.ContainsKey(row)) answered++;
                    lines[row] = line;
                    if (line.Contains("FAIL:", StringComparison.Ordinal)) failing.Add(row);
                    if (row == w.Busy) SendNext(w);
                }
            };
            w.Process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { } line) Console.Error.WriteLine(line);
            };
            w.Process.BeginOutputReadLine();
            w.Process.BeginErrorReadLine();
            lock (gate)
            {
                started.Add(w);
                SendNext(w);
            }
        }
        foreach (var w in started)
        {
            w.Process.WaitForExit();
            lock (gate)
            {
                if (w.Busy != 0 && !lines.ContainsKey(w.Busy)) Fail(w.Busy, $"no result (its validator process ended with status {w.Process.ExitCode})");
                w.Busy = 0;
            }
            w.Process.Dispose();
        }
        // Rows still queued when every worker has ended (all of them failed early) were never played.
        foreach (int row in queue) Fail(row, "no result (every validator process ended before it was played)");
        // A worker makes its folder as it starts; none was made when every one failed before that.
        try { if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The validator's worker folder {scratch} could not be removed ({e.Message})");
        }
        Console.WriteLine(Validator.Header);
        foreach (var line in lines.Values) Console.WriteLine(line);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{answered * Validator.RunsPerRow} levels played in {clock.Elapsed.TotalSeconds:0.00} s of wall time by {workers} processes"));
        var facts = lines.Values.Select(CampaignRules.Parse).OfType<RowFacts>().ToList();
        return Validator.Verdict(rows.Count, failing, CampaignRules.Broken(facts, Validator.Campaign(Level.GetLevelCfgCount())));

        void Fail(int row, string why)
        {
            lines[row] = string.Create(CultureInfo.InvariantCulture, $"{row,3}  FAIL: {why}");
            failing.Add(row);
        }
    }
}
