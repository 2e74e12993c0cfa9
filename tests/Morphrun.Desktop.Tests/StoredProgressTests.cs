/*
 * Starts the real executable as a process of its own and looks at the files it leaves once it has
 * exited, which is when progress still waiting to be written would be lost. Two tests hand it a
 * data folder and read settings.json back; the other gives none and checks that the player's usual
 * folder is untouched.
 */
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

    /// <summary>
    /// A key that was never stored reads as 0, but a missing file or a missing "ints" section
    /// throws and fails the test.
    /// </summary>
    private int StoredInt(string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, "settings.json")));
        return doc.RootElement.GetProperty("ints").TryGetProperty(key, out var v) ? v.GetInt32() : 0;
    }

    /// <summary>
    /// Three bot modes, none with --data-dir. This data is static and cannot know the instance's
    /// folder, so the test swaps "MAP" for a real path.
    /// </summary>
    public static TheoryData<string[]> BotRuns => new()
    {
        { ["--validate", "1"] },
        { ["--headless", "--autoplay", "--level", "2"] },
        { ["--map", "1", "MAP"] },
    };

    [Theory]
    [MemberData(nameof(BotRuns))]
    public void Without_a_data_folder_a_bot_run_leaves_the_players_own_folder_as_it_was(string[] args)
    {
        // The per-user folder under a home of the test's own; the temporary folder too, to see the run's own go.
        string config = Path.Combine(folder, "config"), user = Path.Combine(config, "Morphrun"), temp = Path.Combine(folder, "temp");
        Directory.CreateDirectory(user);
        Directory.CreateDirectory(temp);
        // Compared as text after the run, so even a rewrite with the same values in another layout
        // would fail.
        const string saved = """{"ints":{"gold":7,"levelId1":3},"floats":{},"strings":{}}""";
        File.WriteAllText(Path.Combine(user, "settings.json"), saved);

        // The variables cover the places where different platforms look for a home, settings and
        // temporary files. The map picture goes beside the watched folders, so it does not upset
        // the listings below.
        var run = Executable.Run(args.Select(a => a == "MAP" ? Path.Combine(folder, "map.png") : a),
            environment: new Dictionary<string, string> { ["HOME"] = folder, ["XDG_CONFIG_HOME"] = config, ["APPDATA"] = config, ["TMPDIR"] = temp });

        Assert.True(run.ExitCode == 0, run.Out + run.Error);
        Assert.Equal(saved, File.ReadAllText(Path.Combine(user, "settings.json")));
        // The listing catches extra files, such as a lock, that comparing the settings alone would
        // miss.
        Assert.Equal(["settings.json"], Directory.GetFiles(user).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFileSystemEntries(temp));
    }

    [Fact]
    public void A_won_bot_run_leaves_its_gold_and_next_level_in_the_file_when_it_exits()
    {
        // Level and seed are the same in both runs, so the only thing that differs for the second
        // is the save it starts from.
        var run = Executable.Run(["--headless", "--level", "1", "--autoplay", "--seed", "7", "--data-dir", folder]);
        Assert.True(run.ExitCode == 0, run.Error);
        int gold = StoredInt("gold");
        Assert.True(gold > 0, $"gold {gold} after a won level");

        // The next start reads it back and builds on it.
        run = Executable.Run(["--headless", "--level", "1", "--autoplay", "--seed", "7", "--data-dir", folder]);
        Assert.True(run.ExitCode == 0, run.Error);
        // Strictly more than before: a run that ignored the stored gold would end on the same sum
        // again.
        Assert.True(StoredInt("gold") > gold, $"gold {StoredInt("gold")} after a second won level (first {gold})");
    }

    [Fact]
    public void A_won_bot_run_on_a_data_folder_moves_no_prop_of_the_save_on()
    {
        Directory.CreateDirectory(folder);
        // The cap starts one win along, so a win credited to it would change its string.
        File.WriteAllText(Path.Combine(folder, "settings.json"), """{"ints":{"gold":7},"floats":{},"strings":{"prop.cap":"wins:1"}}""");
        var run = Executable.Run(["--headless", "--level", "1", "--autoplay", "--seed", "7", "--data-dir", folder]);
        Assert.True(run.ExitCode == 0, run.Error);
        // The bot won (its gold is stored, as before) but neither finished the cap nor started another prop.
        Assert.True(StoredInt("gold") > 7, $"gold {StoredInt("gold")} after a won level");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, "settings.json")));
        // Gathers every "prop." key, not just the cap's, so a prop newly started by the bot would
        // show up as an extra entry.
        var strings = doc.RootElement.GetProperty("strings").EnumerateObject().Where(p => p.Name.StartsWith("prop.", StringComparison.Ordinal))
            .Select(p => (p.Name, p.Value.GetString())).ToArray();
        Assert.Equal([("prop.cap", "wins:1")], strings);
    }
}
