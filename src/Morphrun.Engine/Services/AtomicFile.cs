namespace Morphrun.Engine;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old file or the new one whole:
/// the bytes go to a new temporary file beside it (whatever sat at that name, a planted link
/// included, is removed first and never written through), are flushed to the disk, and the
/// temporary file is renamed over the old one.
/// </summary>
public static class AtomicFile
{
    /// <summary>Called with the temporary file's path after the flush and before the rename (tests interrupt writes here).</summary>
    internal static Action<string>? BeforeReplace;

    /// <summary>Writes <paramref name="data"/> to <paramref name="path"/>; an I/O failure leaves the old file as it was and is thrown.</summary>
    public static void Write(string path, ReadOnlySpan<byte> data) => Write(path, data, BeforeReplace);

    /// <summary>The same write with the caller's own interruption hook, so that one store's tests do not reach into another's writes.</summary>
    internal static void Write(string path, ReadOnlySpan<byte> data, Action<string>? beforeReplace)
    {
        var temp = path + ".tmp";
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
}
