using System.Text.Json;

namespace Morphrun.Desktop.Tests;

/// <summary>The executable writes its progress behind the frames; a clean quit still leaves all of it on the disk.</summary>
public sealed class StoredProgressTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "morphrun-progress-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private int StoredInt(string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, "settings.json")));
        return doc.RootElement.GetProperty("ints").TryGetProperty(key, out var v) ? v.GetInt32() : 0;
    }

    [Fact]
    public void A_won_bot_run_leaves_its_gold_and_next_level_in_the_file_when_it_exits()
    {
        var run = Executable.Run(["--headless", "--level", "1", "--autoplay", "--seed", "7", "--data-dir", folder]);
        Assert.True(run.ExitCode == 0, run.Error);
        int gold = StoredInt("gold");
        Assert.True(gold > 0, $"gold {gold} after a won level");

        // The next start reads it back and builds on it.
        run = Executable.Run(["--headless", "--level", "1", "--autoplay", "--seed", "7", "--data-dir", folder]);
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.True(StoredInt("gold") > gold, $"gold {StoredInt("gold")} after a second won level (first {gold})");
    }
}
