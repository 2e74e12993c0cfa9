using Morphrun.Engine;

namespace Morphrun.Desktop;

/// <summary>
/// One game at a time stores into a data folder: at start the game takes a lock on a file there
/// (the system drops it when the process ends, a crash included). A second game on the same folder
/// does not get it; it says so (in its log, and a window played by hand also on the screen) and runs
/// with its progress and settings in memory only, so the first game's never lose a win to the second's writes.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "morphrun.lock";

    private readonly FileStream? held;

    private DataFolderLock(FileStream? held) => this.held = held;

    /// <summary>Whether this game holds the folder (and so stores into it).</summary>
    public bool Held => held is not null;

    /// <summary>Takes the lock on <paramref name="folder"/>; without it, stored settings are kept in memory only.</summary>
    public static DataFolderLock Take(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            // An exclusive share is an advisory whole-file lock on Unix and a sharing lock on Windows.
            var stream = new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
            StoredSettings.InMemoryOnly = false;
            return new DataFolderLock(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            StoredSettings.InMemoryOnly = true;
            return new DataFolderLock(null);
        }
    }

    /// <summary>The line a game that does not hold its folder says once its log is open.</summary>
    public void SayIfShared(string folder)
    {
        if (!Held) Log.Warning($"Another game is using the data folder {folder}: this one runs without storing progress or settings (nothing it changes is kept)");
    }

    public void Dispose() => held?.Dispose();
}
