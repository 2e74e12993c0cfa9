namespace Morphrun.Engine.Tests.Assets;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly TempFolder folder = new();

    public StoredSettingsTests()
    {
        StoredSettings.DataFolder = folder.Path;
    }

    public void Dispose()
    {
        StoredSettings.BeforeReplace = null;
        StoredSettings.DataFolder = Path.Combine(Path.GetTempPath(), "morphrun-test-unused");
        folder.Dispose();
    }

    private static void Restart() => StoredSettings.Forget();

    [Fact]
    public void Values_survive_a_restart_with_their_kinds_and_deletions()
    {
        StoredSettings.SetInt("levelId1", 7);
        StoredSettings.SetFloat("volume", 0.25f);
        StoredSettings.SetString("name", "Übel \"quoted\"");
        StoredSettings.SetInt("gone", 1);
        StoredSettings.DeleteKey("gone");

        Restart();

        Assert.Equal(7, StoredSettings.GetInt("levelId1"));
        Assert.Equal(0.25f, StoredSettings.GetFloat("volume"));
        Assert.Equal("Übel \"quoted\"", StoredSettings.GetString("name"));
        Assert.False(StoredSettings.HasKey("gone"));
        // A key read as another kind gives the default.
        Assert.Equal(5, StoredSettings.GetInt("volume", 5));
        Assert.Equal(3, StoredSettings.GetInt("missing", 3));

        StoredSettings.DeleteAll();
        Restart();
        Assert.False(StoredSettings.HasKey("levelId1"));
        Assert.Equal(0, StoredSettings.GetInt("levelId1"));
    }

    [Theory]
    [InlineData("{ \"ints\": { \"gold\": 12 ")]
    [InlineData("{ \"ints\": { \"gold\": \"twelve\" } }")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\0\0\0\0")]
    public void A_damaged_file_is_set_aside_named_in_the_log_and_defaults_are_used(string content)
    {
        File.WriteAllText(StoredSettings.FilePath, content);
        Restart();
        using var log = new LogCapture();

        Assert.Equal(0, StoredSettings.GetInt("gold"));

        var kept = Directory.GetFiles(folder.Path, "settings.damaged-*.json");
        Assert.Single(kept);
        Assert.Equal(content, File.ReadAllText(kept[0]));
        Assert.Contains(log.Errors, e => e.Message.Contains(kept[0], StringComparison.Ordinal));
        Assert.False(File.Exists(StoredSettings.FilePath));

        StoredSettings.SetInt("gold", 3);
        Restart();
        Assert.Equal(3, StoredSettings.GetInt("gold"));
    }

    [Fact]
    public void A_write_interrupted_before_the_rename_leaves_the_old_file_whole()
    {
        StoredSettings.SetInt("gold", 100);
        var before = File.ReadAllBytes(StoredSettings.FilePath);
        string? tempSeen = null;
        StoredSettings.BeforeReplace = temp =>
        {
            tempSeen = temp;
            Assert.Contains("250", File.ReadAllText(temp), StringComparison.Ordinal); // the new content was complete
            throw new IOException("power cut");
        };
        using var log = new LogCapture();

        StoredSettings.SetInt("gold", 250);

        Assert.NotNull(tempSeen);
        Assert.Equal(before, File.ReadAllBytes(StoredSettings.FilePath));
        Assert.Contains(log.Errors, e => e.Message.Contains("power cut", StringComparison.Ordinal));

        StoredSettings.BeforeReplace = null;
        File.WriteAllText(StoredSettings.FilePath + ".tmp", "{ half a fi"); // what a real crash would leave
        Restart();
        Assert.Equal(100, StoredSettings.GetInt("gold"));
        Assert.False(File.Exists(StoredSettings.FilePath + ".tmp"));
    }
}
