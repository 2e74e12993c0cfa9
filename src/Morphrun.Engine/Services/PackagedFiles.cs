namespace Morphrun.Engine;

/// <summary>
/// Files that ship with the application in its packaged-assets folder, read whole and at once.
/// Names are relative to <see cref="Root"/>, with '/' or the platform's separator between folders.
/// </summary>
public static class PackagedFiles
{
    private static string root = DefaultRoot;

    /// <summary>The folder "assets" beside the executable.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The packaged-assets folder; tests point it at a folder of their own.</summary>
    public static string Root
    {
        get => root;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            root = Path.GetFullPath(value);
        }
    }

    /// <summary>
    /// The full path of a packaged file. A name that is empty, rooted, contains a ".." segment
    /// or otherwise resolves outside <see cref="Root"/> is refused.
    /// </summary>
    public static string GetPath(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0 || name.Trim().Length == 0)
            throw new ArgumentException("A packaged file name must not be empty.", nameof(name));
        if (name.Contains('\0', StringComparison.Ordinal))
            throw new ArgumentException($"Packaged file name \"{Printable(name)}\" contains a NUL character.", nameof(name));
        if (Path.IsPathRooted(name) || name.StartsWith('/') || name.StartsWith('\\'))
            throw new ArgumentException($"Packaged file name \"{name}\" is rooted; names are relative to the packaged-assets folder.", nameof(name));
        foreach (var segment in name.Split('/', '\\'))
        {
            if (segment == "..")
                throw new ArgumentException($"Packaged file name \"{name}\" contains \"..\"; it must stay inside the packaged-assets folder.", nameof(name));
        }

        string rootFull = Path.TrimEndingDirectorySeparator(root);
        string full = Path.GetFullPath(Path.Combine(rootFull, name));
        if (!full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"Packaged file name \"{name}\" resolves outside the packaged-assets folder \"{rootFull}\".", nameof(name));
        return full;
    }

    /// <summary>
    /// The whole content of a packaged file, or null when no such file exists.
    /// Other read failures (a folder of that name, no permission, a device error) throw an
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> naming the file.
    /// </summary>
    public static byte[]? ReadAllBytes(string name)
    {
        string path = GetPath(name);
        if (!File.Exists(path))
        {
            if (Directory.Exists(path))
                throw new IOException($"Packaged file \"{name}\" is a folder, not a file ({path}).");
            return null;
        }
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            // Removed between the check and the read: treat as missing.
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
        catch (IOException e)
        {
            throw new IOException($"Packaged file \"{name}\" could not be read ({path}): {e.Message}", e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new UnauthorizedAccessException($"Packaged file \"{name}\" could not be read ({path}): {e.Message}", e);
        }
    }

    private static string Printable(string s) => s.Replace("\0", "\\0", StringComparison.Ordinal);
}
