namespace Morphrun.Engine.Assets;

/// <summary>A resource path that would leave the resource folder, or is not a clean relative path.</summary>
public sealed class ResourcePathException(string path, string reason)
    : Exception($"resource path \"{path}\" refused: {reason}")
{
    public string ResourcePath { get; } = path;
}

/// <summary>
/// Checks resource paths and finds their files. A path is relative, uses "/" between names, and has
/// no "." or ".." parts; the file found, after following every symbolic link, must lie inside the
/// resource folder.
/// </summary>
internal static class ResourcePaths
{
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>The names of a clean relative path; throws <see cref="ResourcePathException"/> otherwise.</summary>
    public static string[] Split(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ResourcePathException(path ?? "", "the path is empty");
        if (path.Contains('\0')) throw new ResourcePathException(path, "the path contains a NUL character");
        if (path[0] is '/' or '\\' || Path.IsPathRooted(path) || path.Contains(':'))
            throw new ResourcePathException(path, "rooted paths leave the resource folder");
        var parts = path.Split('/', '\\');
        foreach (var p in parts)
        {
            if (p == "..") throw new ResourcePathException(path, "\"..\" leaves the resource folder");
            if (p.Length == 0 || p == ".") throw new ResourcePathException(path, "empty or \".\" parts are not allowed");
        }
        return parts;
    }

    /// <summary>The folder's full path with every symbolic link resolved.</summary>
    public static string RealPath(string path, int depth = 0)
    {
        if (depth > 32) throw new IOException($"too many levels of symbolic links at {path}");
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full)!;
        return Follow(root, full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries), null, depth);
    }

    // Walks the names below a folder that has no links left in it, replacing each link met by
    // where it leads; the last name gets the suffix.
    private static string Follow(string current, string[] parts, string? suffix, int depth)
    {
        for (int i = 0; i < parts.Length; i++)
        {
            var next = Path.Combine(current, i == parts.Length - 1 && suffix is not null ? parts[i] + suffix : parts[i]);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.Exists && info.LinkTarget is { } target)
                next = RealPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target), depth + 1);
            current = next;
        }
        return current;
    }

    public static bool IsInside(string realRoot, string realPath)
    {
        var r = Path.TrimEndingDirectorySeparator(realRoot);
        return realPath.Length > r.Length && realPath.StartsWith(r, PathComparison) && realPath[r.Length] == Path.DirectorySeparatorChar;
    }

    /// <summary>
    /// The file for a checked path with one of the suffixes (tried in order), or null when none
    /// exists. Throws <see cref="ResourcePathException"/> when the file found lies outside the root.
    /// </summary>
    public static (string file, string suffix)? Find(string realRoot, string path, string[] parts, IEnumerable<string> suffixes)
    {
        var basePath = Path.Combine([realRoot, .. parts]);
        foreach (var suffix in suffixes)
        {
            var candidate = basePath + suffix;
            if (!File.Exists(candidate)) continue;
            // The root is already free of links, so only the names below it are looked at.
            var real = Follow(realRoot, parts, suffix, 0);
            if (!IsInside(realRoot, real))
                throw new ResourcePathException(path, $"{parts[^1]}{suffix} links outside the resource folder");
            return (real, suffix);
        }
        return null;
    }
}
