using System.Globalization;

namespace Morphrun.Engine;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old file or the new one whole:
/// the bytes go to a new temporary file beside it (whatever sat at that name, a planted link
/// included, is removed first and never written through), are flushed to the disk, and the
/// temporary file is renamed over the old one. Each write has a temporary name of its own (the
/// process and a count), so that two writers never share, or remove, each other's.
/// </summary>
public static class AtomicFile
{
    private static long count;

    /// <summary>Called with the temporary file's path after the flush and before the rename (tests interrupt writes here).</summary>
    internal static Action<string>? BeforeReplace;

    /// <summary>Writes <paramref name="data"/> to <paramref name="path"/>; an I/O failure leaves the old file as it was and is thrown.</summary>
    public static void Write(string path, ReadOnlySpan<byte> data) => Write(path, data, BeforeReplace);

    /// <summary>The same write with the caller's own interruption hook, so that one store's tests do not reach into another's writes.</summary>
    internal static void Write(string path, ReadOnlySpan<byte> data, Action<string>? beforeReplace)
    {
        var temp = string.Create(CultureInfo.InvariantCulture, $"{path}.{Environment.ProcessId}-{Interlocked.Increment(ref count)}.tmp");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.Delete(temp);
            // One flush to the disk before the rename is what keeps the file whole; writing through
            // as well would wait for the disk twice.
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Removes the temporary files of writes to <paramref name="path"/> that never reached their
    /// rename: those of processes that are gone (a crash), and the one shared name older versions used.
    /// A live process's write in progress is left alone.
    /// </summary>
    public static void RemoveLeftovers(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var name = Path.GetFileName(path);
        string[] temps;
        try { temps = Directory.Exists(dir) ? Directory.GetFiles(dir, name + ".*tmp") : []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var temp in temps)
        {
            var middle = Path.GetFileName(temp)[name.Length..^"tmp".Length].Trim('.');
            int dash = middle.IndexOf('-', StringComparison.Ordinal);
            bool shared = middle.Length == 0;
            bool gone = dash > 0 && int.TryParse(middle.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && !Running(pid);
            if (!shared && !gone) continue;
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static bool Running(int pid)
    {
        if (pid == Environment.ProcessId) return false; // this process has no write of that file under way yet
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
