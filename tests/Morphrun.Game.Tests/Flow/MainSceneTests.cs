/*
 * Boots the main scene through GameBoot and checks what a player would get: a wired controller,
 * one level under the buildings node, a camera, analytics and a settings file. The first test then
 * starts play, raises the stored level and restarts, which must replace the controller yet keep a
 * single SdkHelper. The second boots over a settings file that cannot be read as valid text.
 */
using Morphrun.Engine;
using Morphrun.Engine.Rendering;

namespace Morphrun.Game.Tests.Flow;

public sealed class MainSceneTests : FlowFixture
{
    [Fact]
    public void Main_scene_starts_a_level_and_restarts_on_the_stored_level()
    {
        GameBoot.Start(host.World);
        host.Step();
        Assert.True(File.Exists(Path.Combine(dataFolder, "settings.json")));

        var c = GameController.ins!;
        Assert.NotNull(c);
        Assert.Equal("Buildings", c.buildingsNode!.SceneObject.Name);
        Assert.Equal("LoadingLevel1", Assert.Single(c.buildingsNode.Children).SceneObject.Name);
        Assert.NotNull(c.canvas!.SceneObject.GetComponent<Morphrun.Engine.UI.Canvas>());
        Assert.NotNull(Camera.Main);
        Assert.NotNull(c.atlas);
        Assert.Contains("@@@@@@@@@@@@@@@@@@@@@@ 1", log.Lines);
        Assert.True(AnalyticsService.Current.IsInitialized);

        // A simulated start of play, then the level-complete screen's next level and restart.
        c.player ??= GameControllerTests.InertPlayer();
        c.SetState(GameController.GameState.Gaming);
        Assert.True(File.Exists(Path.Combine(dataFolder, "analytics.jsonl")));
        // Level ids count from 0 and rows from 1, so id 1 must bring up LoadingLevel2 after the
        // restart.
        UserModel.Instance.LevelId = 1;
        c.RestartGame();
        // The reload finishes over the following frames; only then is the old controller destroyed
        // and GameController.ins the new one.
        host.Step(3);

        Assert.NotSame(c, GameController.ins);
        Assert.True(c.IsDestroyed);
        Assert.Equal("LoadingLevel2", Assert.Single(GameController.ins!.buildingsNode!.Children).SceneObject.Name);
        Assert.Equal(GameController.GameState.None, GameController.ins!.GetState());
        Assert.Single(host.World.Roots, r => r.Name == "SdkHelper");
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_settings_file_with_bad_text_is_kept_and_the_level_still_starts()
    {
        var stored = "{ \"ints\": { \"levelId1\": 5, \"gold\": 900 }, \"strings\": { \"x\": \"\\ud800\" } }";
        File.WriteAllText(Path.Combine(dataFolder, "settings.json"), stored);
        GameBoot.Start(host.World);
        host.Step();

        Assert.Equal("LoadingLevel1", Assert.Single(GameController.ins!.buildingsNode!.Children).SceneObject.Name);
        // The unreadable file is kept under a new name with its content unchanged, and the logged
        // error names both files.
        var kept = Assert.Single(Directory.GetFiles(dataFolder, "settings.damaged-*.json"));
        Assert.Equal(stored, File.ReadAllText(kept));
        Assert.Contains(log.Errors, e => e.Message.Contains("settings.json", StringComparison.Ordinal) && e.Message.Contains(kept, StringComparison.Ordinal));
    }
}
