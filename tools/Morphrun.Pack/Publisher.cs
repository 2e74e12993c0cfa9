/*
 * Runs the dotnet command line as a child process, once to ask MSBuild for the version and once
 * per platform to publish, and turns a non-zero exit status into a PackException.
 */
using System.Diagnostics;

namespace Morphrun.Pack;

/// <summary>Runs the project's own publish for a platform, and reads the version the build uses.</summary>
internal static class Publisher
{
    public static string Desktop(string repo) => Path.Combine(repo, "src", "Morphrun.Desktop");

    /// <summary>The version set in Directory.Build.props, as the build evaluates it.</summary>
    public static string ReadVersion(string repo)
    {
        var (status, output) = Dotnet(repo, ["msbuild", Desktop(repo), "-getProperty:Version", "-p:Configuration=Release"], echo: false);
        var version = output.Trim();
        // Whitespace left inside the trimmed output means more than a bare version was printed,
        // such as a message, so it is refused before it can enter archive names.
        if (status != 0 || version.Length == 0 || version.Any(char.IsWhiteSpace))
            throw new PackException($"the project's version could not be read (dotnet msbuild said: {version})");
        return version;
    }

    /// <summary>A fresh self-contained folder for the platform in <paramref name="folder"/>.</summary>
    public static void Publish(string repo, string rid, string folder)
    {
        // The packager archives every file it finds here, so leftovers from an earlier publish
        // would end up in the archive.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Console.WriteLine($"== dotnet publish {rid}");
        var (status, _) = Dotnet(repo, ["publish", Desktop(repo), "-c", "Release", "-r", rid, "-o", folder, "-nologo", "-v", "quiet"], echo: true);
        if (status != 0) throw new PackException($"dotnet publish for {rid} failed (status {status})");
    }

    private static (int status, string output) Dotnet(string repo, IEnumerable<string> args, bool echo)
    {
        // With echo the child writes straight to this console and the returned output is empty.
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = repo, RedirectStandardOutput = !echo, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["DOTNET_NOLOGO"] = "1";
        using var p = Process.Start(psi) ?? throw new PackException("dotnet could not be started");
        // Read to the end before waiting: a child blocked on a full pipe would never exit.
        var output = echo ? "" : p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }
}
