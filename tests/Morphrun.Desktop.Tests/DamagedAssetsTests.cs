namespace Morphrun.Desktop.Tests;

/// <summary>
/// A shipped file the game cannot run without, cut short: the main scene, the runner, the level
/// table, the environment table. The game names the file in the log and ends with status 1 at once
/// (headless); it does not play on in an empty scene with status 0.
/// </summary>
public sealed class DamagedAssetsTests : IDisposable
{
    private readonly string app = Path.Combine(Path.GetTempPath(), "morphrun-damaged-" + Guid.NewGuid().ToString("N"));

    public DamagedAssetsTests() => Copy(AppContext.BaseDirectory, app);

    public void Dispose()
    {
        try { Directory.Delete(app, recursive: true); } catch (IOException) { }
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    [Theory]
    [InlineData("assets/Scenes/main.scene.json", "main.scene.json", false)]
    [InlineData("assets/Resources/Runner/runner.json", "Runner/runner.json", false)]
    [InlineData("assets/LevelCfg.bytes", "LevelCfg.bytes", false)]
    [InlineData("assets/EnvironmentCfg.bytes", "EnvironmentCfg.bytes", false)]
    [InlineData("assets/Resources/Runner/runner.json", "Runner/runner.json", true)]
    public void A_cut_file_the_game_needs_is_named_and_the_status_is_1(string file, string named, bool scripted)
    {
        var path = Path.Combine(app, file.Replace('/', Path.DirectorySeparatorChar));
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        var data = Path.Combine(app, "data");
        string[] args = scripted
            ? ["--headless", "--level", "1", "--autoplay", "--data-dir", data]
            : ["--headless", "--frames", "600", "--data-dir", data];

        var run = Executable.Run(args, app);

        Assert.Equal(1, run.ExitCode);
        var said = Assert.Single(run.ErrorLines, l => l.Contains("The game cannot run", StringComparison.Ordinal));
        Assert.Contains(named, said, StringComparison.Ordinal);
        Assert.Contains(said.Replace("[Error] ", "", StringComparison.Ordinal), File.ReadAllText(Path.Combine(data, "log.txt")), StringComparison.Ordinal);
        Assert.DoesNotContain("autoplay:", run.Out, StringComparison.Ordinal);
    }
}
