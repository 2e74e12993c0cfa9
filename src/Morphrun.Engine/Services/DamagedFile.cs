using System.Globalization;

namespace Morphrun.Engine;

/// <summary>
/// Keeps a stored file that does not read under a new name beside it ("settings.json" becomes
/// "settings.damaged-20260103-141500.json"), so that what a player had is never written over.
/// The stored settings and the desktop preferences both take this path when their file is damaged.
/// </summary>
public static class DamagedFile
{
    /// <summary>
    /// Moves <paramref name="path"/> aside and returns where it went, or null when it could not be
    /// moved (the caller must then leave the file as it is). <paramref name="beforeMove"/> is called
    /// with the path just before the move (tests make the move fail there).
    /// </summary>
    public static string? SetAside(string path, Action<string>? beforeMove = null)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var dir = Path.GetDirectoryName(path)!;
        var stem = Path.GetFileNameWithoutExtension(path);
        var ext = Path.GetExtension(path);
        for (int n = 0; n < 100; n++)
        {
            var target = Path.Combine(dir, n == 0 ? $"{stem}.damaged-{stamp}{ext}" : $"{stem}.damaged-{stamp}-{n}{ext}");
            if (File.Exists(target)) continue;
            try
            {
                beforeMove?.Invoke(path);
                File.Move(path, target);
                return target;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A move that falls back to copying can copy and then fail to remove the original
                // (a file the system will not let go): the copy keeps the damaged bytes all the same.
                if (File.Exists(target) && File.Exists(path) && SameBytes(path, target)) return target;
                if (!File.Exists(target)) return null;
                // Otherwise the name was taken in the meantime: try the next.
            }
        }
        return null;
    }

    private static bool SameBytes(string a, string b)
    {
        try { return File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
