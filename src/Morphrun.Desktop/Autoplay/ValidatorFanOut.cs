using System.Diagnostics;
using System.Globalization;
using Morphrun.Engine;

namespace Morphrun.Desktop.Autoplay;

/// <summary>
/// Shares the validator's rows among worker processes and prints their lines in row order. Rows
/// are dealt longest first (later rows run longer) to the worker with the least to do; a worker
/// that ends without a line for one of its rows fails that row.
/// </summary>
internal static class ValidatorFanOut
{
    public static int Run(LaunchOptions options, IReadOnlyList<int> rows, int workers)
    {
        var clock = Stopwatch.StartNew();
        var shares = new List<int>[workers];
        var load = new long[workers];
        for (int w = 0; w < workers; w++) shares[w] = [];
        foreach (int row in rows.OrderByDescending(r => r))
        {
            int w = Array.IndexOf(load, load.Min());
            shares[w].Add(row);
            load[w] += 40 + row;
        }
        var lines = new SortedDictionary<int, string>();
        var failing = new SortedSet<int>();
        var processes = new List<(Process Process, List<int> Rows)>();
        // The workers keep their stored settings and logs apart, in a folder that goes at the end.
        string scratch = Path.Combine(Path.GetTempPath(), "morphrun-validate-" + Guid.NewGuid().ToString("N"));
        string exe = Environment.ProcessPath ?? throw new InvalidOperationException("The validator cannot find its own executable");
        for (int w = 0; w < workers; w++)
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in (string[])["--validate", string.Join(',', shares[w].Order()), "--validate-worker",
                         "--seed", options.Seed.ToString(CultureInfo.InvariantCulture),
                         "--size", string.Create(CultureInfo.InvariantCulture, $"{options.Width ?? 540}x{options.Height ?? 960}"),
                         "--data-dir", Path.Combine(scratch, w.ToString(CultureInfo.InvariantCulture))])
                psi.ArgumentList.Add(a);
            var p = Process.Start(psi) ?? throw new InvalidOperationException($"The validator could not start {exe}");
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not { } line || !int.TryParse(line.AsSpan(0, Math.Min(3, line.Length)).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int row)) return;
                lock (lines)
                {
                    lines[row] = line;
                    if (line.Contains("FAIL:", StringComparison.Ordinal)) failing.Add(row);
                }
            };
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { } line) Console.Error.WriteLine(line);
            };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            processes.Add((p, shares[w]));
        }
        foreach (var (p, share) in processes)
        {
            p.WaitForExit();
            foreach (int row in share)
                lock (lines)
                    if (!lines.ContainsKey(row))
                    {
                        lines[row] = string.Create(CultureInfo.InvariantCulture, $"{row,3}  FAIL: no result (its validator process ended with status {p.ExitCode})");
                        failing.Add(row);
                    }
            p.Dispose();
        }
        try { Directory.Delete(scratch, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The validator's worker folder {scratch} could not be removed ({e.Message})");
        }
        Console.WriteLine(Validator.Header);
        foreach (var line in lines.Values) Console.WriteLine(line);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{rows.Count * 2} levels played in {clock.Elapsed.TotalSeconds:0.00} s of wall time by {workers} processes"));
        if (failing.Count == 0)
        {
            Console.WriteLine($"all {rows.Count} rows pass");
            return 0;
        }
        Console.WriteLine($"failing rows: {string.Join(", ", failing)}");
        return 1;
    }
}
