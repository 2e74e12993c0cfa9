using System.Globalization;

namespace Morphrun.Desktop;

/// <summary>A command line that cannot be used; the message says why.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>What the command line asked for.</summary>
public sealed partial class LaunchOptions
{
    public bool Help { get; private set; }
    /// <summary>Print the version and the commit, and exit.</summary>
    public bool Version { get; private set; }
    /// <summary>Where stored settings, the log and screenshots go; null for the per-user default.</summary>
    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>Exit with status 0 after this many frames; null to run until closed.</summary>
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public int? Width { get; private set; }
    public int? Height { get; private set; }
    public int Seed { get; private set; }
    /// <summary>The level-table row to build whatever the stored progress; null for the stored one.</summary>
    public int? Level { get; private set; }
    public bool Reset { get; private set; }
    /// <summary>The runner's energy at the start instead of 20 (100 per form); null for the game's own.</summary>
    public long? Energy { get; private set; }
    /// <summary>A scene to load instead of the game's own (the built-in test scenes among others).</summary>
    public string? Scene { get; private set; }
    /// <summary>Print frame-time figures at the end.</summary>
    public bool Stats { get; private set; }
    /// <summary>Frames left out of the figures at the start (loading, first uploads).</summary>
    public int StatsWarmup { get; private set; } = 30;
    public bool NoVsync { get; private set; }
    public int Msaa { get; private set; } = 4;
    /// <summary>Whether --msaa was given (otherwise a software renderer may drop multisampling).</summary>
    public bool MsaaGiven { get; private set; }
    /// <summary>The 3-D scene's render scale from --render-scale; null for the stored setting's (else automatic).</summary>
    public Rendering.RenderScale? RenderScale { get; private set; }
    /// <summary>The TrueType font file of the UI text; null to look for the system's sans.</summary>
    public string? Font { get; private set; }

    /// <summary>Also print the log's debug lines (the level row, each group placed) on standard error.</summary>
    public bool Verbose { get; private set; }

    private void SetMsaa(OptionArgs a)
    {
        Msaa = a.Count(allowZero: true);
        MsaaGiven = true;
        if (Msaa is not (0 or 4)) throw new UsageException("--msaa takes 0 or 4");
    }

    private void SetRenderScale(OptionArgs a) =>
        RenderScale = Rendering.RenderScale.TryParse(a.Value(), out var scale, out var why)
            ? scale : throw new UsageException($"--render-scale: {why}; give a number from 0.5 to 1, or auto");

    /// <summary>
    /// Makes sure the paths given can be used, before anything runs: the data folder is one or can be
    /// made; a screenshot goes into a folder that exists (none is made for it).
    /// </summary>
    public void CheckPaths()
    {
        if (Screenshot is { } shot)
        {
            var full = FullPath("--screenshot", shot);
            if (Directory.Exists(full)) throw new UsageException($"--screenshot {shot}: that is a folder; name the PNG file to write");
            var folder = Path.GetDirectoryName(full);
            if (folder is null || !Directory.Exists(folder))
                throw new UsageException($"--screenshot {shot}: the folder {folder ?? full} does not exist");
            CheckOutput("--screenshot", full);
            CheckPng("--screenshot", full);
        }
        CheckPlayPaths();
        // Last, so that a refused command line leaves nothing behind.
        if (DataDir is { } dir)
        {
            var full = FullPath("--data-dir", dir);
            if (File.Exists(full)) throw new UsageException($"--data-dir {dir}: that is a file, not a folder");
            try { Directory.CreateDirectory(full); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                throw new UsageException($"--data-dir {dir}: the folder cannot be made ({e.Message})");
            }
        }
    }

    /// <summary>A path made whole; one that cannot be is a usage error.</summary>
    internal static string FullPath(string option, string path)
    {
        try { return Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"{option} {path}: not a usable path ({e.Message})");
        }
    }

    private static (int, int) Size(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 16 and <= 16384 && h is >= 16 and <= 16384)
            return (w, h);
        throw new UsageException($"--size needs WIDTHxHEIGHT in pixels (16 to 16384), not \"{text}\"");
    }
}
