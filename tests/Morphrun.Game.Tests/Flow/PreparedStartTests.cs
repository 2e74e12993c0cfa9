using Morphrun.Engine;

namespace Morphrun.Game.Tests.Flow;

public sealed class PreparedStartTests : FlowFixture
{
    private string[] GroupsPlaced() => [.. log.Lines.Where(l => l.StartsWith("#####################", StringComparison.Ordinal))];

    [Fact]
    public void A_prepared_start_builds_the_same_level_as_a_direct_one_after_one_more_frame()
    {
        GameBoot.Start(host.World, levelRow: 3);
        host.Step(12);
        var direct = GroupsPlaced();
        Assert.NotEmpty(direct);
        var first = GameController.ins;
        log.Clear();

        var load = GameBoot.StartPrepared(host.World, levelRow: 3);
        host.Step();
        Assert.False(load.IsDone); // one frame of the scene before while the files are read
        Assert.Same(first, GameController.ins);
        host.Step(13);

        Assert.True(load.IsDone);
        Assert.NotSame(first, GameController.ins);
        Assert.Equal("LoadingLevel3", Assert.Single(GameController.ins!.buildingsNode!.Children).SceneObject.Name);
        Assert.Equal(direct, GroupsPlaced());
        Assert.Empty(log.Errors);
    }
}
