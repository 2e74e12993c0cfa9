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
        UserModel.Instance.LevelId = 1;
        c.RestartGame();
        host.Step(3);

        Assert.NotSame(c, GameController.ins);
        Assert.True(c.IsDestroyed);
        Assert.Equal("LoadingLevel2", Assert.Single(GameController.ins!.buildingsNode!.Children).SceneObject.Name);
        Assert.Equal(GameController.GameState.None, GameController.ins!.GetState());
        Assert.Single(host.World.Roots, r => r.Name == "SdkHelper");
        Assert.Empty(log.Errors);
    }
}
