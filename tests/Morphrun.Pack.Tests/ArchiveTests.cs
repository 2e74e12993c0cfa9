/*
 * Packs tiny published folders for Linux, Windows and macOS and checks what ends up in the
 * archives. Published writes the input folder, Pack hands it to Packager, and Read turns the
 * resulting archive into a dictionary from path to mode and bytes, so the tests needn't care
 * whether it is a zip or a tarball. The last test goes further: it unpacks the Linux archive and
 * runs its menu script through Sh. Apart from the icons, which come from the repository, the files
 * involved live under one temporary folder per test.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Xml.Linq;

namespace Morphrun.Pack.Tests;

public sealed class ArchiveTests : IDisposable
{
    private const string Version = "9.8.7";
    /// <summary>
    /// xUnit creates a new instance for each test, so the Guid gives each its own folder and tests
    /// can't see one another's output.
    /// </summary>
    private readonly string temp = Path.Combine(Path.GetTempPath(), "morphrun-pack-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that never created the folder
        // also ends quietly here.
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    internal static string IconFolder => Path.Combine(Repository.Find(), "src", "Morphrun.Desktop", "Icon");

    /// <summary>A published folder as small as can be: every file the platform needs, each holding its own name.</summary>
    private string Published(Platform platform, params string[] leaveOut)
    {
        var folder = Path.Combine(temp, "publish-" + platform.Rid);
        // The panel picture is added to the required files to show that other assets are packed
        // too. Names in leaveOut are dropped from the list, which is how the refusal test makes an
        // incomplete folder.
        foreach (var file in platform.Required.Append("assets/Resources/ui/panel.png").Except(leaveOut))
        {
            var path = Path.Combine(folder, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, file);
        }
        return folder;
    }

    private string Pack(string rid, params string[] leaveOut)
    {
        var platform = Platform.Of(rid);
        return Packager.Pack(platform, Published(platform, leaveOut), Version, Path.Combine(temp, "out"), IconFolder);
    }

    /// <summary>Every file of a .tar.gz or .zip: its path, Unix mode and bytes.</summary>
    private static Dictionary<string, (UnixFileMode Mode, byte[] Data)> Read(string archive)
    {
        var files = new Dictionary<string, (UnixFileMode, byte[])>(StringComparer.Ordinal);
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            foreach (var e in zip.Entries)
            {
                using var s = e.Open();
                using var m = new MemoryStream();
                s.CopyTo(m);
                // A zip entry made for Unix keeps its mode in the upper 16 bits of the external
                // attributes, hence the shift.
                files[e.FullName] = ((UnixFileMode)(e.ExternalAttributes >> 16), m.ToArray());
            }
            return files;
        }
        // Disposing the GZipStream also closes the file under it, so the archive isn't left open
        // when Dispose deletes the folder.
        using var gzip = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        while (tar.GetNextEntry() is { } entry)
        {
            if (entry.EntryType != TarEntryType.RegularFile) continue;
            using var m = new MemoryStream();
            // The data has to be copied before the next GetNextEntry, because the gzip stream
            // can't seek back. An empty file has no DataStream and gives an empty array.
            entry.DataStream?.CopyTo(m);
            files[entry.Name] = (entry.Mode, m.ToArray());
        }
        return files;
    }

    private static string Text(byte[] data) => System.Text.Encoding.UTF8.GetString(data);

    [Fact]
    public void The_linux_archive_is_one_folder_with_the_runnable_game_a_desktop_entry_and_its_icon()
    {
        var archive = Pack("linux-x64");

        Assert.Equal($"Morphrun-{Version}-linux-x64.tar.gz", Path.GetFileName(archive));
        var files = Read(archive);
        const string top = $"Morphrun-{Version}-linux-x64/";
        Assert.All(files.Keys, k => Assert.StartsWith(top, k, StringComparison.Ordinal));
        Assert.Equal(Packager.Runnable, files[top + "Morphrun"].Mode);
        Assert.Equal(Packager.Runnable, files[top + "libraylib.so"].Mode);
        Assert.Equal(Packager.Plain, files[top + "assets/ProjectSettings.json"].Mode);
        Assert.Equal("assets/Scenes/main.scene.json", Text(files[top + "assets/Scenes/main.scene.json"].Data));
        // Splitting on the line feed alone also checks the line endings: with CRLF the first line
        // would end in a carriage return and not match.
        var entry = Text(files[top + "morphrun.desktop"].Data).Split('\n');
        Assert.Equal("[Desktop Entry]", entry[0]);
        Assert.Contains("Exec=Morphrun", entry);
        Assert.Contains("Icon=morphrun", entry);
        Assert.Equal(File.ReadAllBytes(Path.Combine(IconFolder, "Morphrun.png")), files[top + "morphrun.png"].Data);
        Assert.Equal(Packager.Runnable, files[top + Packager.MenuScriptName].Mode);
    }

    [Fact]
    public void The_windows_archive_is_a_zip_of_one_folder_with_the_executable()
    {
        var archive = Pack("win-x64");

        Assert.Equal($"Morphrun-{Version}-win-x64.zip", Path.GetFileName(archive));
        var files = Read(archive);
        const string top = $"Morphrun-{Version}-win-x64/";
        Assert.All(files.Keys, k => Assert.StartsWith(top, k, StringComparison.Ordinal));
        Assert.Contains(top + "Morphrun.exe", files.Keys);
        Assert.Contains(top + "raylib.dll", files.Keys);
        Assert.Contains(top + "assets/Resources/ui/panel.png", files.Keys);
    }

    [Fact]
    public void The_mac_archive_is_an_app_bundle_whose_info_names_its_executable_icon_and_version()
    {
        var archive = Pack("osx-arm64");

        var files = Read(archive);
        const string contents = $"Morphrun-{Version}-osx-arm64/Morphrun.app/Contents/";
        Assert.All(files.Keys, k => Assert.StartsWith(contents, k, StringComparison.Ordinal));
        var plist = XDocument.Parse(Text(files[contents + "Info.plist"].Data));
        var dict = plist.Root!.Element("dict")!.Elements().ToList();
        // A plist dict is a flat run of key and value elements, so the value is the element right
        // after the matching key.
        string Value(string key) => dict[dict.FindIndex(e => e.Name == "key" && e.Value == key) + 1].Value;

        // The path is built from the name in the plist, so the test fails if the plist and the
        // packed executable disagree; the icon below is checked the same way.
        Assert.Equal(Packager.Runnable, files[contents + "MacOS/" + Value("CFBundleExecutable")].Mode);
        Assert.Equal(File.ReadAllBytes(Path.Combine(IconFolder, "Morphrun.icns")), files[contents + "Resources/" + Value("CFBundleIconFile")].Data);
        Assert.Equal(Version, Value("CFBundleShortVersionString"));
        Assert.Equal("APPL", Value("CFBundlePackageType"));
        Assert.Contains(contents + "MacOS/assets/Scenes/main.scene.json", files.Keys);
        Assert.Contains(contents + "MacOS/libraylib.dylib", files.Keys);
    }

    [Theory]
    [InlineData("osx-arm64", "libraylib.dylib")]
    [InlineData("linux-x64", "libraylib.so")]
    [InlineData("win-x64", "assets/Scenes/main.scene.json")]
    public void A_folder_without_a_native_library_or_the_main_scene_is_refused_naming_it(string rid, string missing)
    {
        var e = Assert.Throws<PackException>(() => Pack(rid, missing));

        Assert.Contains(missing, e.Message, StringComparison.Ordinal);
        Assert.Contains(rid, e.Message, StringComparison.Ordinal);
        // Published doesn't create "out", so its absence shows that the check came before any
        // writing.
        Assert.False(Directory.Exists(Path.Combine(temp, "out")), "an archive was begun");
    }

    [Fact]
    public void The_linux_menu_script_installs_the_entry_with_this_folder_s_executable_and_removes_it()
    {
        // The script can't be started on Windows, so the test passes there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        var folder = Path.Combine(temp, "unpacked");
        Directory.CreateDirectory(folder);
        // Extraction restores the Unix modes from the archive, and the script is started directly
        // below, so this also relies on its packed execute permission.
        using (var gzip = new GZipStream(File.OpenRead(Pack("linux-x64")), CompressionMode.Decompress))
            TarFile.ExtractToDirectory(gzip, folder, overwriteFiles: false);
        var game = Path.Combine(folder, $"Morphrun-{Version}-linux-x64");
        var share = Path.Combine(temp, "share");

        Assert.Equal(0, Sh(Path.Combine(game, Packager.MenuScriptName), share));
        var entry = File.ReadAllLines(Path.Combine(share, "applications", "morphrun.desktop"));
        // In the archive the entry says just Exec=Morphrun; the installed one must hold the full
        // path, quoted in Exec but bare in TryExec.
        Assert.Contains($"Exec=\"{Path.Combine(game, "Morphrun")}\"", entry);
        Assert.Contains($"TryExec={Path.Combine(game, "Morphrun")}", entry);
        var icon = Path.Combine(share, "icons", "hicolor", "256x256", "apps", "morphrun.png");
        Assert.True(File.Exists(icon));

        Assert.Equal(0, Sh(Path.Combine(game, Packager.MenuScriptName), share, "--remove"));
        Assert.False(File.Exists(Path.Combine(share, "applications", "morphrun.desktop")));
        Assert.False(File.Exists(icon));
    }

    private static int Sh(string script, string share, params string[] args)
    {
        var psi = new ProcessStartInfo(script) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Points the script at the test's own share folder, so that it doesn't touch the menu of
        // whoever runs the tests. Setting the environment needs UseShellExecute to be false.
        psi.Environment["XDG_DATA_HOME"] = share;
        using var p = Process.Start(psi)!;
        // Output is drained before waiting; a script that filled the pipe would otherwise block
        // while this process waited for it to exit.
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }
}
