using System.Globalization;
using Morphrun.Engine;

namespace Morphrun.Desktop.Autoplay;

/// <summary>
/// The folder under the system's temp folder where the validator's workers keep their stored
/// settings and logs, one per validator run. It is named after the validator's process, so that
/// the folders of a validator that was killed are recognised and removed by the next one.
/// </summary>
internal static class ValidatorScratch
{
    private const string Prefix = "morphrun-validate-";

    /// <summary>A new, empty folder for this run's workers, or null (with a line in the log saying why) when none can be made.</summary>
    public static string? Make()
    {
        RemoveStale();
        var scratch = Path.Combine(Path.GetTempPath(), string.Create(CultureInfo.InvariantCulture, $"{Prefix}{Environment.ProcessId}-{Guid.NewGuid():N}"));
        try
        {
            Directory.CreateDirectory(scratch);
            return scratch;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The validator cannot make its workers' folder {scratch} ({e.Message}); give TMPDIR a folder that can be written");
            return null;
        }
    }

    /// <summary>Removes the folders of validators that are gone (killed before they could clean up).</summary>
    internal static void RemoveStale()
    {
        string[] folders;
        try { folders = Directory.GetDirectories(Path.GetTempPath(), Prefix + "*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var folder in folders)
        {
            var rest = Path.GetFileName(folder)[Prefix.Length..];
            int dash = rest.IndexOf('-', StringComparison.Ordinal);
            // Folders named before they carried a process: only once nothing has touched them for a day.
            bool stale = dash > 0
                ? int.TryParse(rest.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && !Running(pid)
                : Directory.GetLastWriteTimeUtc(folder) < DateTime.UtcNow.AddDays(-1);
            if (!stale) continue;
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The validator's old worker folder {folder} could not be removed ({e.Message})");
            }
        }
    }

    private static bool Running(int pid)
    {
        if (pid == Environment.ProcessId) return true;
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
