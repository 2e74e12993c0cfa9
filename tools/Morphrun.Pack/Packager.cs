using System.Formats.Tar;
using System.IO.Compression;
using System.Security;

namespace Morphrun.Pack;

/// <summary>One file of an archive: where it goes, where it comes from (a file, or text made here) and its Unix mode.</summary>
internal sealed record Entry(string Path, string? Source, string? Text, UnixFileMode Mode);

/// <summary>
/// Lays a published folder out as its system expects and writes the archive: on Linux a folder with
/// the game, a desktop entry, its icon and a script that puts the entry into the menu; on Windows a
/// folder with the game (its icon is in the executable); on macOS an application bundle, the game
/// in Contents/MacOS beside its Info.plist and the icon in Contents/Resources.
/// </summary>
internal static class Packager
{
    public const UnixFileMode Runnable = (UnixFileMode)0b111_101_101; // rwxr-xr-x
    public const UnixFileMode Plain = (UnixFileMode)0b110_100_100;    // rw-r--r--

    /// <summary>Checks the folder, writes the archive into <paramref name="output"/> and returns its path.</summary>
    public static string Pack(Platform platform, string published, string version, string output, string? iconFolder = null)
    {
        Check(platform, published);
        var entries = Entries(platform, published, version, iconFolder ?? Path.Combine(Repository.Find(), "src", "Morphrun.Desktop", "Icon"));
        Directory.CreateDirectory(output);
        var archive = Path.Combine(output, platform.ArchiveName(version));
        if (platform.Layout == Layout.WindowsFolder) WriteZip(archive, entries);
        else WriteTarGz(archive, entries);
        return archive;
    }

    /// <summary>Throws, naming each one, when the folder lacks a file the game cannot run without.</summary>
    public static void Check(Platform platform, string published)
    {
        if (!Directory.Exists(published)) throw new PackException($"there is no published folder {published}");
        var missing = platform.Required.Where(f => !File.Exists(Path.Combine(published, f))).ToList();
        if (missing.Count > 0)
            throw new PackException($"{published} is not a whole {platform.Rid} build: {string.Join(", ", missing)} missing");
    }

