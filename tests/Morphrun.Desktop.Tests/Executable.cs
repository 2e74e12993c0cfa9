/*
 * Starts the built program as a child process with both output streams redirected, and hands back
 * its exit code and text for a test to judge.
 */
using System.Diagnostics;

namespace Morphrun.Desktop.Tests;

/// <summary>Runs the real executable (built beside the tests) and collects what it says and its exit status.</summary>
public static class Executable
{
    public readonly record struct Result(int ExitCode, string Out, string Error)
    {
        public string[] ErrorLines => Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public static string Name => OperatingSystem.IsWindows() ? "Morphrun.exe" : "Morphrun";

    public static Result Run(IEnumerable<string> args, string? folder = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(Path.Combine(folder ?? AppContext.BaseDirectory, Name))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY"); // never a window from a test
        // Applied after DISPLAY is removed, so a caller that names DISPLAY here puts it back.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that filled an undrained pipe would block on
        // its write and not exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        // A hang becomes a test failure after two minutes, and the whole process tree is killed
        // first.
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Name} {string.Join(' ', args)} did not end");
        }
        return new Result(p.ExitCode, output.Result, error.Result);
    }
}
