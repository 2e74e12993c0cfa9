/*
 * Runs a copy of the game that lacks some of its assets and expects status 1 with one line naming
 * the missing path. The constructor copies just the files at the top of the build output, which
 * leaves the assets folder out. Each case then makes empty folders up to the point where the next
 * thing is missing.
 */
namespace Morphrun.Desktop.Tests;

public sealed class MissingAssetsTests : IDisposable
{
    private readonly string app = Path.Combine(Path.GetTempPath(), "morphrun-app-" + Guid.NewGuid().ToString("N"));

    /// <summary>The executable and its libraries in a folder of their own, without the assets beside them.</summary>
    public MissingAssetsTests()
    {
        Directory.CreateDirectory(app);
        foreach (var f in Directory.GetFiles(AppContext.BaseDirectory))
            File.Copy(f, Path.Combine(app, Path.GetFileName(f)));
    }

    public void Dispose()
    {
        try { Directory.Delete(app, recursive: true); } catch (IOException) { }
    }

    public enum Missing { AssetsFolder, ResourcesFolder, MainScene }

    [Theory]
    [InlineData(Missing.AssetsFolder, "assets")]
    [InlineData(Missing.ResourcesFolder, "assets/Resources")]
    [InlineData(Missing.MainScene, "assets/Scenes/main.scene.json")]
    public void A_missing_asset_folder_or_main_scene_is_one_logged_line_and_status_1(Missing missing, string named)
    {
        // Each case goes one step further: AssetsFolder makes nothing, ResourcesFolder gets
        // assets/Scenes alone, and MainScene gets assets/Resources as well, so that just the scene
        // file is missing.
        if (missing != Missing.AssetsFolder) Directory.CreateDirectory(Path.Combine(app, "assets", "Scenes"));
        if (missing == Missing.MainScene) Directory.CreateDirectory(Path.Combine(app, "assets", "Resources"));
        var data = Path.Combine(app, "data");

        var run = Executable.Run(["--headless", "--frames", "5", "--data-dir", data], app);

        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        // The theory data use forward slashes, while the message has the platform's separator.
        var where = Path.Combine(app, named.Replace('/', Path.DirectorySeparatorChar));
        Assert.Contains(where, line, StringComparison.Ordinal);
        Assert.Contains(where, File.ReadAllText(Path.Combine(data, "log.txt")), StringComparison.Ordinal);
    }
}
