namespace Morphrun.Pack;

/// <summary>How the archive of one platform is laid out.</summary>
internal enum Layout { LinuxFolder, WindowsFolder, MacApp }

/// <summary>
/// A platform the game is published for, and the files its folder cannot run without: the
/// window's and the drawing library's native parts, and either the runtime (a ReadyToRun build)
/// or nothing more (a native image: Linux, see src/Morphrun.Desktop/Publish.targets).
/// </summary>
internal sealed record Platform(string Rid, Layout Layout, string Executable, bool NativeImage, IReadOnlyList<string> NativeFiles)
{
    public static readonly IReadOnlyList<Platform> Known =
    [
        new("linux-x64", Layout.LinuxFolder, "Morphrun", NativeImage: true, ["libraylib.so"]),
        new("win-x64", Layout.WindowsFolder, "Morphrun.exe", NativeImage: false, ["raylib.dll", "hostfxr.dll", "coreclr.dll"]),
        new("osx-arm64", Layout.MacApp, "Morphrun", NativeImage: false, ["libraylib.dylib", "libhostfxr.dylib", "libcoreclr.dylib"]),
        new("osx-x64", Layout.MacApp, "Morphrun", NativeImage: false, ["libraylib.dylib", "libhostfxr.dylib", "libcoreclr.dylib"]),
    ];

    public static Platform Of(string rid) =>
        Known.FirstOrDefault(p => p.Rid == rid) ?? throw new PackException($"unknown platform {rid}");

    /// <summary>The archive's file name.</summary>
    public string ArchiveName(string version) =>
        $"Morphrun-{version}-{Rid}" + (Layout == Layout.WindowsFolder ? ".zip" : ".tar.gz");

    /// <summary>What the game cannot start without, relative to the published folder.</summary>
    public IEnumerable<string> Required =>
        [Executable, .. NativeImage ? [] : new[] { "Morphrun.dll", "Morphrun.runtimeconfig.json" },
         "assets/ProjectSettings.json", "assets/Scenes/main.scene.json", .. NativeFiles];
}
