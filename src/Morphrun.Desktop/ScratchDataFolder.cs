namespace Morphrun.Desktop;

/// <summary>
/// A data folder of its own for a run that plays for itself (the bot, a replay played back, the
/// validator, a level map) when no --data-dir is given: the gold and levels it earns, its log and
/// its analytics stay out of the player's folder, and the folder goes when the run ends. The
/// player's preferences are copied in, so that a bot in the window opens it muted, sized and
/// placed as the player left it; what the run changes in them stays in the copy.
/// </summary>
internal sealed class ScratchDataFolder : IDisposable
{
    public string Path { get; }

    private ScratchDataFolder(string path) => Path = path;

    /// <summary>Whether the options ask for a run that keeps nothing in the player's folder.</summary>
    public static bool Wanted(LaunchOptions options) =>
        options.DataDir is null && (options.Autoplay is not null || options.Replay is not null || options.Validate || options.MapRow is not null);

    /// <summary>A new empty folder under the system's temporary folder, with a copy of <paramref name="userFolder"/>'s preferences.</summary>
    public static ScratchDataFolder Create(string userFolder)
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "morphrun-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        var prefs = System.IO.Path.Combine(userFolder, Play.Preferences.FileName);
        try
        {
            if (File.Exists(prefs)) File.Copy(prefs, System.IO.Path.Combine(path, Play.Preferences.FileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[Warning] {prefs} could not be copied ({e.Message}); the run uses the default preferences");
        }
        return new ScratchDataFolder(path);
    }

    public void Dispose()
    {
        // The window made the folder its working folder; a folder in use cannot go on every system.
        if (Environment.CurrentDirectory.StartsWith(Path, StringComparison.Ordinal))
            Environment.CurrentDirectory = System.IO.Path.GetTempPath();
        try { Directory.Delete(Path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[Warning] the run's data folder {Path} could not be removed ({e.Message})");
        }
    }
}
