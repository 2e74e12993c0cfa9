/*
 * Boots the real game on a headless host at a chosen level row and checks that the music player
 * picks the loop named after that level's environment. The expected name comes from the same level
 * tables the game uses, so the test follows the data.
 */
using Morphrun.Desktop.Audio;
using Morphrun.Desktop.Play;
using Morphrun.Engine;
using Morphrun.Game;

namespace Morphrun.Desktop.Tests.Play;

/// <summary>The music of a real level: the game's main scene builds a level row, and its environment's loop plays.</summary>
public sealed class LevelMusicTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "morphrun-music-" + Guid.NewGuid().ToString("N"));

    public LevelMusicTests()
    {
        Log.ToStandardError = false;
        Directory.CreateDirectory(folder);
        StoredSettings.DataFolder = folder;
    }

    public void Dispose()
    {
        host.Dispose();
        // These statics outlive the test, so they are put back for whichever test runs next.
        GameController.ins = null;
        GameController.LoadLevelOverride = -1;
        Log.ToStandardError = true;
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void The_levels_environment_picks_the_loop(int row)
    {
        var expected = Level.GetEnvironmentCfg(Level.GetLevelCfg(row).environment).name;
        var hooks = new GameHooks();
        GameBoot.Start(host.World, row);
        var music = MusicPlayer.Install(hooks.EnvironmentName);
        // Stepping stops as soon as a loop plays; 600 is the limit that turns silence into a
        // failure.
        Assert.True(host.StepUntil(() => music.Playing is not null, 600), "no music once the level was built");
        Assert.Equal(expected, music.Playing);
        Assert.Equal("Music/" + expected, music.Current!.Clip!.Name);
        Assert.True(GameHooks.AtStartScreen());
    }
}