    public static List<Entry> Entries(Platform platform, string published, string version, string iconFolder)
    {
        string top = $"Morphrun-{version}-{platform.Rid}";
        string bundle = $"{top}/Morphrun.app/Contents";
        string game = platform.Layout == Layout.MacApp ? $"{bundle}/MacOS" : top;
        var entries = new List<Entry>();
        foreach (var file in Directory.EnumerateFiles(published, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(published, file).Replace('\\', '/');
            entries.Add(new Entry($"{game}/{relative}", file, null, ModeOf(platform, relative)));
        }
        string Icon(string name)
        {
            var path = Path.Combine(iconFolder, name);
            return File.Exists(path) ? path : throw new PackException($"the icon {path} is missing (the art module of tools/Morphrun.Content draws it)");
        }
        switch (platform.Layout)
        {
            case Layout.LinuxFolder:
                entries.Add(new Entry($"{top}/morphrun.desktop", null, DesktopEntry(version), Plain));
                entries.Add(new Entry($"{top}/morphrun.png", Icon("Morphrun.png"), null, Plain));
                entries.Add(new Entry($"{top}/{MenuScriptName}", null, MenuScript, Runnable));
                break;
            case Layout.MacApp:
                entries.Add(new Entry($"{bundle}/Info.plist", null, InfoPlist(version, platform.Executable), Plain));
                entries.Add(new Entry($"{bundle}/Resources/Morphrun.icns", Icon("Morphrun.icns"), null, Plain));
                break;
        }
        return entries;
    }

    /// <summary>Programs and native libraries runnable, the rest plain files, whichever machine packs them.</summary>
    private static UnixFileMode ModeOf(Platform platform, string relative) =>
        relative == platform.Executable || relative == "createdump"
        || relative.EndsWith(".so", StringComparison.Ordinal) || relative.EndsWith(".dylib", StringComparison.Ordinal)
            ? Runnable : Plain;

    public const string MenuScriptName = "install-desktop-entry.sh";

    public static string DesktopEntry(string version) =>
        $"""
        [Desktop Entry]
        Type=Application
        Name=Morphrun
        Comment=A casual 3-D runner (version {version})
        Exec=Morphrun
        TryExec=Morphrun
        Icon=morphrun
        Terminal=false
        Categories=Game;ArcadeGame;

        """.ReplaceLineEndings("\n");

    /// <summary>Puts the desktop entry (with this folder's executable) and the icon where the menus of this user look; --remove takes them out.</summary>
    private static readonly string MenuScript =
        """
        #!/bin/sh
        # Adds Morphrun to this user's applications menu; with --remove, takes it out again.
        set -e
        here=$(cd "$(dirname "$0")" && pwd)
        share="${XDG_DATA_HOME:-$HOME/.local/share}"
        apps="$share/applications"
        icons="$share/icons/hicolor/256x256/apps"
        if [ "${1:-}" = "--remove" ]; then
          rm -f "$apps/morphrun.desktop" "$icons/morphrun.png"
          echo "Morphrun is out of the applications menu"
          exit 0
        fi
        mkdir -p "$apps" "$icons"
        cp "$here/morphrun.png" "$icons/morphrun.png"
        awk -v exe="$here/Morphrun" '
          /^Exec=/ { print "Exec=\"" exe "\""; next }
          /^TryExec=/ { print "TryExec=" exe; next }
          { print }' "$here/morphrun.desktop" > "$apps/morphrun.desktop"
        echo "Morphrun is in the applications menu ($apps/morphrun.desktop)"

        """.ReplaceLineEndings("\n");

    public static string InfoPlist(string version, string executable)
    {
        var v = SecurityElement.Escape(version);
        return $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
            <plist version="1.0">
            <dict>
              <key>CFBundleDevelopmentRegion</key><string>en</string>
              <key>CFBundleDisplayName</key><string>Morphrun</string>
              <key>CFBundleExecutable</key><string>{SecurityElement.Escape(executable)}</string>
              <key>CFBundleIconFile</key><string>Morphrun.icns</string>
              <key>CFBundleIdentifier</key><string>app.morphrun.game</string>
              <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
              <key>CFBundleName</key><string>Morphrun</string>
              <key>CFBundlePackageType</key><string>APPL</string>
              <key>CFBundleShortVersionString</key><string>{v}</string>
              <key>CFBundleVersion</key><string>{v}</string>
              <key>LSApplicationCategoryType</key><string>public.app-category.casual-games</string>
              <key>NSHighResolutionCapable</key><true/>
            </dict>
            </plist>

            """.ReplaceLineEndings("\n");
    }

    /// <summary>The folders every entry lies in, each once, parents first.</summary>
    private static SortedSet<string> Folders(IEnumerable<Entry> entries)
    {
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var e in entries)
            for (int i = e.Path.IndexOf('/', StringComparison.Ordinal); i > 0; i = e.Path.IndexOf('/', i + 1))
                seen.Add(e.Path[..i]);
        return seen;
    }

    private static Stream Open(Entry e) =>
        e.Source is { } source ? File.OpenRead(source) : new MemoryStream(System.Text.Encoding.UTF8.GetBytes(e.Text!));

    private static DateTimeOffset TimeOf(Entry e) => e.Source is { } s ? File.GetLastWriteTimeUtc(s) : DateTimeOffset.UtcNow;

    private static void WriteTarGz(string archive, IReadOnlyList<Entry> entries)
    {
        using var file = File.Create(archive);
        using var gzip = new GZipStream(file, CompressionLevel.SmallestSize);
        using var tar = new TarWriter(gzip, TarEntryFormat.Pax);
        var now = DateTimeOffset.UtcNow;
        foreach (var folder in Folders(entries))
            tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, folder + "/") { Mode = Runnable, ModificationTime = now });
        foreach (var e in entries)
        {
            using var data = Open(e);
            tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, e.Path) { Mode = e.Mode, ModificationTime = TimeOf(e), DataStream = data });
        }
    }

    private static void WriteZip(string archive, IReadOnlyList<Entry> entries)
    {
        if (File.Exists(archive)) File.Delete(archive);
        using var zip = ZipFile.Open(archive, ZipArchiveMode.Create);
        foreach (var e in entries)
        {
            var entry = zip.CreateEntry(e.Path, CompressionLevel.SmallestSize);
            entry.LastWriteTime = TimeOf(e);
            entry.ExternalAttributes = (int)e.Mode << 16; // kept by unzip on Unix
            using var to = entry.Open();
            using var data = Open(e);
            data.CopyTo(to);
        }
    }
}
