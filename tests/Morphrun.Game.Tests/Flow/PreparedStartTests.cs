using Morphrun.Engine;

namespace Morphrun.Game.Tests.Flow;

public sealed class PreparedStartTests : FlowFixture
{
    private string[] GroupsPlaced() => [.. log.Lines.Where(l => l.StartsWith("#####################", StringComparison.Ordinal))];

    /// <summary>Steps until the level of the current controller is assembled; the frames it took.</summary>
    private int StepUntilAssembled(GameController? before)
    {
        for (int frames = 1; frames <= 300; frames++)
        {
            host.Step();
            if (GameController.ins is { } c && !ReferenceEquals(c, before) && c.buildingsNode?.GetComponentInChildren<Level>() is not null)
                return frames;
        }
        throw new InvalidOperationException("the level was not assembled in 300 frames");
    }

    [Fact]
    public void A_prepared_start_builds_the_same_level_as_a_direct_one_two_frames_later()
    {
        GameBoot.Start(host.World, levelRow: 3);
        int direct = StepUntilAssembled(null);
        var groups = GroupsPlaced();
        Assert.NotEmpty(groups);
        var first = GameController.ins;
        log.Clear();

        var load = GameBoot.StartPrepared(host.World, levelRow: 3);
        host.Step();
        Assert.False(load.IsDone); // one frame of the scene before while the files are read
        Assert.Same(first, GameController.ins);
        int prepared = 1 + StepUntilAssembled(first);

        Assert.True(load.IsDone);
        Assert.Equal(direct + 2, prepared); // built at the end of its second frame instead of before the first
        Assert.Equal("LoadingLevel3", Assert.Single(GameController.ins!.buildingsNode!.Children).SceneObject.Name);
        Assert.Equal(groups, GroupsPlaced());
        Assert.Empty(log.Errors);
    }
}
